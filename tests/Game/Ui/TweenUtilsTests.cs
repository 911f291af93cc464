/*
 * Checks the tween functions offered to Lua: the values passed to the script on each frame,
 * easing, delay, completion and what happens when a script function fails. Each test starts tweens
 * in Lua, steps frames of a quarter second and compares what the keep function recorded. Expected
 * values follow from that step, so changing FrameDelta changes them all.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

public sealed class TweenUtilsTests : IDisposable
{
    private readonly UiScope u = new();

    // an exact binary fraction, so tween clocks add up without rounding
    public TweenUtilsTests() => u.Host.FrameDelta = 0.25f;

    public void Dispose() => u.Dispose();

    /// <summary>
    /// With a linear ease over 1 s the quarter steps of 0 to 10 are 2.5, 5, 7.5 and 10, passed as
    /// 2, 5, 7 and 10. From 0 to -1, the values -0.25, -0.5 and -0.75 all become 0, where rounding
    /// down would give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, "2,5,7,10")]
    [InlineData(0, -1, "0,0,0,-1")]
    [InlineData(-10, 10, "-5,0,5,10")]
    public void TweenInt_passes_whole_numbers_truncated_towards_zero(int from, int to, string expected)
    {
        u.Lua.DoString($"""
            local t = TweenUtils.TweenInt({from}, {to}, 1, function(v) keep(v) end)
            TweenUtils.SetEase(t, EaseType.Linear)
            """);
        // Six frames are two more than the tween needs, so a call after its end would show up.
        u.Host.Frames(6);
        Assert.Equal(expected, string.Join(",", u.Calls));
    }

    [Fact]
    public void Floats_and_vectors_pass_their_current_values()
    {
        u.Lua.DoString("""
            TweenUtils.SetEase(TweenUtils.TweenFloat(0, 1, 0.5, function(v) keep('f', v) end), EaseType.Linear)
            TweenUtils.SetEase(TweenUtils.TweenVector2(0, 0, 2, 4, 0.5, function(v) keep('v2', v.X, v.Y) end), EaseType.Linear)
            TweenUtils.SetEase(TweenUtils.TweenVector3(0, 0, 0, 2, 4, 8, 0.5, function(v) keep('v3', v.X, v.Y, v.Z) end), EaseType.Linear)
            """);
        u.Host.Frames(3);
        // Half a second is two frames; within each frame the tweens report in the order they were
        // started.
        Assert.Equal(new[] { "f,0.5", "v2,1,2", "v3,1,2,4", "f,1", "v2,2,4", "v3,2,4,8" }, u.Calls);
    }

    [Fact]
    public void Errors_in_the_script_functions_are_logged_and_the_tween_goes_on()
    {
        u.Lua.DoString("""
            n = 0
            local t = TweenUtils.TweenInt(0, 4, 1, function(v) n = n + 1; error('update broke') end)
            TweenUtils.OnComplete(t, function() keep('done'); error('completion broke') end)
            """);
        u.Host.Frames(6);
        // All four updates ran although each of them raised an error; Lua numbers are read back as
        // doubles.
        Assert.Equal(4.0, u.Lua["n"]);
        Assert.Equal(new[] { "done" }, u.Calls);
        Assert.True(u.Scope.Logged(LogKind.Error, "update broke"));
        Assert.True(u.Scope.Logged(LogKind.Error, "completion broke"));
    }

    [Fact]
    public void OnComplete_with_an_object_passes_it_and_releases_the_function_and_the_table()
    {
        UITweener t = u.Lua.DoString<UITweener>("return TweenUtils.TweenFloat(0, 1, 0.5, function() end)");
        LuaFunction done = u.Function("function(o) keep('done', o.name) end");
        LuaTable table = u.Lua.DoString<LuaTable>("return { name = 'port' }");
        TweenUtils.OnComplete(t, done, table);
        u.Host.Frames(4);
        Assert.Equal(new[] { "done,port" }, u.Calls);
        // Both the function and the table are released once the completion has run, so the caller
        // must not use them afterwards.
        Assert.False(done.IsAlive);
        Assert.False(table.IsAlive);
    }

    [Fact]
    public void A_later_OnComplete_replaces_the_completion_step_and_the_delay_and_target_are_set()
    {
        var target = new UIGraph();
        u.Lua["target"] = target;
        u.Lua.DoString("""
            local t = TweenUtils.TweenInt(0, 2, 0.5, function(v) keep(v) end)
            TweenUtils.SetEase(t, EaseType.Linear)
            TweenUtils.SetDelay(t, 0.5)
            TweenUtils.SetTarget(t, target)
            TweenUtils.OnComplete(t, function() keep('first') end)
            TweenUtils.OnComplete(t, function() keep('second') end)
            """);
        u.Host.Frames(2);
        // The two frames of delay may pass the start value, but nothing beyond it.
        Assert.Empty(u.Calls.Where(c => c != "0"));
        Assert.True(UITween.IsTweening(target));
        u.Host.Frames(4);
        // Setting the completion twice leaves only the second function: "first" is never kept.
        Assert.Equal(new[] { "0", "1", "2", "second" }, u.Calls);
    }
}
