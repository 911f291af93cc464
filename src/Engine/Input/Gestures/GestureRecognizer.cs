using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The recogniser that gesture objects are added to. <see cref="Shared"/> is the world's one instance; a hidden,
/// persistent object steps it once per frame in the frame moment, so every gesture callback runs on the main thread.
/// Touches come from the mouse (see <see cref="MouseTouches"/>) and from <see cref="Touch"/>, which tests and other
/// threads may call; each step hands them to the gestures in the order they came.
/// </summary>
public sealed class GestureRecognizer
{
    private static GestureRecognizer _shared;
    private static World _sharedWorld;

    private readonly List<Gesture> _gestures = new();
    private readonly List<TouchEvent> _queue = new();
    private readonly List<TouchEvent> _taken = new();
    private readonly Dictionary<int, Vector2> _down = new();
    // the touches down in the order they went down, with where each was when the step began
    private readonly List<(int id, Vector2 at, Vector2 before)> _touches = new();
    private readonly object _gate = new();
    private Gesture[] _dispatch = new Gesture[8];
    private GestureDriver _driver;
    private bool _stepping;

    /// <summary>The current world's recogniser; a fresh world gets a fresh one.</summary>
    public static GestureRecognizer Shared
    {
        get
        {
            if (_shared is null || !ReferenceEquals(_sharedWorld, World.Current))
            {
                _shared = new GestureRecognizer();
                _sharedWorld = World.Current;
            }
            _shared.EnsureDriver();
            return _shared;
        }
    }

    /// <summary>Whether <see cref="SceneUnloaded"/> removes every gesture; camera rigs turn it off while they live.</summary>
    public bool ClearGesturesOnSceneUnload { get; set; } = true;

    /// <summary>Mouse buttons and wheel act as touches (the desktop's touch screen).</summary>
    public MouseTouches Mouse { get; } = new();

    public IReadOnlyList<Gesture> Gestures => _gestures;

    /// <summary>Touches down now, as the gestures have seen them.</summary>
    public int ActiveTouchCount => _down.Count;

    /// <summary>
    /// The touch down now at <paramref name="index"/> (in the order they went down): where it is and how far it
    /// moved in the last step; false past the last.
    /// </summary>
    public bool GetTouch(int index, out Vector2 position, out Vector2 delta)
    {
        position = delta = default;
        if ((uint)index >= (uint)_touches.Count) return false;
        (_, position, Vector2 before) = _touches[index];
        delta = position - before;
        return true;
    }

    /// <summary>Adds a gesture; adding one that is already here does nothing.</summary>
    public void AddGesture(Gesture gesture)
    {
        if (gesture is null) { Log.Error("Cannot add no gesture to the recogniser"); return; }
        if (ReferenceEquals(gesture.owner, this)) return;
        if (gesture.owner is not null) gesture.owner.RemoveGesture(gesture);
        gesture.Reset();
        gesture.owner = this;
        _gestures.Add(gesture);
    }

    /// <summary>Removes a gesture, dropping whatever it was in the middle of without reporting it.</summary>
    public void RemoveGesture(Gesture gesture)
    {
        if (gesture is null || !ReferenceEquals(gesture.owner, this)) return;
        _gestures.Remove(gesture);
        gesture.owner = null;
        gesture.Reset();
    }

    public void ClearGestures()
    {
        for (int i = _gestures.Count - 1; i >= 0; i--) RemoveGesture(_gestures[i]);
    }

    /// <summary>The scene layer calls this when a scene goes away.</summary>
    public void SceneUnloaded()
    {
        if (ClearGesturesOnSceneUnload) ClearGestures();
    }

    /// <summary>Queues a touch change for the next step; safe from any thread.</summary>
    public void Touch(int id, Vector2 screenPoint, TouchPhase phase)
    {
        lock (_gate) _queue.Add(new TouchEvent(id, screenPoint, phase));
    }

    public void TouchDown(int id, Vector2 p) => Touch(id, p, TouchPhase.Began);
    public void TouchMove(int id, Vector2 p) => Touch(id, p, TouchPhase.Moved);
    public void TouchUp(int id, Vector2 p) => Touch(id, p, TouchPhase.Ended);

    /// <summary>Reads the mouse, hands the queued touches to the gestures, then runs their time-outs.</summary>
    public void Step(double now)
    {
        if (_stepping) { Log.Error("The gesture recogniser was stepped from inside its own step"); return; }
        _stepping = true;
        try { StepTouches(now); }
        finally { _stepping = false; }
    }

    private void StepTouches(double now)
    {
        for (int i = 0; i < _touches.Count; i++) _touches[i] = _touches[i] with { before = _touches[i].at };
        Mouse.Poll(this, now);
        lock (_gate)
        {
            _taken.AddRange(_queue);
            _queue.Clear();
        }
        foreach (TouchEvent e in _taken) Dispatch(e, now);
        _taken.Clear();
        int n = Snapshot();
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(_dispatch[i].owner, this)) _dispatch[i].Tick(now);
        ResolveAll(n);
        Array.Clear(_dispatch, 0, n);
    }

    private void Dispatch(TouchEvent e, double now)
    {
        if (e.Id < 0 || !float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
        {
            Log.Error($"Touch {e.Id} at {e.Position} ignored: ids are zero or more and points finite");
            return;
        }
        bool known = _down.ContainsKey(e.Id);
        switch (e.Phase)
        {
            case TouchPhase.Began when known:
                Log.Error($"Touch {e.Id} went down twice; the second press is ignored");
                return;
            case TouchPhase.Began:
                _down[e.Id] = e.Position;
                _touches.Add((e.Id, e.Position, e.Position));
                break;
            case TouchPhase.Moved when known:
                _down[e.Id] = e.Position;
                int at = TouchIndex(e.Id);
                _touches[at] = _touches[at] with { at = e.Position };
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when known:
                _down.Remove(e.Id);
                _touches.RemoveAt(TouchIndex(e.Id));
                break;
            default:
                return; // moves and releases of touches never pressed
        }
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            Gesture g = _dispatch[i];
            // a handler may have removed it while this event went round
            if (!ReferenceEquals(g.owner, this)) continue;
            switch (e.Phase)
            {
                case TouchPhase.Began: g.TouchBegan(e.Id, e.Position, now); break;
                case TouchPhase.Moved: g.TouchMoved(e.Id, e.Position, now); break;
                default: g.TouchEnded(e.Id, e.Position, now, e.Phase == TouchPhase.Canceled); break;
            }
        }
        ResolveAll(n);
    }

    private int TouchIndex(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].id == id) return i;
        return -1;
    }

    // taps that wait on other gestures settle once every gesture has seen the event
    private void ResolveAll(int n)
    {
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(_dispatch[i].owner, this)) _dispatch[i].Resolve();
    }

    // a copy to walk, since handlers may add and remove gestures; grows only, so steps do not allocate
    private int Snapshot()
    {
        if (_dispatch.Length < _gestures.Count) _dispatch = new Gesture[_gestures.Count * 2];
        _gestures.CopyTo(_dispatch);
        return _gestures.Count;
    }

    private void EnsureDriver()
    {
        if (EngineObject.IsAlive(_driver)) return;
        var go = new GameObject("GestureRecognizer");
        GameObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<GestureDriver>();
        _driver.recognizer = this;
    }
}

/// <summary>Steps the shared recogniser in the frame moment with the host's clock.</summary>
internal sealed class GestureDriver : Behaviour
{
    internal GestureRecognizer recognizer;

    protected override void Update() => recognizer?.Step(Time.Clock.Seconds);
}
