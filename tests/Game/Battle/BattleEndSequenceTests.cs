/*
 * Ends battles through BattleEnd and ImmediatelyBattleEnd and counts what comes out: the
 * REQ_BATTLE_END event, the OpenBattleEndUI script call and the report write. Time moves only when
 * a test runs host frames, so a delayed end sequence stays pending until enough of them have
 * passed. One test repeats and mixes the two calls on one battle; the other sets up a new battle
 * while the old end sequence is still waiting. The event handler is removed in a finally block, so
 * a failed assertion does not leave the counter registered.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Battle.Skills;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The end sequence of a battle: once per battle, and never reaching a later battle.</summary>
public class BattleEndSequenceTests
{
    private sealed class RecordingReport : BattleReportManage
    {
        public int Written;
        public override void ConvertJson() => Written++;
    }

    /// <summary>
    /// Rounds up to whole frames of 0.15 s: 1 s takes 7 frames (1.05 s) and 4 s takes 27 (4.05 s).
    /// </summary>
    private static void Frames(TestScope s, float seconds)
    {
        for (float t = 0f; t < seconds; t += 0.15f) s.Host.Frame(0.15f);
    }

    [Theory]
    [InlineData("end,end")]
    [InlineData("end,end,now")]
    [InlineData("now,end")]
    [InlineData("now,now")]
    [InlineData("end,now,end")]
    public void However_often_a_battle_is_ended_its_end_sequence_runs_once(string calls)
    {
        using var s = new TestScope();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        var report = new GameObject("report").AddComponent<RecordingReport>();
        f.Battle.battleReportManage = report;
        f.Battle.ChangeState(BattleState.BattleFight, null);
        int ends = 0;
        // Held in a variable so that the same delegate is handed to RemoveHandler.
        Callback onEnd = () => ends++;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        try
        {
            foreach (string call in calls.Split(','))
            {
                if (call == "end") f.Battle.BattleEnd();
                else f.Battle.ImmediatelyBattleEnd();
                // One frame passes between calls, so a later call finds the first one's delayed
                // sequence still pending.
                s.Host.Frame(0.15f);
            }
            Frames(s, 4f);
            Assert.Equal((1, 1, 1), (ends, events.Count("OpenBattleEndUI"), report.Written));
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
        }
    }

    [Fact]
    public void A_battle_set_up_within_three_seconds_of_the_end_gets_nothing_of_the_last_ones_end_sequence()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        using var events = new ScriptEvents(s);
        BattleManage b = data.Battle();
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        b.StepBattle();
        Assert.Equal(BattleState.BattleStart, b.FSM);
        int ends = 0;
        Callback onEnd = () => ends++;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        try
        {
            b.BattleEnd();
            // About one second in, the delayed part has not run yet, so the next set up falls
            // inside the wait.
            Frames(s, 1f);
            b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
            b.StepBattle();
            Assert.Equal(BattleState.BattleStart, b.FSM);
            // the last battle's projectiles and effects go back before the new battle has any
            int endsAtSetUp = ends;

            Frames(s, 4f);
            // ShipIndex is still 100012, the last of the twelve GUIDs counted from 100001, so the
            // old sequence has not touched the new battle's numbering. The event was raised once
            // by the time of the set up and not again after it.
            Assert.Equal((0, false, 100012, 1, 1),
                (events.Count("OpenBattleEndUI"), File.Exists(Util.DataPath + "/Report.txt"), BattleManage.ShipIndex, endsAtSetUp, ends));
            Assert.True(s.Logged(LogKind.Warning, "end sequence waits"));
            Assert.NotEqual(BattleState.BattleEnd, b.FSM);

            // the new battle's own end runs its end sequence
            b.ImmediatelyBattleEnd();
            // No frame is run before this check: the immediate end raises the event (1 to 2) and
            // opens the end screen (0 to 1) within the call.
            Assert.Equal((2, 1), (ends, events.Count("OpenBattleEndUI")));
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
        }
    }
}
