/*
 * Fixes the order in which the engine calls the moments of behaviours, from Awake to OnDestroy,
 * within a frame and across objects. Probe components write "label.Moment" into the shared static
 * Probe.Journal, Host.Frame advances the loop, and the tests compare the journal with the expected
 * sequence. Many tests clear the journal after setup so that only the step under test remains. The
 * first class covers which moments run and when; the second covers the order among components.
 */
using System.Collections;

namespace Tidewright.Engine.Tests;

public class MomentOrderTests : EngineTest
{
    private static List<string> J => Probe.Journal;

    // physics steps only where a test asks for them
    public MomentOrderTests() => Time.fixedDeltaTime = 1000f;

    /// <summary>
    /// Setup runs before AddComponent because adding to an active object calls Awake and OnEnable
    /// at once, so handlers attached afterwards would miss them.
    /// </summary>
    private static Probe AddProbe(GameObject go, string label, Action<Probe> setup = null)
    {
        var p = new Probe { label = label };
        setup?.Invoke(p);
        return go.AddComponent(p);
    }

    [Fact]
    public void AddingToAnActiveObjectAwakensAndEnablesAtOnce_StartWaitsForTheFirstFrame()
    {
        var go = new GameObject("a");
        AddProbe(go, "p");
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, J);

        // Start is put off to the frame, then runs ahead of the first Update.
        Host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, J);
    }

    [Fact]
    public void StartRunsBeforeTheFirstPhysicsStep()
    {
        Time.fixedDeltaTime = 0.015f;
        AddProbe(new GameObject("a"), "p");
        J.Clear();
        // The frame is exactly one step long, so physics runs once, and Start has to come before
        // it.
        Host.Frame(0.015f);
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, J);
    }

    [Fact]
    public void OneFrameRunsItsMomentsInTheLoopOrder()
    {
        Time.fixedDeltaTime = 0.015f;
        var p = AddProbe(new GameObject("a"), "p");
        Host.Loop.Render += () => J.Add("Render");
        p.StartRoutine(Loop(new WaitForEndOfFrame(), "end-routine"));
        p.StartRoutine(Loop(null, "frame-routine"));
        p.StartRoutine(Loop(new WaitForFixedUpdate(), "fixed-routine"));
        // This first frame uses up Start and brings the three routines into their steady rhythm;
        // the second frame then shows the plain loop.
        Host.Frame(0.015f);
        J.Clear();

        Host.Frame(0.015f);
        Assert.Equal(new[]
        {
            "p.FixedUpdate", "fixed-routine", "p.Update", "frame-routine", "p.LateUpdate", "Render", "end-routine",
        }, J);

        // The wait comes before the note, so starting a routine writes nothing and each note marks
        // a resume.
        static IEnumerator Loop(object wait, string note)
        {
            while (true)
            {
                yield return wait;
                J.Add(note);
            }
        }
    }

    /// <summary>
    /// Frame time is added to a remainder, and whole steps of 0.015 are taken from it. With frames
    /// of 0.01 the sum is 0.01 (no step), 0.02 (one step, 0.005 left), then 0.015 (one step,
    /// nothing left), and the pattern repeats. With 0.0225 the 0.0075 left over makes the second
    /// frame 0.03, which is two steps.
    /// </summary>
    [Theory]
    [InlineData(0.015f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.03f, new[] { 2, 2, 2 })]
    [InlineData(0.01f, new[] { 0, 1, 1, 0, 1, 1 })]
    [InlineData(0.005f, new[] { 0, 0, 1, 0, 0, 1 })]
    [InlineData(0.0225f, new[] { 1, 2, 1, 2 })]
    // a stall longer than the maximum frame only catches up on the maximum (0.333 s = 22 steps)
    [InlineData(2f, new[] { 22, 22 })]
    public void PhysicsStepsFollowTheAccumulatedFrameTime(float frameDelta, int[] stepsPerFrame)
    {
        Time.fixedDeltaTime = 0.015f;
        var p = AddProbe(new GameObject("a"), "p");
        var seen = new List<int>();
        foreach (int _ in stepsPerFrame)
        {
            int before = Probe.Count("p.FixedUpdate");
            Host.Frame(frameDelta);
            seen.Add(Probe.Count("p.FixedUpdate") - before);
            // The loop's own counter must agree with the calls the probe saw.
            Assert.Equal(seen[^1], Host.Loop.PhysicsStepsLastFrame);
        }
        Assert.Equal(stepsPerFrame, seen);
    }

    /// <summary>
    /// Sixty frames of 1/60 s make one second, and 1 / 0.015 is 66.67, so 66 whole steps. The last
    /// row sits exactly on the step length, where a small rounding loss carried along would drop a
    /// step within 1000 frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 66)]
    [InlineData(1f / 30f, 30, 66)]
    [InlineData(0.015f, 1000, 1000)]
    public void PhysicsStepsDoNotDriftOverManyFrames(float frameDelta, int frames, int expectedSteps)
    {
        Time.fixedDeltaTime = 0.015f;
        AddProbe(new GameObject("a"), "p");
        for (int i = 0; i < frames; i++) Host.Frame(frameDelta);
        Assert.Equal(expectedSteps, Probe.Count("p.FixedUpdate"));
    }

    [Fact]
    public void InsideAPhysicsStepDeltaTimeIsTheStepLength()
    {
        Time.fixedDeltaTime = 0.015f;
        var seen = new List<float>();
        AddProbe(new GameObject("a"), "p", p =>
        {
            p.onFixedUpdate = _ => seen.Add(Time.deltaTime);
            p.onUpdate = _ => seen.Add(Time.deltaTime);
        });
        // A 0.02 frame holds one step of 0.015. Code in FixedUpdate reads the step length, and the
        // frame length must be back in place by Update.
        Host.Frame(0.02f);
        Assert.Equal(new[] { 0.015f, 0.02f }, seen);
    }

    [Fact]
    public void DestroyRunsDisableThenDestroyOnTheObjectAndItsChildren()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        AddProbe(parent, "parent");
        AddProbe(child, "child");
        Host.Frame();
        J.Clear();

        EngineObject.Destroy(parent);
        // One OnDisable per probe is expected in total. The order between parent and child is left
        // open; only disable before destroy on the same object is fixed below.
        Assert.Equal(2, Probe.Count("parent.OnDisable") + Probe.Count("child.OnDisable"));
        Assert.Equal(1, Probe.Count("parent.OnDestroy"));
        Assert.Equal(1, Probe.Count("child.OnDestroy"));
        Assert.True(J.IndexOf("parent.OnDisable") < J.IndexOf("parent.OnDestroy"));
        Assert.True(J.IndexOf("child.OnDisable") < J.IndexOf("child.OnDestroy"));

        J.Clear();
        // Destroyed behaviours must also be gone from the loop, not merely told of their end.
        Host.Frames(2);
        Assert.Empty(J);
    }

    [Fact]
    public void DeactivatingAParentDisablesItsOwnAndItsChildrensBehaviours()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        AddProbe(parent, "parent");
        AddProbe(child, "child");
        Host.Frame();
        J.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, J);
        Assert.False(child.activeInHierarchy);
        // Deactivating the parent changes only the child's effective state. Its own flag stays
        // set, which is how it comes back with the parent.
        Assert.True(child.activeSelf);
        Host.Frame();
        // The count is still the two OnDisable entries, so the frame stepped neither behaviour.
        Assert.Equal(2, J.Count);

        J.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable" }, J);
        Host.Frame();
        // enabled again, but neither awakens nor starts a second time
        Assert.Equal(0, Probe.Count("parent.Start") + Probe.Count("child.Start") + Probe.Count("parent.Awake"));
        Assert.Equal(1, Probe.Count("child.Update"));
    }

    [Fact]
    public void AChildThatIsItselfInactiveHearsNothingWhenItsParentToggles()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        AddProbe(child, "child");
        // The child's own flag is now off, so its effective state stays false whatever the parent
        // does, and no change means no call.
        child.SetActive(false);
        J.Clear();

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(J);
    }

    [Fact]
    public void AnObjectAddedInactiveAwakensOnlyOnActivation()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        AddProbe(go, "p");
        // Frames passing do not awaken it either; activation alone does.
        Host.Frames(2);
        Assert.Empty(J);

        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, J);
        Host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, J);
    }

    [Fact]
    public void ParentingUnderAnInactiveObjectDisablesAndMovingOutEnables()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        AddProbe(go, "p");
        J.Clear();

        // Reparenting can change the effective active state just as SetActive does, so it has to
        // raise the same calls.
        go.transform.SetParent(hidden.transform);
        Assert.Equal(new[] { "p.OnDisable" }, J);
        go.transform.SetParent(null);
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable" }, J);
    }

    [Fact]
    public void ADisabledBehaviourAwakensWithItsObjectButIsNotEnabledOrStepped()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = AddProbe(go, "p");
        // Switched off while the object is still inactive, before Awake has run. Activation then
        // gives Awake alone, and both OnEnable and Start wait for the component to be enabled.
        p.enabled = false;
        go.SetActive(true);
        Host.Frame();
        Assert.Equal(new[] { "p.Awake" }, J);

        p.enabled = true;
        Host.Frame();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, J);
    }

    [Fact]
    public void AnExceptionInAMomentIsLoggedAndTheOthersStillRun()
    {
        var go = new GameObject("a");
        AddProbe(go, "bad", p => p.onUpdate = _ => throw new InvalidOperationException("boom"));
        AddProbe(go, "good");
        Host.Frames(2);
        Assert.Equal(2, Probe.Count("good.Update"));
        // The failing behaviour is not switched off: its later moments run, and it is called again
        // in the next frame.
        Assert.Equal(2, Probe.Count("bad.LateUpdate"));
        // One error per frame, carrying both the exception text and the name of the moment.
        Assert.Equal(2, Errors.Count(e => e.Contains("boom") && e.Contains("Update")));
    }

    [Fact]
    public void ABehaviourAddedDuringAFrameStartsAndUpdatesFromTheNextFrame()
    {
        var go = new GameObject("a");
        AddProbe(go, "first", p => p.onUpdate = self =>
        {
            // The probe journals a moment before calling its handler, so the count is already 1 in
            // the first Update. The check keeps the second frame from adding another component.
            if (Probe.Count("first.Update") == 1) AddProbe(self.gameObject, "late");
        });
        Host.Frame();
        // Awake and OnEnable are immediate even in the middle of Update, but the newcomer gets
        // neither Update nor LateUpdate in the frame that added it.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, J.Where(e => e.StartsWith("late")));
        Host.Frame();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate" },
            J.Where(e => e.StartsWith("late")));
    }
}

/// <summary>
/// Components run by age: the order in which they were made decides every per-frame moment,
/// whatever the object, the tree or the time of enabling.
/// </summary>
public class CreationOrderTests : EngineTest
{
    private static List<string> J => Probe.Journal;

    /// <summary>
    /// Gives the labels that journaled a moment, in order: "p1.Update" yields "p1". The dot in the
    /// suffix matters, as "Update" alone would also match FixedUpdate and LateUpdate.
    /// </summary>
    private static IEnumerable<string> Moment(string moment) =>
        J.Where(e => e.EndsWith("." + moment)).Select(e => e[..e.IndexOf('.')]);

    [Fact]
    public void EveryMomentRunsComponentsInCreationOrder()
    {
        Time.fixedDeltaTime = 0.015f;
        var a = new GameObject("a");
        var b = new GameObject("b");
        var child = new GameObject("child");
        child.transform.SetParent(b.transform);
        // created in the order p1..p4, spread over objects so neither object nor tree order matches it
        b.AddComponent(new Probe { label = "p1" });
        child.AddComponent(new Probe { label = "p2" });
        a.AddComponent(new Probe { label = "p3" });
        b.AddComponent(new Probe { label = "p4" });
        string[] order = { "p1", "p2", "p3", "p4" };

        Host.Frame(0.015f);
        foreach (string m in new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" })
            Assert.Equal(order, Moment(m));

        // re-enabling keeps a component's place
        J.Clear();
        // Object b carries p1 and p4. Were p1 put back at the end of the list, the order would
        // become p2, p3, p4, p1.
        b.GetComponent<Probe>().enabled = false;
        b.GetComponent<Probe>().enabled = true;
        Host.Frame(0.015f);
        foreach (string m in new[] { "FixedUpdate", "Update", "LateUpdate" })
            Assert.Equal(order, Moment(m));
    }

    [Fact]
    public void StartsQueuedInAnyOrderRunInCreationOrder()
    {
        var first = new GameObject("first");
        // Inactive from the start, so "early" is created first but awakens after "late".
        first.SetActive(false);
        first.AddComponent(new Probe { label = "early" });
        new GameObject("second").AddComponent(new Probe { label = "late" });
        // the earlier-made component is enabled last
        first.SetActive(true);
        Host.Frame();
        // OnEnable follows the moment of activation, while Start is sorted by creation; the two
        // lists are opposite on purpose.
        Assert.Equal(new[] { "early", "late" }, Moment("Start"));
        Assert.Equal(new[] { "late", "early" }, Moment("OnEnable"));
    }

    [Fact]
    public void DestroyingAnEarlierComponentMidMomentSkipsNoLaterOne()
    {
        var go = new GameObject("a");
        var victim = go.AddComponent(new Probe { label = "victim" });
        go.AddComponent(new Probe
        {
            label = "killer",
            onUpdate = self =>
            {
                // The victim sits before the killer in the list and has already had its Update. If
                // removal closed the gap at once, "after" would slide into the killer's slot and
                // the loop would step past it.
                if (EngineObject.IsAlive(victim)) EngineObject.Destroy(victim);
                // anything that lists live behaviours mid-moment (drawing, finds) must not shift the loop
                _ = World.Current.LiveBehaviours().Count();
            },
        });
        go.AddComponent(new Probe { label = "after" });
        Host.Frame();
        // The victim still shows in Update, which it ran before dying, but not in LateUpdate of
        // the same frame.
        Assert.Equal(new[] { "victim", "killer", "after" }, Moment("Update"));
        Assert.Equal(new[] { "killer", "after" }, Moment("LateUpdate"));
    }

    [Fact]
    public void AnInstantiatedTreeRunsAfterEverythingBeforeItInTreeOrder()
    {
        var proto = new GameObject("proto");
        // The prototype stays inactive throughout, so its probes stay silent and the "root" and
        // "inner" entries come from the copy.
        proto.SetActive(false);
        var inner = new GameObject("inner");
        inner.transform.SetParent(proto.transform);
        proto.AddComponent(new Probe { label = "root" });
        inner.AddComponent(new Probe { label = "inner" });
        new GameObject("other").AddComponent(new Probe { label = "other" });

        var copy = EngineObject.Instantiate(proto);
        copy.SetActive(true);
        Host.Frame();
        // The copies count as made at Instantiate, so they follow "other", although the
        // prototype's components are older than it.
        Assert.Equal(new[] { "other", "root", "inner" }, Moment("Update"));
    }
}
