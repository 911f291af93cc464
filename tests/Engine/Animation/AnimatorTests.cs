/*
 * Builds an Animator from a controller written as JSON, moves its time on and checks which state
 * it is in and how far that state has played. Make attaches the text to a new object, and Current
 * turns the state info back into a name. Time comes either from Update, which steps one animator
 * by an exact amount, or from Host.Frame, which goes through the engine's frame clock. Warnings
 * and errors are looked up in Logged and Errors.
 */
namespace Tidewright.Engine.Tests;

/// <summary>The animator stand-in: parameters, states by name, transitions, normalised time and clip lengths.</summary>
public class AnimatorTests : EngineTest
{
    /// <summary>
    /// The tests calculate with these lengths, speeds and durations, so a change here changes their
    /// expected numbers. The transitions to born and broadside have no "from" and can be taken from
    /// any state; both states lead back to sailing at exit time 1, the end of their clip.
    /// </summary>
    private const string ShipController = """
        {
          "parameters": [ { "name": "ActID", "type": "int", "default": 0 }, { "name": "born", "type": "bool" },
                          { "name": "fire", "type": "trigger" }, { "name": "wind", "type": "float", "default": 0.5 } ],
          "clips": [ { "name": "sailing", "length": 2, "loop": true }, { "name": "anchored", "length": 4, "loop": true },
                     { "name": "born", "length": 1.5 }, { "name": "broadside", "length": 0.5 } ],
          "layers": [ { "name": "Base Layer", "default": "sailing",
            "states": [ { "name": "sailing", "clip": "sailing" }, { "name": "anchored", "clip": "anchored", "speed": 0.5 },
                        { "name": "born", "clip": "born" }, { "name": "broadside", "clip": "broadside" } ],
            "transitions": [
              { "from": "sailing", "to": "anchored", "duration": 0.5, "conditions": [ { "parameter": "ActID", "mode": "equals", "threshold": 1 } ] },
              { "from": "anchored", "to": "sailing", "conditions": [ { "parameter": "ActID", "mode": "notEqual", "threshold": 1 } ] },
              { "to": "born", "conditions": [ { "parameter": "born", "mode": "if" } ] },
              { "from": "born", "to": "sailing", "exitTime": 1 },
              { "to": "broadside", "conditions": [ { "parameter": "fire", "mode": "if" } ] },
              { "from": "broadside", "to": "sailing", "exitTime": 1 } ] } ]
        }
        """;

    private static Animator Make(string json = ShipController)
    {
        var a = new GameObject("model").AddComponent<Animator>();
        // The name given here appears in the error text that the bad-controller test looks for.
        a.controllerText = new TextAsset(json) { name = "Ship" };
        return a;
    }

    /// <summary>
    /// During a transition this still gives the state being left, until the transition settles.
    /// "none" means that no state of the shared controller matches.
    /// </summary>
    private static string Current(Animator a)
    {
        AnimatorStateInfo s = a.GetCurrentAnimatorStateInfo(0);
        foreach (string n in new[] { "sailing", "anchored", "born", "broadside" })
            if (s.IsName(n)) return n;
        return "none";
    }

    [Fact]
    public void TheDefaultStatePlaysOnTheFrameClockTimesTheSpeedAndKnowsItsClip()
    {
        Animator a = Make();
        Assert.Equal("sailing", Current(a));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.sailing"));
        Assert.Equal(new[] { "sailing", "anchored", "born", "broadside" }, a.runtimeAnimatorController.animationClips.Select(c => c.name));
        Assert.Equal(1.5f, a.runtimeAnimatorController.animationClips.Single(c => c.name == "born").length);

        // Host.Frame is used here instead of Update to show that the engine steps the animator by
        // itself and applies its speed.
        a.speed = 2f;
        Host.Frame(0.25f);
        AnimatorStateInfo s = a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(0.25f, s.normalizedTime, 4); // 0.5 s of a 2 s clip
        Assert.Equal(2f, s.length);
        Assert.True(s.loop);
        Assert.Equal(Animator.StringToHash("sailing"), s.shortNameHash);

        // A disabled animator gets no time from the frame clock, so its position must stay where
        // the frame before left it.
        a.enabled = false;
        Host.Frame(1f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void AnIntegerParameterTakesATransitionThatRunsForItsDurationThenSettles()
    {
        Animator a = Make();
        Assert.Equal(0, a.GetInteger("ActID"));
        a.SetInteger("ActID", 1);
        // This step only takes the transition: anchored becomes the next state while sailing stays
        // the current one.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("anchored"));
        Assert.Equal("sailing", Current(a));
        // The step is as long as the transition, 0.5 s, so it settles here. The 0.1 s that took
        // the transition does not count on anchored's clock, or the value below would be 0.6 * 0.5
        // / 4 = 0.075.
        a.Update(0.5f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("anchored", Current(a));
        // the state's own speed halves its clock: 0.5 s at 0.5 of a 4 s clip
        Assert.Equal(0.0625f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(default, a.GetNextAnimatorStateInfo(0).shortNameHash);

        a.SetInteger("ActID", 0);
        a.Update(0.01f);
        Assert.Equal("sailing", Current(a)); // no duration: at once
    }

    [Fact]
    public void BoolsAndTriggersLeadFromAnyStateAndExitTimesLeadBack()
    {
        Animator a = Make();
        a.SetBool("born", true);
        a.Update(0.01f);
        Assert.Equal("born", Current(a));
        // The parameter is still true here, so the condition for entering born holds again on this
        // step.
        a.Update(0.5f);
        Assert.Equal("born", Current(a)); // any-state transitions do not restart the state they lead to
        // The bool is cleared before the exit, since a true value would let the any-state
        // transition lead from sailing back to born.
        a.SetBool("born", false);
        Assert.False(a.GetBool("born"));
        // Born has now played at least 0.5 + 1.2 = 1.7 s of its 1.5 s clip. Had the step before
        // restarted it, it would stand at 1.2 s and still be born.
        a.Update(1.2f);
        Assert.Equal("sailing", Current(a)); // past its exit time

        a.SetTrigger("fire");
        a.Update(0.01f);
        Assert.Equal("broadside", Current(a));
        // Triggers are read through GetBool. Taking the transition resets the trigger, so
        // broadside is not entered again after it has led back to sailing.
        Assert.False(a.GetBool("fire")); // used up
        a.Update(0.6f);
        Assert.Equal("sailing", Current(a));
        Assert.Equal(0.5f, a.GetFloat("wind"));
    }

    [Fact]
    public void PlayJumpsToAStateByNameAtANormalisedTimeAndUnknownNamesAreWarned()
    {
        Animator a = Make();
        // A transition to anchored is set running first, so that Play is seen to drop it and not
        // only to change the state.
        a.SetInteger("ActID", 1);
        a.Update(0.1f);
        a.Play("born", 0, 0.5f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("born", Current(a));
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.Play("broadside");
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(a.HasState(0, Animator.StringToHash("anchored")));
        Assert.False(a.HasState(0, Animator.StringToHash("stand")));

        // An unknown state, an unknown parameter and a value of the wrong type each log a warning
        // and change nothing: broadside goes on as the current state.
        a.Play("stand");
        a.SetInteger("nothing", 3);
        Assert.Equal(0, a.GetInteger("nothing"));
        a.SetInteger("born", 1);
        Assert.Equal("broadside", Current(a));
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("state stand could not be found"));
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("parameter 'nothing' does not exist"));
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("parameter 'born' is a Bool, not a Int"));
    }

    [Fact]
    public void CopiesOfAnAnimatedTemplateKeepTheirOwnParametersAndStates()
    {
        var holder = new GameObject("templates");
        holder.SetActive(false);
        Animator template = Make();
        template.transform.SetParent(holder.transform, false);
        Animator a = EngineObject.Instantiate(template), b = EngineObject.Instantiate(template);
        a.SetInteger("ActID", 1);
        a.Play("born");
        Assert.Equal(0, b.GetInteger("ActID"));
        Assert.Equal("sailing", Current(b));
        // The controller is shared by reference; only parameters and playing states belong to each
        // copy.
        Assert.Same(a.runtimeAnimatorController, b.runtimeAnimatorController);
    }

    /// <summary>
    /// Each row breaks one thing: a state's clip, a parameter's type, a transition's target, a
    /// condition's parameter, and the JSON itself, which is cut off. A single bad reference
    /// discards the whole controller, so no layers are left even where the state itself is well
    /// formed.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\", \"clip\": \"missing\" } ] } ] }", "unknown clip 'missing'")]
    [InlineData("{ \"parameters\": [ { \"name\": \"x\", \"type\": \"colour\" } ] }", "unknown type 'colour'")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\" } ], \"transitions\": [ { \"to\": \"b\" } ] } ] }", "unknown state 'b'")]
    [InlineData("{ \"layers\": [ { \"states\": [ { \"name\": \"a\" } ], \"transitions\": [ { \"to\": \"a\", \"conditions\": [ { \"parameter\": \"p\", \"mode\": \"if\" } ] } ] } ] }", "unknown parameter 'p'")]
    [InlineData("{ \"layers\": [ ", "could not be read")]
    public void ABadControllerIsLoggedAndTheAnimatorPlaysNothing(string json, string error)
    {
        Animator a = Make(json);
        Assert.Equal(0, a.layerCount);
        Assert.Equal(default, a.GetCurrentAnimatorStateInfo(0).shortNameHash);
        // With no layers, stepping and playing must still return without an exception, even for
        // the state "a" that some of the texts name.
        a.Update(1f);
        a.Play("a");
        Assert.Contains(Errors, e => e.Contains("Animator controller Ship could not be read") && e.Contains(error));
    }
}
