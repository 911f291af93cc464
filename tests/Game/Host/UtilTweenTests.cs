/*
 * Steps the tween helpers of Util through frames of exactly 0.25 s, so that the frame of
 * completion and each position on the way can be worked out by hand. The constructor sets that
 * frame length on the TestScope's host before each test, and s.Host.Frame or Frames then moves the
 * tweens. Calls objects are passed as callbacks and record how often and when they were first hit.
 * BattleManage.TimeScaleValue is the shared input that changes the speed of the Obj tweens, but
 * not of DOLocalRotate.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

public sealed class UtilTweenTests : IDisposable
{
    // an exact binary fraction, so tween clocks add up without rounding
    private const float Frame = 0.25f;

    private readonly TestScope s = new();

    public UtilTweenTests() => s.Host.FrameDelta = Frame;

    public void Dispose() => s.Dispose();

    /// <summary>Counts a callback's calls and the frame of the first.</summary>
    private sealed class Calls
    {
        public int Count;
        /// <summary>
        /// Stays -1 while the callback has not been called, so it cannot be mistaken for a real
        /// frame.
        /// </summary>
        public int FirstFrame = -1;

        public void Hit()
        {
            // The old value of Count is tested, so only the first hit records its frame; later
            // ones just raise Count.
            if (Count++ == 0) FirstFrame = Time.frameCount;
        }
    }

    public static TheoryData<string> ObjectTweens => new() { "ObjMove", "ObjRotate", "ObjShake" };

    /// <summary>
    /// Each kind lasts 2 s, so one table of expected frames serves them all. The shake is the
    /// default arm.
    /// </summary>
    private static Tween Make(string kind, GameObject go, Callback done) => kind switch
    {
        "ObjMove" => Util.ObjMove(go, new Vector3(10, 0, 0), 2f, done),
        "ObjRotate" => Util.ObjRotate(go, new Vector3(0, 90, 0), 2f, done),
        _ => Util.ObjShake(go, 2f, 1f, 10, 90f, false, true, done),
    };

    /// <summary>
    /// The expected frame is 2 / (0.25 * speed), with a speed of at least 1: a scale of 4 gives 2 /
    /// 1 = 2 frames, while 0 and -1 both give 8.
    /// </summary>
    public static TheoryData<string, int, int> SpeedCases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string kind in new[] { "ObjMove", "ObjRotate", "ObjShake" })
        {
            // battle time scale, frame on which a 2 s tween completes at 0.25 s frames
            data.Add(kind, 1, 8);
            data.Add(kind, 2, 4);
            data.Add(kind, 4, 2);
            data.Add(kind, 0, 8);  // a paused battle: normal speed
            data.Add(kind, -1, 8); // never slower than normal, never backwards
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void Object_tweens_follow_battle_speed_up_and_keep_normal_speed_while_paused(string kind, int battleScale, int completesOnFrame)
    {
        BattleManage.TimeScaleValue = battleScale;
        var done = new Calls();
        Make(kind, new GameObject("ship"), done.Hit);
        // Ten frames go past the slowest case of 8, so a count of 1 also rules out a second
        // completion.
        s.Host.Frames(10);
        Assert.Equal(1, done.Count);
        Assert.Equal(completesOnFrame, done.FirstFrame);
    }

    [Fact]
    public void ObjMove_is_linear_and_picks_up_a_change_of_battle_speed_after_its_next_update()
    {
        var go = new GameObject("ship");
        // At normal speed this moves 10 / 2 * 0.25 = 1.25 a frame, and at three times that 3.75.
        // The positions below are therefore 2.5, then 3.75 with the old speed, then 7.5 with the
        // new one.
        Tweener<Vector3> t = Util.ObjMove(go, new Vector3(10, 0, 0), 2f, null);
        s.Host.Frames(2);
        Assert.Equal(2.5f, go.transform.position.X, 4); // linear: a quarter of the way after 0.5 s

        BattleManage.TimeScaleValue = 3;
        s.Host.Frame(); // this step still ran at the speed set by the last update
        Assert.Equal(3.75f, go.transform.position.X, 4);
        Assert.Equal(3f, t.TimeScale);
        s.Host.Frame();
        Assert.Equal(7.5f, go.transform.position.X, 4);
        // The step after this still runs at 3, so 7.5 + 3.75 would pass the target; the tween
        // stops at 10 and ends.
        BattleManage.TimeScaleValue = 0;
        s.Host.Frame();
        Assert.Equal(10f, go.transform.position.X, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ObjRotate_turns_the_short_way_and_DOLocalRotate_ignores_battle_speed()
    {
        var go = new GameObject("ship");
        Util.ObjRotate(go, new Vector3(0, 350, 0), 2f, null);
        s.Host.Frames(4);
        Assert.Equal(355f, go.transform.eulerAngles.Y, 2); // half of -10 degrees, not half of +350

        var parent = new GameObject("parent");
        parent.transform.rotation = Rotation.Euler(new Vector3(0, 45, 0));
        var child = new GameObject("child");
        // With false the child keeps its local rotation of zero, so half of the local turn reads
        // 45 degrees, and the full turn reads 90 + 45 = 135 in the world.
        child.transform.SetParent(parent.transform, false);
        // If this tween followed battle speed, it would be over after 2 frames; it is still active
        // after 4.
        BattleManage.TimeScaleValue = 4;
        Tweener<Quaternion> local = Util.DOLocalRotate(child, new Vector3(0, 90, 0), 2f);
        s.Host.Frames(4);
        Assert.True(local.IsActive); // 1 s of 2: no speed-up
        Assert.Equal(45f, child.transform.localEulerAngles.Y, 2);
        s.Host.Frames(4);
        Assert.Equal(90f, child.transform.localEulerAngles.Y, 2);
        Assert.Equal(135f, child.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void DOMove_and_DORotate_wait_their_delay_then_call_update_and_completion()
    {
        var go = new GameObject("ship");
        var updates = new Calls();
        var done = new Calls();
        // Lasts 1 s after a delay of 1 s: the delay is reached on frame 4 and the end on frame 8,
        // so update is called on frames 4 to 8, five times.
        Util.DOMove(go.transform, new Vector3(0, 0, 8), 1f, 1f, updates.Hit, done.Hit);
        var turner = new GameObject("turner");
        var turned = new Calls();
        // A delay of 0.5 s is 2 frames and the turn is 4 more, so it completes on frame 6. A null
        // update callback is accepted.
        Util.DORotate(turner.transform, new Vector3(0, 90, 0), 1f, 0.5f, null, turned.Hit);

        s.Host.Frames(3);
        Assert.Equal(0, updates.Count);
        Assert.Equal(0f, go.transform.position.Z);
        s.Host.Frames(5);
        Assert.Equal(8f, go.transform.position.Z, 4);
        // from the frame that reaches the delay (the start value) to the last
        Assert.Equal((5, 8), (updates.Count, done.FirstFrame));
        Assert.Equal((1, 6), (turned.Count, turned.FirstFrame));
        Assert.Equal(90f, turner.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void DOSequence_overlaps_three_2s_tweens_one_second_apart_and_completes_at_4s()
    {
        GameObject[] ships = { new("a"), new("b"), new("c") };
        Tween[] tweens = ships.Select(g => (Tween)Util.ObjMove(g, new Vector3(10, 0, 0), 2f, null)).ToArray();
        var done = new Calls();
        // The tweens start at 0, 1 and 2 s. At 1.5 s the first is three quarters through (7.5),
        // the second one quarter (2.5) and the third has not begun; the last ends at 2 + 2 = 4 s,
        // which is frame 16.
        Util.DOSequence(tweens, done.Hit);

        s.Host.Frames(6); // 1.5 s
        Assert.Equal(new[] { 7.5f, 2.5f, 0f }, ships.Select(g => g.transform.position.X));
        s.Host.Frames(9); // 3.75 s
        Assert.Equal(0, done.Count);
        Assert.Equal(8.75f, ships[2].transform.position.X, 4);
        s.Host.Frame();
        Assert.Equal((1, 16), (done.Count, done.FirstFrame));
        Assert.All(ships, g => Assert.Equal(10f, g.transform.position.X, 4));
        s.Host.Frames(4);
        Assert.Equal(1, done.Count);
        // Neither the sequence nor its members may stay in the runner once it has completed.
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void DOSequence_without_tweens_or_completion_does_no_harm()
    {
        Util.DOSequence(null, null);
        // A list that holds only null has to be treated like no list at all, and must leave
        // nothing running.
        Util.DOSequence(new Tween[] { null }, null);
        s.Host.Frames(2);
        Assert.True(s.Logged(LogKind.Error, "no tween"));
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void KillTweener_completes_the_tween_at_once_then_kills_it()
    {
        var go = new GameObject("ship");
        var done = new Calls();
        Tweener<Vector3> t = Util.ObjMove(go, new Vector3(10, 0, 0), 2f, done.Hit);
        s.Host.Frames(2);

        // Completion happens inside this call: the callback has run and the object is at its
        // target before another frame.
        Util.KillTweener(t);
        Assert.Equal(1, done.Count);
        Assert.Equal(10f, go.transform.position.X);
        Assert.False(t.IsActive);

        // Killing a finished tween, or null, must do nothing. The ten frames after it outlast the
        // 1.5 s that were left, so a late completion would be counted.
        Util.KillTweener(t);
        Util.KillTweener(null);
        s.Host.Frames(10);
        Assert.Equal(1, done.Count);
    }

    [Fact]
    public void A_tween_of_no_object_is_logged_and_dead()
    {
        var done = new Calls();
        // The caller gets a dead tween, not null, so it can be passed on to KillTweener; its
        // callback is never called.
        Tween t = Util.ObjMove(null, Vector3.One, 1f, done.Hit);
        Assert.False(t.IsActive);
        Util.KillTweener(t);
        s.Host.Frames(8);
        Assert.Equal(0, done.Count);
        Assert.True(s.Logged(LogKind.Error, "no live transform"));
    }

    [Fact]
    public void Scripts_drive_the_tweens_with_their_own_functions()
    {
        using var lua = new LuaState();
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        while (reg.MoveNext()) { }
        var go = new GameObject("ship");
        var other = new GameObject("other");
        lua["ship"] = go;
        lua["other"] = other;
        // Lua functions, nil callbacks and a table of tweens all have to convert to the C#
        // parameters. victim is global because a later chunk kills it, while a and b are needed
        // only here.
        lua.DoString("""
            moved, sequenced, killed = 0, 0, 0
            local a = Util.ObjMove(ship, Vector3.New(10, 0, 0), 2, function() moved = moved + 1 end)
            local b = Util.DOMove(other.transform, Vector3.New(0, 5, 0), 2, 0, nil, nil)
            Util.DOSequence({ a, b }, function() sequenced = sequenced + 1 end)
            victim = Util.ObjRotate(ship, Vector3.New(0, 90, 0), 5, function() killed = killed + 1 end)
            """);
        s.Host.Frames(2);
        // The turn takes 5 s, or 20 frames, and only 2 have passed, so killed can be 1 only
        // through this call.
        lua.DoString("Util.KillTweener(victim)");
        Assert.Equal(1.0, lua["killed"]);
        // Makes 12 frames, or 3 s, in all: a runs from 0 to 2 s and b from 1 to 3 s, so the
        // sequence ends on the last of them.
        s.Host.Frames(10);
        Assert.Equal(1.0, lua["moved"]);
        Assert.Equal(1.0, lua["sequenced"]);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
        Assert.Equal(new Vector3(0, 5, 0), other.transform.position);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }
}
