/*
 * Moves clips and timelines through known spans of time and compares the calls they made with the
 * calls expected. A Receiver on the same object writes down each call in order. Figure pairs it
 * with an Animator, stepped directly by Update; Director pairs it with a PlayableDirector, stepped
 * by engine frames through Run. Events with no taker or a failing one are sent straight from an
 * AnimationClipEvent, with no clip playing.
 */
namespace Tidewright.Engine.Tests;

/// <summary>
/// The calls clips and timelines make as their time passes: to which behaviours, with which argument, how often
/// in a looping clip and in a state just entered; and the timeline director's play, end, hold and loop.
/// </summary>
public class ClipEventTests : EngineTest
{
    private const string Controller = """
        {
          "parameters": [ { "name": "state", "type": "int", "default": 0 } ],
          "clips": [
            { "name": "idle", "length": 1, "loop": true, "events": [ { "time": 0.5, "function": "Step", "int": 7 } ] },
            { "name": "show", "length": 2, "events": [ { "time": 0, "function": "Said", "string": "hello" },
                                                      { "time": 1.5, "function": "Loud", "float": 2.5 } ] } ],
          "layers": [ { "name": "Base Layer", "default": "idle",
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "show", "clip": "show" } ],
            "transitions": [ { "to": "show", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": 12 } ] } ] } ]
        }
        """;

    /// <summary>
    /// Events find these methods by name, so each must match a "function" in the JSON, and its
    /// parameter the kind of argument given there. Loud is private to show that such methods are
    /// reached too.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> heard = new();
        public void Step(int n) => heard.Add($"step {n}");
        public void Said(string s) => heard.Add($"said {s}");
        private void Loud(float f) => heard.Add($"loud {f}");
        public void Ended() => heard.Add("ended");
    }

    private (Animator animator, Receiver receiver) Figure()
    {
        var go = new GameObject("figure");
        Receiver r = go.AddComponent<Receiver>();
        Animator a = go.AddComponent<Animator>();
        a.controllerText = new TextAsset(Controller) { name = "Figure" };
        return (a, r);
    }

    [Fact]
    public void ALoopingClipCallsAtEachPassAndAStateJustEnteredCallsFromItsStart()
    {
        var (a, r) = Figure();
        a.Update(0.4f);
        Assert.Empty(r.heard);
        // The clock goes from 0.4 to 0.6 s and passes the event at 0.5 once.
        a.Update(0.2f);
        Assert.Equal(new[] { "step 7" }, r.heard);
        // 2.5 loops in one step: the passes at 1.5, 2.5 and 3.5 each call
        a.Update(2.5f);
        // The count includes the call made before this step: the clock goes from 0.6 to 3.1 s,
        // past 1.5 and 2.5, which makes 1 + 2 = 3.
        Assert.Equal(3, r.heard.Count(h => h == "step 7"));

        r.heard.Clear();
        a.SetInteger("state", 12);
        a.Update(0.1f);   // the transition is taken
        a.Update(0.1f);   // the new state's time 0 lies in its first step
        Assert.Equal(new[] { "said hello" }, r.heard);
        a.Update(1.5f);
        Assert.Equal(new[] { "said hello", "loud 2.5" }, r.heard);
        // a clip that does not loop calls once
        a.Update(5f);
        // The parameter is still 12, so an unchanged count also shows that show was not entered
        // anew.
        Assert.Equal(2, r.heard.Count);
    }

    [Fact]
    public void AnEventNobodyTakesIsWarnedAndAFailingReceiverIsLogged()
    {
        var go = new GameObject("quiet");
        var e = new AnimationClipEvent(0f, "Missing");
        e.SendTo(go);
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("Missing"));

        var thrower = new GameObject("loud");
        thrower.AddComponent<Thrower>();
        // The exception must be caught inside SendTo; if it came through, the test would end here.
        // The log has to name both the function and the exception's message.
        new AnimationClipEvent(0f, "Boom").SendTo(thrower);
        Assert.Contains(Errors, t => t.Contains("Boom") && t.Contains("no powder"));
    }

    private sealed class Thrower : Behaviour
    {
        public void Boom() => throw new InvalidOperationException("no powder");
    }

    /// <summary>
    /// The second event lies exactly on the duration, so it is called only if the last step
    /// includes the end itself.
    /// </summary>
    private const string Timeline = """{ "duration": 2, "events": [ { "time": 0.5, "function": "Said", "string": "half" }, { "time": 2, "function": "Ended" } ] }""";

    // frames of a twentieth of a second (a long frame's time is capped)
    private void Run(float seconds)
    {
        // Rounding guards the frame count: a float quotient just under 12 for 0.6 s would be cut
        // to 11 by the cast alone.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) Host.Frame(0.05f);
    }

    private PlayableDirector Director(DirectorWrapMode mode, bool playOnAwake = true)
    {
        var go = new GameObject("timeline");
        // The object stays inactive until the asset, mode and playOnAwake are set, because
        // activating it is what starts the play.
        go.SetActive(false);
        go.AddComponent<Receiver>();
        PlayableDirector d = go.AddComponent<PlayableDirector>();
        d.playableAsset = new TextAsset(Timeline) { name = "Cutscene" };
        d.extrapolationMode = mode;
        d.playOnAwake = playOnAwake;
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// The two runs make 0.6 + 1.9 = 2.5 s on a 2 s timeline. None stops and goes back to 0, Hold
    /// stays at 2 and still counts as playing, and Loop stands 0.5 s into its second pass, just far
    /// enough to call "half" again.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.None, PlayState.Paused, 0.0, 1)]
    [InlineData(DirectorWrapMode.Hold, PlayState.Playing, 2.0, 1)]
    [InlineData(DirectorWrapMode.Loop, PlayState.Playing, 0.5, 2)]
    public void ATimelinePlaysOnEngineTimeCallsItsEventsAndAtItsEndStopsHoldsOrLoops(DirectorWrapMode mode, PlayState after, double timeAfter, int halves)
    {
        PlayableDirector d = Director(mode);
        var r = d.GetComponent<Receiver>();
        int stopped = 0;
        d.stopped += _ => stopped++;
        Assert.Equal(PlayState.Playing, d.state);
        Assert.Equal(2.0, d.duration);
        Run(0.6f);
        Assert.Equal(new[] { "said half" }, r.heard);
        Run(1.9f);
        Assert.Equal(after, d.state);
        Assert.Equal(timeAfter, d.time, 3);
        Assert.Equal(halves, r.heard.Count(h => h == "said half"));
        // The end is called once in each mode: Hold must not repeat it on every frame it waits
        // there, and Loop has reached it only once.
        Assert.True(1 == r.heard.Count(h => h == "ended"), string.Join("|", r.heard));
        Assert.Equal(mode == DirectorWrapMode.None ? 1 : 0, stopped);
    }

    [Fact]
    public void ADirectorNotPlayingOnAwakeWaitsForPlayAndABrokenTimelineIsLogged()
    {
        PlayableDirector d = Director(DirectorWrapMode.None, playOnAwake: false);
        Run(1f);
        Assert.Equal(PlayState.Paused, d.state);
        Assert.Equal(0.0, d.time);
        d.Play();
        Run(1f);
        Assert.Equal(1.0, d.time, 3);

        // The old asset and timeline are cleared first, so the 2 s duration read before cannot
        // answer for the broken text. A negative duration is refused with an error and reads as 0.
        d.playableAsset = null;
        d.timeline = null;
        d.playableAsset = new TextAsset("{ \"duration\": -1 }") { name = "Broken" };
        Assert.Equal(0.0, d.duration);
        Assert.Contains(Errors, t => t.Contains("Broken"));
    }
}
