/*
 * Fires battle events, or makes units cause them, and compares the script calls that follow, which
 * ScriptEvents collects as text lines such as "HpChangeEffect", then GUID, amount, camp and kind.
 * The controller made by Fleet stands between the two: it looks the unit up by GUID, picks what to
 * show and calls the script. Whole lists are compared, so an extra call, a missing one or a
 * changed order fails a test. ScriptEvents is created before anything is fired, so that no call is
 * missed.
 */
using System.Numerics;
using Tidewright.Game.Tests.Battle.Skills;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The battle's in-process events as the controller hands them on to the scripts.</summary>
public class BattleEventTests
{
    /// <summary>
    /// Builds a unit at half hull (500 of 1000) with its AI, state machine and commands in place.
    /// The state machine has to exist before a test can send FSM_DEAD, and the command set before
    /// it can call Command.
    /// </summary>
    private static ShipItem Unit(Fleet f, EBattleCamp camp, int maxRage = 100)
    {
        ShipItem s = f.Ship(camp, set: a => { a.MaxHP = 1000; a.HP = 500; a.MaxRage = maxRage; });
        s.shipAI = new ShipAI(s);
        s.InitFsm();
        s.InitCommand();
        return s;
    }

    [Theory]
    // critical, avoided, by skill, the kind shown
    [InlineData(false, false, false, HpChangeType.Demage)]
    [InlineData(true, false, false, HpChangeType.Crit)]
    [InlineData(false, true, false, HpChangeType.Avoid)]
    [InlineData(true, true, true, HpChangeType.Avoid)]
    [InlineData(false, false, true, HpChangeType.Skill)]
    [InlineData(true, false, true, HpChangeType.Crit)]
    public void A_damage_event_shows_its_kind_avoided_first_then_critical_then_skill(bool crit, bool avoided, bool skill, HpChangeType kind)
    {
        using var s = new TestScope();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        ShipItem ship = Unit(f, EBattleCamp.B);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, ship.GUID, 250, crit, avoided, skill);
        // No unit has the GUID 999, so the single line expected below also shows that this event
        // is dropped.
        KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, 999, 250, crit, avoided, skill);
        // The kind is chosen in a fixed order: a hit that is critical, avoided and by skill at
        // once shows as Avoid, and a critical skill hit shows as Crit.
        Assert.Equal(new[] { $"HpChangeEffect {ship.GUID} 250 {(int)EBattleCamp.B} {(int)kind}" }, events.All);
    }

    [Fact]
    public void A_heal_event_shows_as_added_hull_points_and_an_unknown_unit_shows_nothing()
    {
        using var s = new TestScope();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        ShipItem ship = Unit(f, EBattleCamp.A);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, ship.GUID, 40);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, 999, 40);
        KXEvent.FireEvent(EventID.REQ_SHAKE_CAMERA, 0.5f);
        // The 0 stands where the damage line has the camp, here camp A. The camera event names no
        // unit and passes its number on unchanged.
        Assert.Equal(new[] { $"HpChangeEffect {ship.GUID} 40 0 {(int)HpChangeType.AddHp}", "CameraShake 0.5" }, events.All);
    }

    [Theory]
    // the buff's change and how many events it raises: its own, then one with id 0 per living unit of the camp
    [InlineData(EATTRChange.TYPE_NONE, 1)]
    [InlineData(EATTRChange.TYPE_ADDATTR, 1)]
    [InlineData(EATTRChange.TYPE_SUBATTR, 1)]
    [InlineData(EATTRChange.TYPE_LDDATTR, 0)]
    [InlineData(EATTRChange.TYPE_LUBATTR, 0)]
    [InlineData(EATTRChange.TYPE_RDDATTR, 3)]
    [InlineData(EATTRChange.TYPE_RUBATTR, 3)]
    public void An_aura_buff_is_shown_on_every_living_unit_of_the_targets_camp(EATTRChange mode, int count)
    {
        using var s = new TestScope();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        ShipItem first = Unit(f, EBattleCamp.A);
        Unit(f, EBattleCamp.B);
        ShipItem target = Unit(f, EBattleCamp.A);
        ShipItem dead = Unit(f, EBattleCamp.A);
        // The dead unit shares the target's camp, so only its state can keep it out of the
        // expected list.
        dead.SendStateMessage(FSMState.FSM_DEAD);
        var buff = new TestBuff(77, target, 10, mode: mode);
        KXEvent.FireEvent(EventID.ADD_BUFF, target.GUID, (BuffBase)buff);
        // Only the call's name, the GUID and the buff id are compared; what follows them in the
        // line is cut off.
        string[] shown = events.All.Select(e => string.Join(' ', e.Split(' ').Take(3))).ToArray();
        string[] expected = new[] { $"AddBuff {target.GUID} 77", $"AddBuff {first.GUID} 0", $"AddBuff {target.GUID} 0" };
        // The expected list is in firing order, so a count of 1 keeps the buff's own event and 3
        // adds the two living camp A units in the order they were built. The camp B unit appears
        // in no case.
        Assert.Equal(expected.Take(count), shown);
    }

    [Fact]
    public void Full_rage_is_told_for_camp_A_at_every_change_that_leaves_it_full()
    {
        using var s = new TestScope();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        ShipItem own = Unit(f, EBattleCamp.A);
        ShipItem enemy = Unit(f, EBattleCamp.B);
        // Of a maximum of 100 the four changes give 60, 100 (capped from 120), 100 again and 99.
        // The second and third leave the rage full and are told, which makes two events; the last
        // one is not.
        own.Updaterage(60);
        own.Updaterage(60);
        own.Updaterage(10);
        own.Updaterage(-1);
        enemy.Updaterage(200);
        Assert.Equal(new[] { "FullRage", "FullRage" }, events.All);
        // The enemy was filled and capped as well, so its silence comes from its camp and not from
        // a rage below the maximum.
        Assert.Equal(100, enemy.mCurrAttr.Rage);
    }

    [Fact]
    public void A_summoned_unit_is_told_to_the_scripts_once_it_has_loaded()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        using var events = new ScriptEvents(s);
        var f = new Fleet();
        ShipItem owner = Unit(f, EBattleCamp.A);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        // New units take their GUIDs by counting on from ShipIndex, so starting it at the owner's
        // GUID makes the summoned ones owner + 1 and owner + 2.
        BattleManage.ShipIndex = owner.GUID;
        owner.Command(new CALLCommand(null, 0, 9101, 2, 1000, 1000));
        // No frame is run after the command: both units have loaded and been told by the time
        // Command returns.
        Assert.Equal(new[] { $"AddWartUnit {owner.GUID + 1}", $"AddWartUnit {owner.GUID + 2}" }, events.All);
    }
}
