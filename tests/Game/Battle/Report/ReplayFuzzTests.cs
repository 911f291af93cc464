/*
 * Feeds random timelines and damaged report texts to the replay and demands that it neither throws
 * nor hangs. One test builds a timeline from sample rows, some of them spoiled by Mutate; the
 * other damages the text of a recorded report. For each sample both set up a fresh battle through
 * Replay, hand the text to its report manager and let PlayOut step it until BattleEnd or a step
 * limit.
 */
using System.Numerics;
using System.Text;
using CsCheck;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

public class ReplayFuzzTests
{
    /// <summary>
    /// Well-formed rows: the unit or camp comes first, the number of the row's kind second. Ships
    /// 100001 and 100002 stand from the start, while 100003 comes only with the row of kind 13, so
    /// a random order also gives rows for a unit that is not there yet.
    /// </summary>
    private static readonly string[] Rows =
    {
        "[100001,1,[1.5,0.0,2.0],90.0,0]", "[100002,1,[-3.0,0.0,4.25],270.0,1]", "[100001,2,100002]",
        "[100001,3,[501,1,100001,2],[[1.0,0.0,2.5],[0.71,0.0,-0.71],30,1,[100002]],100002]",
        "[100002,4,100001,0,120,1,0]", "[100002,5,1,100002,30,false]", "[100001,6,12,true]", "[100002,7]",
        "[100001,8,[[5,301,1000,40,6,7]]]", "[100001,9,[5]]", "[100001,10,[[5,301,2000,40,6,7]]]", "[100003,11]",
        "[2,12,[3,3,2,1],[[0.0,0.0,0.0],[0.0,0.0,0.0],0,0,[]],0]", "[100002,13,100003,9000000001,[-40.5,0.0,7.01],360.0,500,300]",
        "[100001,14]", "[1,15,5]", "[100001,16,50]", "[0,17]",
    };

    /// <summary>
    /// Each text is valid JSON by itself, so a mutated row still parses and the trouble is met
    /// where its values are read, not in the JSON parser.
    /// </summary>
    private static readonly string[] Wrong = { "\"x\"", "true", "false", "null", "[]", "{}", "1.5", "1e20", "-7", "[[]]", "\"\\u0000\"" };

    // a row with one of its values replaced by a value of another kind, or cut short
    private static string Mutate(string row, int at, int with, bool cut)
    {
        var parts = Split(row);
        if (parts.Count == 0) return row;
        // The index wraps because at runs to 9 and a row may hold two values. With at 9 the seven
        // values of [100002,4,100001,0,120,1,0] give 2: a cut leaves [100002,4], and Wrong[3]
        // gives [100002,4,null,0,120,1,0]. A cut at 0 leaves an empty row.
        int i = at % parts.Count;
        if (cut) parts.RemoveRange(i, parts.Count - i);
        else parts[i] = Wrong[with % Wrong.Length];
        return "[" + string.Join(",", parts) + "]";
    }

    // the top-level values of an array text
    private static List<string> Split(string row)
    {
        var parts = new List<string>();
        int depth = 0, start = 1;
        for (int i = 1; i < row.Length - 1; i++)
        {
            // A comma parts two values only at depth 0, so [100001,1,[1.5,0.0,2.0],90.0,0] gives
            // five values with the vector whole. Quotes and braces are not tracked, which is
            // enough for Rows, since they hold neither.
            char c = row[i];
            if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == ',' && depth == 0)
            {
                parts.Add(row[start..i]);
                start = i + 1;
            }
        }
        parts.Add(row[start..^1]);
        return parts;
    }

    /// <summary>
    /// A replay that has just started, before its fight: two ships stepped by the engine, the first with skill 501
    /// (pausing and showing a banner as asked), and camp B's commander 2 with skill 3, both with an effect.
    /// </summary>
    private static ReportBattle Replay(TestScope s, bool pause, bool banner)
    {
        var r = new ReportBattle(s, BattleType.ReportBattle);
        ConfigManage config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        // The skill row in Rows casts 501 at level 2 while the skill added below has level 1, so
        // both levels need an effect here.
        config.SkillEffectDic[EffectSort.Skill] = new List<SkillEffect>
        {
            new() { ItemId = 501, lv = 1, EffectId = 9 }, new() { ItemId = 501, lv = 2, EffectId = 9 }, new() { ItemId = 3, lv = 1, EffectId = 8 },
        };
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Ship(EBattleCamp.B, new Vector3(40f, 0f, 0f), 180f);
        foreach (ShipItem u in r.Battle.ShipDic.Values)
        {
            u.mBehavior = u.Obj.AddComponent<ShipBehavior>();
            u.mBehavior.SetOwner(u);
        }
        var skill = new SkillBase(a, 501, 1, Source.captain, a.GUID);
        skill.skillItem.auto = skill.auto = ESkillType.Postive;
        skill.skillItem.isPause = pause;
        skill.skillItem.isShowUI = banner;
        a.mShipSkill.Pool.Skills.Add(skill);
        var commander = new CommanderItem(0, 1, 3, 1, 2, EBattleCamp.B);
        commander.mCommanderSkill.mSkill = new SkillBase(commander, 3, 1, Source.commander, 2);
        r.Battle.CommanderItemDic[EBattleCamp.B] = commander;
        // The replay's clock stands still until the effects count as loaded.
        r.Battle.EffectLoadProcess = 1f;
        r.Battle.ChangeState(BattleState.BattleStart, null);
        r.Report.IsStartReport = true;
        return r;
    }

    // Steps with the interface's answers, and nothing else letting a held skill go, until the replay has ended.
    private static void PlayOut(ReportBattle r, int steps)
    {
        // The limit turns a hang into a failed assertion in the caller. A step is 15 ms at time
        // scale 1, so 1500 steps cover 22.5 s.
        for (int step = 0; step < steps && r.Battle.FSM != BattleState.BattleEnd; step++)
        {
            InterfaceStandIn.Answer(r.Battle);
            r.Steps(1);
        }
    }

    [Fact]
    public void Reordered_and_mistyped_timelines_play_out_without_a_failure_and_end()
    {
        // A row is mutated when how is 0, one of its four values. Of those, an at of 0, 3, 6 or 9
        // cuts the row short and the rest replace one value.
        var row = Gen.Select(Gen.Int[0, Rows.Length - 1], Gen.Int[0, 9], Gen.Int[0, 20], Gen.Int[0, 3])
            .Select((k, at, with, how) => how == 0 ? Mutate(Rows[k], at, with, how == 1 || at % 3 == 0) : Rows[k]);
        // now and then a key far past the battle's end
        var key = Gen.Frequency((12, Gen.Int[-20, 3000]), (1, Gen.Int[3001, int.MaxValue]));
        // The samples run on one thread because they share static state, such as
        // AppFacade.Instance and the time scale.
        Gen.Select(Gen.Select(key, row.List[0, 8]).List[0, 12], Gen.Bool, Gen.Bool).Sample((keys, pause, banner) =>
        {
            using var s = new TestScope();
            ReportBattle r = Replay(s, pause, banner);
            // Keys are written in the order drawn, so the text may hold them unsorted, repeated or
            // negative.
            var text = new StringBuilder("{");
            for (int i = 0; i < keys.Count; i++)
                text.Append(i == 0 ? "" : ",").Append('"').Append(keys[i].Item1).Append("\":[").Append(string.Join(",", keys[i].Item2)).Append(']');
            text.Append('}');
            Assert.True(r.Report.ReadWarprocess(text.ToString(), 3000));
            PlayOut(r, 1500);
            Assert.True(r.Battle.FSM == BattleState.BattleEnd,
                $"{r.Battle.FSM}, held {r.Report.Ispause}, time scale {BattleManage.TimeScaleValue}, {r.Report.baseRecords.Count} left, clock {r.Report.ReportTimer}");
            Assert.False(s.Logged(LogKind.Error, "record of"), string.Join("\n", s.Logs.Select(l => l.text)));
        }, iter: 150, threads: 1);
    }

    [Fact]
    public void Truncated_or_damaged_reports_are_read_or_refused_without_a_failure()
    {
        string report = File.ReadAllText(ReportRecordingTests.Fixture("small-battle.txt"));
        Gen.Select(Gen.Int[0, report.Length], Gen.Int[0, report.Length - 1], Gen.Char[' ', '~'], Gen.Int[0, 2], Gen.Bool).Sample((cut, at, c, how, pause) =>
        {
            using var s = new TestScope();
            ReportBattle r = Replay(s, pause, banner: !pause);
            // Case 0 keeps anything from nothing to the whole report, case 1 overwrites one
            // character, and the last drops seven, or fewer near the end, where Math.Min keeps the
            // slice inside the text.
            string text = how switch
            {
                0 => report[..cut],
                1 => report[..at] + c + report[(at + 1)..],
                _ => report[..at] + report[Math.Min(report.Length, at + 7)..],
            };
            r.Report.SourceText = text;
            bool failed = false, built = false;
            r.Report.ReadFailed = () => failed = true;
            var read = r.Report.ReadJson(() => built = true);
            // The read is an enumerator stepped by hand; more than two yields fail the test, so a
            // read that never finishes is caught.
            int turns = 0;
            while (read.MoveNext()) Assert.True(++turns < 3);
            // Exactly one of the two callbacks must have run: a report is either refused or built,
            // never both and never silently neither.
            Assert.True(failed != built);
            if (failed) Assert.True(s.Logged(LogKind.Error, "cannot be replayed"));
            if (!built) return;
            // a damaged time may stretch the battle up to its time limit, no further
            PlayOut(r, 9000);
            Assert.Equal(BattleState.BattleEnd, r.Battle.FSM);
            Assert.False(s.Logged(LogKind.Error, "record of"));
        }, iter: 300, threads: 1);
    }
}
