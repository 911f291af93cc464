/*
 * Checks how figures load, switch and animate, and how timelines and waypoint walks behave, by
 * building scene objects in code and stepping the engine by hand. The constructor writes four
 * figure prefabs and their shared animator controller into a resource world, which Dispose
 * releases. A test then sets up its objects, calls the component under test, and advances time
 * through Run or the world's Frames, since nothing moves between those calls. Objects whose
 * components read their setup on waking are built inactive and activated last. Walker and Legs
 * build and record waypoint walks; NoDevice lets the camera pass run without drawing.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The figures and scenes outside the battle: animator states of commanders and leaders, role switching, the
/// timeline helpers and waypoint walks.
/// </summary>
public class PresentationTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every test case, so content, scene objects and engine
    /// time don't carry over from one to the next.
    /// </summary>
    private readonly ResourceWorld _w = new(bundleMode: false);

    /// <summary>
    /// State 12 leads into the 2 second show. The way back to idle needs both the clip played to
    /// its end (exitTime 1) and a state other than 12, so a figure whose state stays at 12 doesn't
    /// return to idle.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "state", "type": "int", "default": 0 }, { "name": "actionIndex", "type": "int", "default": 0 } ],
          "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "show", "length": 2 } ],
          "layers": [ { "name": "Base Layer", "default": "idle",
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "show", "clip": "show" } ],
            "transitions": [ { "to": "show", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": 12 } ] },
                             { "from": "show", "to": "idle", "exitTime": 1, "conditions": [ { "parameter": "state", "mode": "notEqual", "threshold": 12 } ] } ] } ] }
        """;

    public PresentationTests()
    {
        _w.WriteContent("Animators/Figure.json", Controller);
        // The doubled dollar sign makes single braces plain JSON and only double braces a
        // placeholder. The VFX_glow child starts inactive, so a test that finds it active has
        // switched it on itself.
        foreach (string n in new[] { "A", "B", "C", "D" })
            _w.WriteContent($"Figures/{n}.prefab", $$"""{ "name": "{{n}}", "components": [ { "component": "Animator", "controllerText": { "ref": "Animators/Figure" } } ], "children": [ { "name": "VFX_glow", "active": false } ] }""");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Steps whole frames of 0.02 s. Rounding matters because the float quotient can land just
    /// under a whole number, and a bare cast would then drop a frame: 0.1 gives 5 frames, 1.3 gives
    /// 65.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) _w.Scope.Host.Frame(0.02f);
    }

    /// <summary>
    /// Names the state of layer 0, with "none" for anything outside the two states of the
    /// controller, so a failed assertion shows what was playing.
    /// </summary>
    private static string State(Animator a)
    {
        AnimatorStateInfo s = a.GetCurrentAnimatorStateInfo(0);
        return s.IsName("show") ? "show" : s.IsName("idle") ? "idle" : "none";
    }

    [Fact]
    public void ACommanderIsPlacedOnItsFirstStateItsShowPlaysOnceAndAnAbsentModelIgnoresStates()
    {
        var go = new GameObject("commander");
        CommonAnimatorCtrl ctrl = go.AddComponent<CommonAnimatorCtrl>();
        ctrl.uri = "Figures/A";
        ctrl.ChangeAnimationState(12);
        GameObject placed = ctrl.leadObj;
        Assert.Same(go.transform, placed.transform.parent);
        Assert.Equal(12, ctrl.animator.GetInteger("state"));
        // Asking for the same state again must keep the placed model; a second load would show as
        // another object or a second child.
        ctrl.ChangeAnimationState(12);
        Assert.Same(placed, ctrl.leadObj);
        Assert.Equal(1, go.transform.childCount);

        // Five frames reach 0.1 s, still short of a tenth of the 2 second show (0.2 s). The ten
        // frames after that reach 0.3 s, past it.
        Run(0.1f);
        Assert.Equal("show", State(ctrl.animator));
        // past a tenth of the show the state falls back, and the show plays out into idle
        Run(0.2f);
        Assert.Equal(0, ctrl.animator.GetInteger("state"));
        Assert.Equal("show", State(ctrl.animator));
        // Brings the total to 2.3 s, beyond the show's 2 s. With the state already back at 0, both
        // conditions for returning to idle hold.
        Run(2f);
        Assert.Equal("idle", State(ctrl.animator));

        var none = new GameObject("nobody").AddComponent<CommonAnimatorCtrl>();
        none.uri = "Figures/Missing";
        none.ChangeAnimationState(12);
        Assert.Null(none.animator);
        Assert.Null(none.leadObj);
    }

    private LeaderSwitch Leaders()
    {
        // The paths are assigned after the component is added to an active object, so they have to
        // be read when a leader is switched to, not on waking.
        var ls = new GameObject("stage").AddComponent<LeaderSwitch>();
        ls.leaderPath = new[] { "Figures/A", "Figures/B", "Figures/C", "Figures/D" };
        return ls;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void ALeaderOutsideTheFourSlotsChangesNothing(int leader)
    {
        LeaderSwitch ls = Leaders();
        // Slot 1 is filled first so there is a visible leader that a bad index could wrongly hide,
        // reload or replace.
        ls.SwitchLeader(1);
        GameObject b = ls.leaders[1];
        ls.SwitchLeader(leader);
        Assert.True(b.activeSelf);
        Assert.Equal(1, ls.transform.childCount);
        Assert.Equal(new[] { false, true, false, false }, ls.leaders.Select(l => l != null));
    }

    [Fact]
    public void ALeaderLoadsOnceShowsAloneWithState12AndGoesWithTheSwitch()
    {
        LeaderSwitch ls = Leaders();
        ls.SwitchLeader(2);
        GameObject c = ls.leaders[2];
        Assert.Equal(Vector3.Zero, c.transform.localPosition);
        ls.SwitchLeader(0);
        Assert.False(c.activeSelf);
        // Clears the state by hand, so the 12 asserted below can only come from the second switch
        // to this leader.
        c.GetComponent<Animator>().SetInteger("state", 0);
        ls.SwitchLeader(2);
        Assert.Same(c, ls.leaders[2]);
        // Three switches but two distinct slots, 2 and 0, hence two children.
        Assert.Equal(2, ls.transform.childCount);
        Assert.True(c.activeSelf);
        Assert.False(ls.leaders[0].activeSelf);
        Assert.Equal(12, c.GetComponent<Animator>().GetInteger("state"));
        // Unlike SwitchLeader, which leaves the shown leader alone for -1, ChangeLeader with -1
        // hides the loaded ones. Slots not yet loaded are null and are filtered out first.
        ls.ChangeLeader(-1);
        Assert.All(ls.leaders.Where(l => l != null), l => Assert.False(l.activeSelf));

        EngineObject.Destroy(ls.gameObject);
        // The destruction is checked after a frame has passed, not straight after the call.
        _w.Frames(1);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void SwitchingRolesShowsTheOneWithTheIdAsItWasTurnedAndHidesTheOthersWithTheirEffects()
    {
        var stage = new GameObject("roles");
        // Kept inactive while the children are added, so that SwitchRole finds them all when the
        // stage wakes; the count of 3 includes the prop.
        stage.SetActive(false);
        foreach (string n in new[] { "1", "2" })
        {
            var role = new GameObject(n);
            role.transform.SetParent(stage.transform, false);
            role.transform.localEulerAngles = new Vector3(0, 30, 0);
            role.AddComponent<CommonAnimatorCtrl>().uri = n == "1" ? "Figures/A" : "Figures/B";
        }
        // A child without an animator control and with a name that is no number. Switching must
        // hide it too, without failing on its name.
        new GameObject("prop").transform.SetParent(stage.transform, false);
        SwitchRole sr = stage.AddComponent<SwitchRole>();
        stage.SetActive(true);
        Assert.Equal(3, sr.objs.Count);

        // The argument is matched against the child's name, not its place in the list: 2 selects
        // objs[1], the child named "2".
        sr.SwitchToRoleByIndex(2);
        GameObject two = sr.objs[1];
        Assert.True(two.activeSelf);
        Assert.False(sr.objs[0].activeSelf);
        Assert.False(sr.objs[2].activeSelf);
        Assert.Equal(12, two.GetComponent<CommonAnimatorCtrl>().animator.GetInteger("state"));

        two.transform.localEulerAngles = new Vector3(0, 200, 0);
        // Child 0 of the role is the loaded figure, which holds the effect. activeSelf is the
        // object's own flag, so hiding the role alone would leave it true; the later assertion
        // needs the effect itself switched off.
        GameObject glow = two.transform.GetChild(0).Find("VFX_glow").gameObject;
        glow.SetActive(true);
        sr.SwitchToRoleByIndex(1);
        Assert.Equal(30f, sr.objs[0].transform.localEulerAngles.Y, 3);
        Assert.False(two.activeSelf);
        Assert.False(glow.activeSelf);

        // an id nobody carries hides every role
        sr.SwitchToRoleByIndex(9);
        Assert.All(sr.objs, o => Assert.False(o.activeSelf));
        // A role carrying an animator control must have a number for a name; "first" makes the
        // lookup throw even though another role is still named "2".
        sr.objs[0].name = "first";
        Assert.Throws<FormatException>(() => sr.SwitchToRoleByIndex(1));
    }

    /// <summary>
    /// Callers pass an inactive object, so playOnAwake and the timeline are in place before the
    /// director wakes.
    /// </summary>
    private static PlayableDirector Timeline(GameObject on, double seconds, bool playOnAwake)
    {
        PlayableDirector d = on.AddComponent<PlayableDirector>();
        d.playOnAwake = playOnAwake;
        d.timeline = new TimelineAsset { duration = seconds };
        return d;
    }

    [Fact]
    public void ATimelinePlaysATenthOfASecondOfEngineTimeAfterItsObjectFirstWakes()
    {
        var go = new GameObject("cutscene");
        go.SetActive(false);
        PlayableDirector d = Timeline(go, 3, playOnAwake: false);
        go.AddComponent<TimelineLoad>();
        // A whole second passes while the object is inactive and must not count towards the delay.
        // After waking, 4 frames make 0.08 s, under the tenth, and 2 more make 0.12 s, over it.
        Run(1f);
        Assert.Equal(PlayState.Paused, d.state);
        go.SetActive(true);
        Run(0.08f);
        Assert.Equal(PlayState.Paused, d.state);
        Run(0.04f);
        Assert.Equal(PlayState.Playing, d.state);
    }

    /// <summary>
    /// An empty component declared outside the engine, to be compared with the engine's own
    /// Animator and director on the same object.
    /// </summary>
    private sealed class Ours : Behaviour { }

    [Fact]
    public void TheGamesOtherComponentsWaitTheTimelinesLengthWhileTheEnginesPlayOn()
    {
        var go = new GameObject("scene");
        go.SetActive(false);
        PlayableDirector d = Timeline(go, 1.5, playOnAwake: true);
        Ours ours = go.AddComponent<Ours>();
        Animator engines = go.AddComponent<Animator>();
        TimeLineEventTrigger trigger = go.AddComponent<TimeLineEventTrigger>();
        go.SetActive(true);
        _w.Frames(1);
        Assert.False(ours.enabled);
        Assert.True(engines.enabled);
        Assert.True(d.enabled);
        Assert.Equal(1.5f, trigger.m_timeline_duration);
        // 65 frames, still inside the 1.5 s timeline; the 20 frames that follow bring it to at
        // least 1.7 s, when the held component must be enabled again.
        Run(1.3f);
        Assert.False(ours.enabled);
        Run(0.4f);
        Assert.True(ours.enabled);

        // no timeline in its tree: nothing is held
        var plain = new GameObject("plain");
        Ours free = plain.AddComponent<Ours>();
        plain.AddComponent<TimeLineEventTrigger>();
        _w.Frames(1);
        Assert.True(free.enabled);
    }

    // ---- waypoint walks ----

    private (ActionGroup group, Animator animator) Walker(bool reverse, params (float x, float speed, int action)[] points)
    {
        // The walk starts on activation, so the controller, the reverse flag and the waypoints
        // must be set before that. The walker itself stands at the origin.
        var go = new GameObject("walker");
        go.SetActive(false);
        Animator a = go.AddComponent<Animator>();
        a.controllerText = new TextAsset(Controller) { name = "Walker" };
        ActionGroup g = go.AddComponent<ActionGroup>();
        g._reverse = reverse;
        foreach (var (x, speed, action) in points)
        {
            var p = new GameObject("p" + x);
            p.transform.position = new Vector3(x, 0, 0);
            g._actionGroup.Add(new ActionItem { transform = p.transform, speed = speed, actionIndex = action });
        }
        go.SetActive(true);
        return (g, a);
    }

    // the waypoint each leg heads for, in order, the first leg's included, and the time each leg began
    private List<float> Legs(ActionGroup g, int count, List<float> began = null)
    {
        var seen = new List<float>();
        // No index equals -1, so the leg already under way is recorded at time 0, before the first
        // frame is stepped.
        int last = -1;
        // The limit of 60 s of engine time lets a walk that stands still end in a short list and a
        // failed assertion instead of an endless loop.
        for (float t = 0; t < 60f && seen.Count < count; t += 0.02f)
        {
            // Legs are told apart by index, not position, so a step on the spot counts as a leg of
            // its own.
            if (g._indexItem != last)
            {
                last = g._indexItem;
                seen.Add(g._actionGroup[g._indexItem].transform.position.X);
                began?.Add(t);
            }
            _w.Scope.Host.Frame(0.02f);
        }
        return seen;
    }

    [Fact]
    public void WithReverseTheWalkGoesBackAndForthWithAStepOnTheSpotAtEachEnd()
    {
        var (g, a) = Walker(true, (0, 10, 1), (10, 10, 2), (20, 10, 3));
        // the first leg starts at creation: A to B, then B to C, on the spot at C, back to B and A, on the spot at A
        Assert.Equal(2, a.GetInteger("actionIndex"));
        // Two legs in a row towards 20 need two entries at that position, though only one was
        // added. A list grown to 0, 10, 20, 20, 10, 0 gives this order with indices 1, 2, 3, 4, 5,
        // 0, 1.
        Assert.Equal(new[] { 10f, 20f, 20f, 10f, 0f, 0f, 10f }, Legs(g, 7));
    }

    [Fact]
    public void WithoutReverseTheWalkWrapsFromTheLastWaypointToTheFirst()
    {
        var (g, a) = Walker(false, (0, 10, 1), (10, 20, 2), (20, 10, 3));
        Vector3 start = g.transform.position;
        Assert.Equal(Vector3.Zero, start);
        var began = new List<float>();
        Assert.Equal(new[] { 10f, 20f, 0f, 10f }, Legs(g, 4, began));
        Assert.Equal(2, a.GetInteger("actionIndex"));
        // each leg lasts its length over the speed of the waypoint it heads for: 10 at 20, 10 at 10, 20 at 10
        float[] lasted = began.Zip(began.Skip(1), (x, y) => y - x).ToArray();
        Assert.Equal(3, lasted.Length);
        // Times are sampled once per 0.02 s frame, so the range allows one frame below the exact
        // 0.5 s and three above; the next two ranges do the same around 1 s and 2 s.
        Assert.InRange(lasted[0], 0.48f, 0.56f);
        Assert.InRange(lasted[1], 0.98f, 1.06f);
        Assert.InRange(lasted[2], 1.98f, 2.06f);
    }

    [Fact]
    public void OneWaypointDoesNothingASpeedOf0IsRefusedAndCoincidingPointsStepOnceAFrame()
    {
        // The only waypoint lies at 5, so a walker still at the origin shows it was not even moved
        // onto it.
        var (one, _) = Walker(true, (5, 1, 0));
        Assert.Equal(0, one._indexItem);
        Assert.Equal(Vector3.Zero, one.transform.position);

        // The zero speed sits on the waypoint the first leg heads for, where length over speed
        // would have no finite result.
        var (stuck, _) = Walker(false, (0, 1, 0), (10, 0, 0));
        Assert.True(_w.Logged(LogKind.Error, "a speed of 0"));
        _w.Frames(3);
        Assert.Equal(Vector3.Zero, stuck.transform.position);

        // every leg has no length: each completes in the frame after it starts, never inside the one before
        var (same, _) = Walker(true, (4, 1, 0), (4, 1, 0), (4, 1, 0));
        int before = same._indexItem;
        var steps = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            _w.Frames(1);
            steps.Add(same._indexItem);
        }
        // Pairs each index with the one before it, starting from the index at creation. Zip stops
        // at the shorter list, giving six pairs, and six differences mean no frame went by without
        // a step.
        Assert.Equal(6, steps.Zip(steps.Prepend(before)).Count(p => p.First != p.Second));
    }

    /// <summary>
    /// Accepts every shader and discards the draws, so what the renderer marks as visible comes
    /// from the camera pass alone, with no graphics hardware.
    /// </summary>
    private sealed class NoDevice : IRenderDevice
    {
        public void BeginCamera(in CameraFrame frame) { }
        public void Draw(ReadOnlySpan<DrawItem> items) { }
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
    }

    [Fact]
    public void TheVisibilityMarkFollowsWhetherACameraDrewTheRendererAndTheCameraFinderNamesEveryCameraUnderEachObject()
    {
        var cam = new GameObject("Eye");
        cam.AddComponent<Camera>();
        var outer = new GameObject("Rig");
        cam.transform.SetParent(outer.transform, false);
        var quad = new Mesh();
        quad.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0) };
        quad.triangles = new[] { 0, 1, 2 };
        quad.RecalculateBounds();
        var shown = new GameObject("shown");
        // The camera stands unturned at the origin and looks along positive Z, so 10 is in front
        // of it and the later -10 behind.
        shown.transform.position = new Vector3(0, 0, 10);
        shown.AddComponent<MeshFilter>().sharedMesh = quad;
        shown.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Test/Flat", "v", "f"));
        RenderVis vis = shown.AddComponent<RenderVis>();

        SceneRenderer.Render(new NoDevice());
        // The mark is read after a frame that follows the render, so both steps are repeated, in
        // this order, once the object has moved.
        _w.Frames(1);
        Assert.True(vis.IsVisible);
        shown.transform.position = new Vector3(0, 0, -10);
        SceneRenderer.Render(new NoDevice());
        _w.Frames(1);
        Assert.False(vis.IsVisible);

        FindCom finder = new GameObject("finder").AddComponent<FindCom>();
        // the rig and the eye are both active objects whose trees hold the camera
        Assert.Equal(new[] { "Eye", "Eye" }, finder.obj.Select(o => o.name));
    }
}
