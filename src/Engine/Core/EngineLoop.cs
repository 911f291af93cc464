namespace Tidewright.Engine;

/// <summary>
/// The one frame loop, in a fixed order: physics steps (accumulated), frame moments, routines,
/// late-frame moments, drawing, end-of-frame routines. Hosts call <see cref="Tick"/> with the real time
/// that passed; the headless host passes a fake time.
/// </summary>
public sealed class EngineLoop
{
    private float _accumulator;

    /// <summary>Extra work in each physics step after the behaviours' steps (physics world, queues).</summary>
    public event Action PhysicsStepped;

    /// <summary>Drawing of the frame; the window host hooks its renderer here.</summary>
    public event Action Render;

    public int PhysicsStepsLastFrame { get; private set; }

    public EngineLoop()
    {
        MainThread.Bind();
        Application.isPlaying = true;
    }

    public void Tick(float realDelta)
    {
        World world = World.Current;
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        float unscaled = MathF.Min(realDelta, Time.maximumDeltaTime);

        Time.frameCount++;
        Input.BeginFrame();
        Time.unscaledDeltaTime = unscaled;
        Time.frameDeltaTime = unscaled * Time.timeScale;

        world.RunPendingStarts();

        _accumulator += Time.frameDeltaTime;
        int steps = 0;
        float step = Time.fixedDeltaTime;
        while (_accumulator >= step - 1e-6f)
        {
            _accumulator -= step;
            steps++;
            Time.inFixedTimeStep = true;
            Time.fixedTime += step;
            try
            {
                world.RunFixedUpdate();
                // bodies move with the forces the behaviours' steps (and the frames before) added
                RigidbodyList.Of(world).Step(step);
                TriggerContacts.Of(world).Step();
                try { PhysicsStepped?.Invoke(); }
                catch (Exception e) { Log.Exception(e, "Physics step"); }
                Contacts.Of(world).Step();
                world.Routines.StepFixed();
            }
            finally { Time.inFixedTimeStep = false; }
            world.RunPendingStarts();
            step = Time.fixedDeltaTime; // a component may change the step length mid-frame
        }
        PhysicsStepsLastFrame = steps;

        Time.time += Time.frameDeltaTime;
        Time.unscaledTime += unscaled;

        MainThread.Drain();
        SceneManager.Step();
        world.RunPendingStarts();
        world.RunUpdate();
        Tweens.Step(Time.frameDeltaTime, Time.unscaledDeltaTime);
        world.Routines.StepFrame();
        world.RunTimedDestroys(Time.time);
        world.RunLateUpdate();
        CullingGroup.EvaluateAll();

        try { Render?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Drawing the frame"); }

        world.Routines.StepEndOfFrame();
        PlayerPrefs.Save();
    }

    public void SetFocus(bool focus)
    {
        if (Application.isFocused == focus) return;
        Application.isFocused = focus;
        World.Current.Broadcast(b => b.OnApplicationFocus(focus));
    }

    public void SetPaused(bool paused) => World.Current.Broadcast(b => b.OnApplicationPause(paused));

    /// <summary>Runs the quit step of every behaviour and writes the preferences.</summary>
    public void Shutdown()
    {
        World.Current.Broadcast(b => b.OnApplicationQuit());
        // the application's end destroys every object, so destroy steps run (connections close, states dispose)
        foreach (GameObject root in World.Current.Roots.ToArray())
        {
            try { EngineObject.Destroy(root); }
            catch (Exception e) { Log.Exception(e, $"Destroying {root.name} at the end"); }
        }
        PlayerPrefs.Save();
        Application.isPlaying = false;
    }
}

/// <summary>Runs the loop by hand with a fake clock: tests and the --headless mode use it.</summary>
public sealed class HeadlessHost
{
    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public float FrameDelta { get; set; }

    public HeadlessHost(float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        Time.Clock = Clock;
        Loop = new EngineLoop();
    }

    /// <summary>Makes a fresh world, time, input, layer names and main-thread queue; for tests.</summary>
    public static HeadlessHost CreateFresh(float frameDelta = 1f / 60f)
    {
        World.Reset();
        Time.Reset();
        Input.Reset();
        Accelerometer.Reset();
        LayerMask.ResetNames();
        MainThread.Clear();
        NavMesh.Reset();
        Application.ResetQuit();
        return new HeadlessHost(frameDelta);
    }

    public void Frame() => Frame(FrameDelta);

    public void Frame(float delta)
    {
        Clock.Advance(delta);
        Loop.Tick(delta);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Steps frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }
}
