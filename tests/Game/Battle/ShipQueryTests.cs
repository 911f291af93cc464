/*
 * Checks that GetRecentNotSkillBuff returns the id of the control buff with the latest time stamp,
 * or 0 if there is none, and leaves the buff list alone.
 */
namespace Tidewright.Game.Tests.Battle;

public class ShipQueryTests
{
    [Fact]
    public void The_newest_control_buff_is_found_without_reordering_the_ships_buffs()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = f.Gunner(EBattleCamp.A);
        TestBuff old = Fleet.Give(ship, new TestBuff(1, ship, 0, EActType.TYPE_FROZEN));
        old.buffTimeStamp = 1000;
        TestBuff attr = Fleet.Give(ship, new TestBuff(2, ship, 0, EActType.TYPE_NONE));
        // The latest stamp of all, but on a buff without control: the answer must be 3, stamped
        // 3000, and not 2.
        attr.buffTimeStamp = 5000;
        TestBuff fresh = Fleet.Give(ship, new TestBuff(3, ship, 0, EActType.TYPE_SILENT));
        fresh.buffTimeStamp = 3000;
        // A copy, so that a reordering of the live list would show.
        BuffBase[] before = ship.mShipBuff.AllBuff.ToArray();
        Assert.Equal(3, ship.GetRecentNotSkillBuff());
        Assert.Equal(before, ship.mShipBuff.AllBuff);
    }

    [Fact]
    public void Without_a_control_buff_the_answer_is_0()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = f.Gunner(EBattleCamp.A);
        Fleet.Give(ship, new TestBuff(2, ship, 0, EActType.TYPE_NONE));
        Assert.Equal(0, ship.GetRecentNotSkillBuff());
    }
}
