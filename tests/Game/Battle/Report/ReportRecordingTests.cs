/*
 * Covers the recording side: what the battle's actions write to the timeline, when the clock
 * moves, how numbers and strings are written, and how the finished report reaches Report.txt. A
 * test places ships in a ReportBattle, calls Start, lets time pass with Steps and triggers actions
 * or Record calls. Rows land under the clock's current time in ms, where Rows reads them back as
 * JSON text. ConvertJson finally writes the document to the data folder.
 */
using System.Numerics;
using System.Text;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

public class ReportRecordingTests
{
    /// <summary>A file of tests/fixtures/reports, found by walking up from the test assembly.</summary>
    internal static string Fixture(string name)
    {
        // Climbs one folder at a time and ends at the drive's root, where Parent is null. It works
        // only if the test assembly lies somewhere below the folder that holds
        // tests/fixtures/reports; otherwise it throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "fixtures", "reports", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("No report fixture " + name);
    }

    [Fact]
    public void A_small_recorded_battle_is_written_byte_for_byte_as_the_fixture()
    {
        // Every value and the order of all calls below feed into the fixture, so a change to any
        // of them needs a matching fixture. The three steps put the first group of rows at 45 ms,
        // and one more step puts the second group at 60 ms.
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, new Vector3(12f, 0f, -3.125f), 90f);
        a.shipItemBaseData = new ShipItemBaseData
        {
            captainId = 7, captainlv = 3, captainStar = 2, baseShipId = 1001, lv = 5, Quality = 2, initHp = 1000, combatPower = 4321,
            baseOutfitGroupIdList = new List<int> { 11, 12 },
        };
        a.mCurrAttr.Atk = 150;
        a.mCurrAttr.ProduceRage = 9;
        a.mCurrAttr.InitRage = 4;
        a.TraMode = TrackMode.RecentGoals;
        ShipItem b = r.Ship(EBattleCamp.B, new Vector3(-40.5f, 0f, 7.005f), 359.996f, mapPos: 20001);
        // The name mixes quotes, a backslash, Chinese characters, control characters and an emoji
        // to run the string escapes through the whole document.
        r.Battle.FleetItemDic[EBattleCamp.A] = new FleetItemdata { id = 123456789012, name = "Ada \"the\" \\ 中文\n\u0001😀", initSupply = 100 };
        r.Battle.FleetItemDic[EBattleCamp.B] = new FleetItemdata { id = 7, name = "Pirates/Sea", baseSkillId = 3, baseSkillLv = 1, initSupply = 80 };
        r.Battle.MaxOwnerSupplyEnergy = r.Battle.OwnerSupplyEnergy = 100;
        r.Battle.MaxEnemySupplyEnergy = r.Battle.EnemySupplyEnergy = 80;
        r.Start();
        // A fixed time keeps the bytes the same on every run.
        r.Report.battleReportData.happenTime = 1700000000000;
        r.Steps(3);
        r.Report.RecordAtt(a.GUID, b.GUID);
        r.Report.RecordDemage(b.GUID, a.GUID, DamageSource.ship, 120, true, false);
        var aim = new SkillSelectResult { point = new Vector3(1.005f, 0f, 2.5f), vector = new Vector3(0.7071f, 0f, -0.7071f), angle = 30, radius = 1 };
        aim.add(b.GUID);
        r.Report.RecordSkill(a.GUID, 501, Source.captain, a.GUID, 2, aim, b.GUID);
        r.Steps(1);
        r.Report.RecordDemage(a.GUID, b.GUID, DamageSource.ship, 0, true, true);
        r.Report.RecordRecoverHp(b.GUID, Source.captain, b.GUID, 30, false);
        r.Report.RecordSuckrHp(a.GUID, 12, false);
        // The three buffs last 1.9, 2.5 and 0 seconds, so fractions and a zero duration both reach
        // the document.
        r.Report.RecordBuffAdd(a.GUID, new List<BuffBase> { new TimedBuff(301, 5, a, 1.9f) });
        r.Report.RecordBuffReset(a.GUID, new List<BuffBase> { new TimedBuff(301, 5, a, 2.5f) });
        r.Report.RecordBuffLost(a.GUID, new List<BuffBase> { new TimedBuff(301, 5, a, 0f) });
        r.Report.RecordSupply(EBattleCamp.B, 5);
        r.Report.RecordAnger(a.GUID, 50);
        r.Report.RecordEnterEnd();
        r.Report.RecordCommanderSkillAtt(2, 3, Source.commander, 2, 1, new SkillSelectResult(), 0);
        r.Report.newWarPart(b.GUID, 100003, 9000000001L, b.CacheTransform, 500, 300);
        r.Report.RecordWarparDisappear(100003);
        // 67 steps are 1005 ms, just over the second after which positions are sampled again.
        r.Steps(67);
        b.mCurrAttr.HP = 880;
        b.killNum = 1;
        r.Battle.EnemySupplyEnergy = 75;
        r.Report.RecordDead(b.GUID);
        r.Report.ConvertJson();
        // a second completion writes the same document
        r.Report.ConvertJson();

        byte[] written = File.ReadAllBytes(Path.Combine(s.DataFolder, "Report.txt"));
        byte[] expected = File.ReadAllBytes(Fixture("small-battle.txt"));
        // Compared as text first, so that a failure shows a readable difference. ASCII decoding
        // turns any byte above 127 into a question mark and could hide a mismatch, which is why
        // the raw bytes are compared as well.
        Assert.Equal(Encoding.ASCII.GetString(expected), Encoding.ASCII.GetString(written));
        Assert.Equal(expected, written);
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "Report.txt.tmp")));
    }

    /// <summary>
    /// Whole numbers get ".0" so that they still read as doubles, negative zero loses its sign, and
    /// a number in exponent form gets no point added.
    /// </summary>
    [Theory]
    [InlineData(0d, "0.0")]
    [InlineData(12d, "12.0")]
    [InlineData(12.5d, "12.5")]
    [InlineData(-0d, "0.0")]
    [InlineData(-3.25d, "-3.25")]
    [InlineData(123456789012d, "123456789012.0")]
    [InlineData(1e20d, "1E+20")]
    [InlineData(0.1d, "0.1")]
    public void Doubles_are_written_with_15_digits_and_a_point(double v, string text) =>
        Assert.Equal(text, ReportJsonWriter.DoubleText(v));

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: one goes down to 0.12 and the
    /// other up to 0.38, each to the even digit. An angle of 359.996 becomes 360.0 and does not
    /// wrap round to 0.
    /// </summary>
    [Theory]
    [InlineData(359.996f, "360.0")]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.375f, "0.38")]
    [InlineData(12f, "12.0")]
    public void Coordinates_are_rounded_to_two_decimals_half_to_even(float v, string text) =>
        Assert.Equal(text, ReportJsonWriter.DoubleText(BattleTool.ToDouble(v)));

    /// <summary>
    /// The slash and the tilde, the last printable ASCII character, stay as they are, while 7F is
    /// escaped. Hex digits are upper case, and an emoji becomes its two surrogates, each escaped on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("plain /text~", "\"plain /text~\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("\n\r\t\f\b", "\"\\n\\r\\t\\f\\b\"")]
    [InlineData("中\u007F\u0001", "\"\\u4E2D\\u007F\\u0001\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    public void Strings_escape_everything_outside_printable_ascii(string v, string text) =>
        Assert.Equal(text, ReportJsonWriter.StringText(v));

    /// <summary>
    /// Each step is cut to whole ms before it is added. At scale 3, 0.015 × 3 × 1000 falls just
    /// short of 45 in single precision and counts as 44, so ten steps give 440 ms and not 450.
    /// Computing in double or rounding would change the recorded keys.
    /// </summary>
    [Theory]
    [InlineData(1, 15)]
    [InlineData(2, 30)]
    [InlineData(3, 44)]
    public void The_clock_adds_whole_ms_of_the_scaled_step_in_single_precision(int scale, int perStep)
    {
        using var s = new TestScope();
        var r = new ReportBattle(s);
        r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        BattleManage.TimeScaleValue = scale;
        r.Steps(10);
        Assert.Equal(10 * perStep, r.Report.RealTime);
    }

    /// <summary>
    /// At scale 1, 66 steps are 990 ms and the 67th gives 1005, the first time past a second. The
    /// count then restarts: at scale 2 the second sample comes at 2040, 34 steps after the first at
    /// 1020, whereas counting in whole seconds from the start would already give 2010.
    /// </summary>
    [Theory]
    [InlineData(1, 67, 1005)]
    [InlineData(2, 34, 1020)]
    public void Positions_are_sampled_once_the_scaled_second_is_passed(int scale, int steps, int key)
    {
        using var s = new TestScope();
        var r = new ReportBattle(s);
        r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        BattleManage.TimeScaleValue = scale;
        r.Steps(steps - 1);
        Assert.Equal(new[] { "0" }, r.Report.warProc.Keys);
        r.Steps(1);
        Assert.Equal(new[] { "0", key.ToString() }, r.Report.warProc.Keys);
        r.Steps(steps);
        Assert.Equal(new[] { "0", key.ToString(), (2 * key).ToString() }, r.Report.warProc.Keys);
    }

    [Fact]
    public void The_start_samples_every_living_ship_and_an_attack_and_skill_in_one_ms_sample_once()
    {
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, new Vector3(1f, 0f, 2f), 0f);
        ShipItem b = r.Ship(EBattleCamp.B, new Vector3(3f, 0f, 4f), 180f);
        ShipItem dead = r.Ship(EBattleCamp.B, Vector3.Zero, 0f);
        // The ship dies before Start, so it must not appear in the starting sample.
        dead.SendStateMessage(FSMState.FSM_DEAD);
        r.Start();
        Assert.Equal(new[] { "[100001,1,[1.0,0.0,2.0],0.0,0]", "[100002,1,[3.0,0.0,4.0],180.0,0]" }, r.Rows(0));
        // at time 0 the positions are sampled at every attack
        r.Report.RecordAtt(a.GUID, b.GUID);
        // Two rows from the start, two from the sample taken with this attack, and the attack
        // itself make five.
        Assert.Equal(5, r.Rows(0).Count);
        r.Steps(1);
        r.Report.RecordAtt(a.GUID, b.GUID);
        // No new sample, because the attack has already taken one at 15 ms: two positions, one
        // attack and one skill make four rows. A null aim is written as zeros with an empty list.
        r.Report.RecordSkill(b.GUID, 9, Source.outfitGroup, b.GUID, 1, null, 0);
        List<string> rows = r.Rows(15);
        Assert.Equal("[100001,1,[1.0,0.0,2.0],0.0,0]", rows[0]);
        Assert.Equal("[100001,2,100002]", rows[2]);
        Assert.Equal("[100002,3,[9,2,100002,1],[[0.0,0.0,0.0],[0.0,0.0,0.0],0,0,[]],0]", rows[3]);
        Assert.Equal(4, rows.Count);
    }

    [Fact]
    public void A_commander_skill_writes_its_positions_first_and_a_ship_skill_after()
    {
        // The step between the two skills matters. Positions are sampled once per ms, so under a
        // shared key the second skill would bring no sample and its order could not be seen.
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        r.Steps(1);
        r.Report.RecordCommanderSkillAtt(1, 3, Source.commander, 1, 2, null, 0);
        r.Steps(1);
        r.Report.RecordSkill(a.GUID, 9, Source.captain, a.GUID, 1, null, 0);
        Assert.StartsWith("[100001,1,", r.Rows(15)[0]);
        Assert.StartsWith("[1,12,[3,3,1,2]", r.Rows(15)[1]);
        Assert.StartsWith("[100001,3,", r.Rows(30)[0]);
        Assert.StartsWith("[100001,1,", r.Rows(30)[1]);
    }

    [Fact]
    public void Ship_actions_reach_the_recorder_as_requested()
    {
        // Rage is recorded as asked for, 50, although the ship is already at its maximum of 100.
        // Healing is recorded as really added: from 990 of 1000 only 10 of the 25 fit. Draining
        // life at full hull points writes nothing either.
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f, hp: 990);
        r.Start();
        a.mCurrAttr.Rage = 100;
        a.Updaterage(50);
        a.AddHP(25, Source.captain, a.GUID, true);
        // full hull points: nothing is added, nothing written
        a.AddHP(25, Source.captain, a.GUID, true);
        a.SuckHp(5);
        Assert.Equal(new[] { "[100001,16,50]", "[100001,5,1,100001,10,false]" }, r.Rows(0).Skip(1));
    }

    [Theory]
    [InlineData("hit", "[100002,4,100001,0,60,1,0]")]
    [InlineData("miss", "[100002,4,100001,0,0,1,1]")]
    [InlineData("lethal hit", "[100002,4,100001,0,300,0,0]")]
    [InlineData("skill damage", "[100002,4,100001,2,80,0,0]")]
    [InlineData("death", "[100002,7]")]
    [InlineData("attack", "[100001,2,100002]")]
    [InlineData("supply", "[1,15,5]")]
    [InlineData("fight", "[0,17]")]
    public void The_battles_own_actions_reach_the_timeline(string action, string row)
    {
        // A damage row holds the ship hit, 4, the attacker, the source, the amount and two flags,
        // the last one for a miss. A miss for 50 is therefore written with amount 0. In the supply
        // row, camp B is written as 1.
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        // Only 100 hull points, so that the hit of 300 goes beyond what is left.
        ShipItem b = r.Ship(EBattleCamp.B, new Vector3(30f, 0f, 0f), 0f, hp: 100);
        r.Battle.OwnerSupplyEnergy = r.Battle.EnemySupplyEnergy = 1000;
        r.Start();
        switch (action)
        {
            case "hit": b.BeDamage(60, a, true, false, false); break;
            case "miss": b.BeDamage(50, a, true, true, false); break;
            // the full damage is written, also beyond the hull points left
            case "lethal hit": b.BeDamage(300, a, false, false, false); break;
            case "skill damage": b.BeDamage(80, Source.outfitGroup, a.GUID, false, false); break;
            case "death": b.mCurrAttr.HP = 0; b.CheckSelfDeath(); break;
            case "attack":
                a.mTarget = b;
                _ = new Guns(a);
                a.OnAttack();
                break;
            case "supply": KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, EBattleCamp.B, 5); break;
            case "fight": r.Battle.StartFight(); break;
        }
        // Only looks for the row somewhere under key 0, since Start and the attack also write
        // position rows there.
        Assert.Contains(row, r.Rows(0));
    }

    [Fact]
    public void The_clock_stands_at_time_scale_0_and_rows_share_its_key()
    {
        // Two steps bring the clock to 30, and the next 100 at scale 0 add nothing, so no position
        // sample falls due. Both rows go under the same key in the order of the calls.
        using var s = new TestScope();
        var r = new ReportBattle(s);
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        r.Steps(2);
        BattleManage.TimeScaleValue = 0;
        r.Steps(100);
        r.Report.RecordAnger(a.GUID, 1);
        r.Report.RecordAnger(a.GUID, 2);
        Assert.Equal(30, r.Report.RealTime);
        Assert.Equal(new[] { "[100001,16,1]", "[100001,16,2]" }, r.Rows(30));
        Assert.Equal(new[] { "0", "30" }, r.Report.warProc.Keys);
    }

    [Fact]
    public void A_replay_records_nothing_and_writes_no_report()
    {
        // With the battle type ReportBattle the recorder ignores every call, so a replay cannot
        // overwrite the report it is playing.
        using var s = new TestScope();
        var r = new ReportBattle(s, BattleType.ReportBattle);
        ShipItem a = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        r.Report.RecordAnger(a.GUID, 1);
        r.Report.RecordEnterEnd();
        r.Report.ConvertJson();
        Assert.Empty(r.Report.warProc);
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "Report.txt")));
    }

    [Fact]
    public void A_report_that_cannot_be_written_leaves_the_last_file_whole_and_is_logged()
    {
        using var s = new TestScope();
        File.WriteAllText(Path.Combine(s.DataFolder, "Report.txt"), "last battle");
        // The directory takes the temporary file's name, so the write fails before Report.txt is
        // touched. The old text must survive, and the finished timeline must still be in memory in
        // battleReportData.
        Directory.CreateDirectory(Path.Combine(s.DataFolder, "Report.txt.tmp"));
        var r = new ReportBattle(s);
        r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Start();
        r.Report.ConvertJson();
        Assert.Equal("last battle", File.ReadAllText(Path.Combine(s.DataFolder, "Report.txt")));
        Assert.True(s.Logged(LogKind.Error, "could not be written"));
        Assert.NotNull(r.Report.battleReportData.warProc);
    }
}

/// <summary>A buff whose add command lasts the given seconds.</summary>
internal sealed class TimedBuff : BuffBase
{
    /// <summary>
    /// The command takes its duration in ms, so 1.9 seconds go in as about 1900.
    /// </summary>
    public TimedBuff(int id, int guid, ShipItem owner, float seconds)
        : base(id, guid, owner, null, new ABUFFCommand(id, seconds * 1000f, 40, 6, 7, null, Source.captain, null)) { }
}
