/*
 * Checks how a ship answers commands once its handlers are registered: which codes it listens to,
 * what reply each record gets, and what the heal, stun and summon handlers change. Each test opens
 * a TestScope, builds a ship through Ready, then sends records or adds units and reads the
 * replies, the ship's state and the battle's ShipDic. The Sends table holds one typed call per
 * name, shared by the theory of expected replies and by the dead-ship test. Summon tests also need
 * BattleData for the configuration rows, and a TimerManager where summoned units live on through
 * frames.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class CommandHandlerTests
{
    /// <summary>
    /// HP starts at 500 of 1000, so a heal has room to show. The AI, the state machine and the
    /// command handlers are all set up here, because the tests read shipAI and FSM as well as send
    /// commands.
    /// </summary>
    private static ShipItem Ready(Fleet f, EBattleCamp camp = EBattleCamp.A, Vector3 position = default)
    {
        ShipItem s = f.Ship(camp, position, set: a => { a.MaxHP = 1000; a.HP = 500; });
        s.shipAI = new ShipAI(s);
        s.InitFsm();
        s.InitCommand();
        return s;
    }

    /// <summary>
    /// Compared as a sequence, so adding, dropping or moving a registration fails the test.
    /// TYPE_IDLE is not among the codes, which is why the idle record is answered N in the theory
    /// below.
    /// </summary>
    [Fact]
    public void A_ship_registers_its_nineteen_handlers_in_order()
    {
        using var s = new TestScope();
        ShipItem ship = Ready(new Fleet());
        Assert.Equal(new[]
        {
            ECommand.TYPE_FROST, ECommand.TYPE_SILENT, ECommand.TYPE_GRAVITATE, ECommand.TYPE_BEATBACK, ECommand.TYPE_ADDCD,
            ECommand.TYPE_UIFINISH, ECommand.TYPE_SKILLAUTO, ECommand.TYPE_USESKILL, ECommand.TYPE_READYKILL,
            ECommand.TYPE_CANCELSKILL, ECommand.TYPE_ADDBUFF, ECommand.TYPE_RECOVERHP, ECommand.TYPE_STUN, ECommand.TYPE_FEAR,
            ECommand.TYPE_ASSAULT, ECommand.TYPE_CALL, ECommand.TYPE_UNYIELDING, ECommand.TYPE_TAUNT, ECommand.TYPE_DIVIVE,
        }, ship.Receiver.mCommands.Keys);
    }

    // the receiver dispatches by the record's own type, so each send is written out
    private static readonly Dictionary<string, Func<ShipItem, ECommandReply>> Sends = new()
    {
        ["frost"] = x => x.Command(new FSCommand(1f)),
        ["stun"] = x => x.Command(new XYCommand(1f)),
        ["fear"] = x => x.Command(new KJCommand(1f)),
        ["taunt"] = x => x.Command(new TAUNTCommand(null, 1f)),
        ["silence"] = x => x.Command(new CMCommand(1f)),
        ["beat back"] = x => x.Command(new BBCommand(1f, Vector3.UnitX)),
        ["unyielding"] = x => x.Command(new BQCommand(1f)),
        ["buff"] = x => x.Command(new ABUFFCommand(7, 1000, 0, 0, 0, null, Source.captain, null)),
        ["heal"] = x => x.Command(new AHPCommand(100, Source.captain, 0, true)),
        ["summon none"] = x => x.Command(new CALLCommand(null, 1000, 9101, 0, 1000, 1000)),
        ["shared cooldown"] = x => x.Command(new ADDCDCommand()),
        ["interface finished"] = x => x.Command(new UIFINISHCommand()),
        ["automatic"] = x => x.Command(new SKILLAUTOCommand(true)),
        ["ready"] = x => x.Command(new RUCommand(1, 5)),
        ["use"] = x => x.Command(new USCommand(1, 5)),
        ["cancel"] = x => x.Command(new CSCommand(1, 5)),
        ["idle"] = x => x.Command(new IDCommand()),
    };

    /// <summary>
    /// Each row gets a new ship, so no state carries over from one command to the next. Y means
    /// that the handler accepted the command, not that anything changed: "summon none" asks for 0
    /// units and still gets Y.
    /// </summary>
    [Theory]
    [InlineData("frost", ECommandReply.Y)]
    [InlineData("stun", ECommandReply.Y)]
    [InlineData("fear", ECommandReply.Y)]
    [InlineData("taunt", ECommandReply.Y)]
    [InlineData("silence", ECommandReply.Y)]
    [InlineData("beat back", ECommandReply.Y)]
    [InlineData("unyielding", ECommandReply.Y)]
    [InlineData("buff", ECommandReply.Y)]
    [InlineData("heal", ECommandReply.Y)]
    [InlineData("summon none", ECommandReply.Y)]
    // without skills: no current skill, no active skill, no skill of the id
    [InlineData("shared cooldown", ECommandReply.N)]
    [InlineData("interface finished", ECommandReply.N)]
    [InlineData("automatic", ECommandReply.N)]
    [InlineData("ready", ECommandReply.N)]
    [InlineData("use", ECommandReply.N)]
    [InlineData("cancel", ECommandReply.N)]
    [InlineData("idle", ECommandReply.N)]
    public void Each_command_gets_its_answer(string send, ECommandReply reply)
    {
        using var s = new TestScope();
        ShipItem ship = Ready(new Fleet());
        Assert.Equal(reply, Sends[send](ship));
    }

    /// <summary>
    /// One ship takes the whole table in turn. Ten of these records are answered Y by a living
    /// ship, so for them the dead state alone turns the reply to N.
    /// </summary>
    [Fact]
    public void A_dead_ship_answers_every_command_no()
    {
        using var s = new TestScope();
        ShipItem ship = Ready(new Fleet());
        ship.SendStateMessage(FSMState.FSM_DEAD);
        Assert.All(Sends.Values, send => Assert.Equal(ECommandReply.N, send(ship)));
    }

    /// <summary>
    /// No frame runs between the two commands, so the 2-second frost cannot have run out. A caller
    /// that needs to know whether the stun took hold has to look at FSM, since the reply is Y
    /// either way.
    /// </summary>
    [Fact]
    public void A_stun_to_a_frozen_ship_is_answered_yes_and_leaves_it_frozen()
    {
        using var s = new TestScope();
        ShipItem ship = Ready(new Fleet());
        ship.Command(new FSCommand(2f));
        Assert.Equal(ECommandReply.Y, ship.Command(new XYCommand(1f)));
        Assert.Equal(FSMState.FSM_FROST, ship.FSM);
    }

    /// <summary>
    /// 500 HP plus 100 gives 600, well under the maximum of 1000, so no upper limit comes into
    /// play.
    /// </summary>
    [Fact]
    public void A_heal_command_heals()
    {
        using var s = new TestScope();
        ShipItem ship = Ready(new Fleet());
        ship.Command(new AHPCommand(100, Source.commander, 0, true));
        Assert.Equal(600, ship.mCurrAttr.HP);
    }

    [Fact]
    public void A_summon_places_its_units_around_the_summoner_and_they_expire_on_unpaused_time()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var f = new Fleet();
        ShipItem owner = Ready(f, position: new Vector3(10, 0, 20));
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        BattleManage.ShipIndex = owner.GUID; // as if the battle had handed out the owner's GUID
        owner.Command(new CALLCommand(null, 500, 9101, 5, 1000, 1000));
        ShipItem[] units = f.Battle.ShipDic.Values.Where(u => u.IsCallMonster).ToArray();
        // The owner stands at (10, 0, 20) and the first four units lie 75 away from it, in the
        // order +X, -Z, -X, +Z. The fifth is placed on the owner's own position.
        Assert.Equal(
            new[] { new Vector3(85, 0, 20), new Vector3(10, 0, -55), new Vector3(-65, 0, 20), new Vector3(10, 0, 95), new Vector3(10, 0, 20) },
            units.Select(u => u.CacheTransform.position));
        // Summons are numbered on from ShipIndex, which was set to the owner's GUID above, so they
        // follow an owner at 100001 without reusing its number.
        Assert.Equal(new[] { 100002, 100003, 100004, 100005, 100006 }, units.Select(u => u.GUID));
        Assert.All(units, u => Assert.Equal(FSMState.FSM_RUN, u.FSM));
        Assert.All(units, u => Assert.Equal(EAIState.AI_PATROL, u.shipAI.GetAIState()));

        // The lifetime is 500 ms. Ten frames of 0.1 s make 1 s, twice that, yet at scale 0 no unit
        // dies; the same ten frames at scale 1 end them all.
        BattleManage.SetGameTimeScale(0);
        for (int i = 0; i < 10; i++) s.Host.Frame(0.1f);
        Assert.All(units, u => Assert.False(u.IsDead()));
        BattleManage.SetGameTimeScale(1);
        for (int i = 0; i < 10; i++) s.Host.Frame(0.1f);
        Assert.All(units, u => Assert.True(u.IsDead()));
        Assert.All(units, u => Assert.Equal(0, u.mCurrAttr.HP));
        Assert.False(owner.IsDead());
    }

    /// <summary>
    /// A time of 0 means no limit, not an immediate end: after 30 frames of 0.1 s, 3 s in all, the
    /// unit still lives. Single also checks that exactly one unit was summoned.
    /// </summary>
    [Fact]
    public void A_summon_without_a_time_never_expires()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var f = new Fleet();
        ShipItem owner = Ready(f);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        BattleManage.ShipIndex = owner.GUID;
        owner.Command(new CALLCommand(null, 0, 9101, 1, 1000, 1000));
        for (int i = 0; i < 30; i++) s.Host.Frame(0.1f);
        Assert.False(f.Battle.ShipDic.Values.Single(u => u.IsCallMonster).IsDead());
    }

    /// <summary>
    /// Id 9999 has no configuration row. Called directly, AddWarUnit returns null; through the
    /// command, two such units are asked for and the reply is still Y, so only the log and ShipDic,
    /// which keeps just the owner, tell that nothing was added.
    /// </summary>
    [Fact]
    public void A_unit_of_an_unknown_id_is_logged_and_none()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        SDKManager.currentChannel = 1000;
        var f = new Fleet();
        ShipItem owner = Ready(f);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        Assert.Null(f.Battle.AddWarUnit(9999, owner, EBattleCamp.A, Vector3.Zero, Vector3.Zero, 1000, 1000, 0, null));
        Assert.True(s.Logged(LogKind.Error, "没有对应数据怪"));
        Assert.Equal(ECommandReply.Y, owner.Command(new CALLCommand(null, 1000, 9999, 2, 1000, 1000)));
        Assert.Single(f.Battle.ShipDic);
    }

    /// <summary>
    /// This overload takes the GUID from its caller instead of counting one up, so it can collide.
    /// The ship already in ShipDic stays, while the newcomer is still returned, destroyed but not
    /// null, so a null check alone does not reveal the clash.
    /// </summary>
    [Fact]
    public void A_replayed_summon_under_a_GUID_already_in_the_battle_is_logged_and_left_out()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var f = new Fleet();
        ShipItem owner = Ready(f);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        // Puts the battle into replay before the fight state is entered.
        f.Battle.BattleReport();
        f.Battle.ChangeState(BattleState.BattleFight, null);
        ShipItem unit = f.Battle.AddWarUnit(9101, EBattleCamp.B, Vector3.Zero, Vector3.Zero, owner.GUID, null);
        Assert.NotNull(unit);
        Assert.Same(owner, f.Battle.GetShipItem(owner.GUID));
        Assert.Single(f.Battle.ShipDic);
        Assert.True(unit.IsDestroy());
        Assert.True(s.Logged(LogKind.Error, $"unit {owner.GUID} is already in the battle"));
    }
}
