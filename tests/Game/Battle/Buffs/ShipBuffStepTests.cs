/*
 * Covers the ways a buff leaves a ship. The dispelling methods only put the guid into mDelBuffList
 * and report the loss. The next step takes the buff out and lets the consequences follow, such as
 * the death of a ship that loses its last unyielding buff. RemoveBuff, used for replays, and Clear
 * act at once. The tests therefore compare the state before and after bay.Steps.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class ShipBuffStepTests
{
    [Fact]
    public void A_dispelled_buff_acts_until_the_step_that_removes_it()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, type: EValueType.PER);
        bay.Offer(ship, 13, value: 500);
        ship.mShipBuff.RemovebuffById(13);
        // Queued is not gone: lookup and attributes still see the buff until the step.
        Assert.NotNull(ship.mShipBuff.FindBuffByType(EActType.TYPE_ADDATTACK));
        Assert.Equal(1500, ship.mCurrAttr.Atk);
        bay.Steps(1);
        Assert.Null(ship.mShipBuff.FindBuffByType(EActType.TYPE_ADDATTACK));
        Assert.Equal(1500, ship.mCurrAttr.Atk); // recomputed before the removal, so the change goes at the next one
        bay.Steps(1);
        Assert.Equal(1000, ship.mCurrAttr.Atk);
        Assert.Empty(ship.mShipBuff.mBuffMap);
    }

    [Theory]
    [InlineData("by id")]
    [InlineData("all of its side")]
    public void Unremovable_buffs_stay_and_the_side_dispels_record_one_loss_for_all(string how)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(20, EActType.TYPE_SUBDEF, debuff: true, repeat: SkillRepeatType.Overlay, max: 2);
        bay.Row(21, EActType.TYPE_SUBHIT, debuff: true);
        bay.Row(22, EActType.TYPE_SUBAVOID, debuff: true, canRemove: false);
        bay.Row(13, EActType.TYPE_ADDATTACK);
        // The guids follow this order: 1 and 2 for the stack of 20, then 3 for 21, 4 for 22 and 5
        // for 13.
        foreach (int id in new[] { 20, 20, 21, 22, 13 }) bay.Offer(ship, id);
        bay.Report.Rows.Clear();
        if (how == "by id")
        {
            ship.mShipBuff.RemovebuffById(20);
            ship.mShipBuff.RemovebuffById(22);
            // Dispelling by id writes a row for each instance of the stack. Buff 22 cannot be
            // removed and leaves no row.
            Assert.Equal(new[] { "lost 100001 20#1", "lost 100001 20#2" }, bay.Report.Rows);
            bay.Steps(1);
            Assert.Equal(new[] { 21, 22, 13 }, BuffBay.Ids(ship));
        }
        else
        {
            ship.mShipBuff.RemoveAllDebuff();
            // The side dispel gathers its three losses in a single row. It skips the unremovable
            // 22 and the good buff 13.
            Assert.Equal(new[] { "lost 100001 20#1,20#2,21#3" }, bay.Report.Rows);
            bay.Steps(1);
            Assert.Equal(new[] { 22, 13 }, BuffBay.Ids(ship));
        }
    }

    [Fact]
    public void A_buff_is_queued_and_recorded_as_lost_once()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, lv: 1);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Offer(ship, 13, 15);
        bay.Offer(ship, 14);
        bay.Steps(2); // 13 has reached its lifetime and ends in the next step
        ship.mShipBuff.RemovebuffById(14);
        ship.mShipBuff.RemoveAllbuff();
        ship.mShipBuff.RemovebuffById(14);
        // RemoveAllbuff passes over 14, which is already queued, and adds only 13. The third call
        // adds nothing, so the order is guid 2, then 1.
        Assert.Equal(new[] { 2, 1 }, ship.mShipBuff.mDelBuffList);
        bay.Steps(1);
        // In this step 13 also runs out of time, but it is already queued and is not reported
        // again.
        Assert.Equal(new[] { "lost 100001 14#2", "lost 100001 13#1" }, bay.Report.Of("lost"));
        Assert.Empty(ship.mShipBuff.mBuffMap);
    }

    [Theory]
    [InlineData("time")]
    [InlineData("dispel")]
    public void The_ship_dies_when_the_last_unyielding_instance_leaves(string how)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        var dead = new List<int>();
        Callback<int> onDead = g => dead.Add(g);
        KXEvent.AddHandler(EventID.REQ_SHIP_DEAD, onDead);
        try
        {
            bay.Row(8, EActType.TYPE_UNYIELDING, repeat: SkillRepeatType.Overlay, max: 2, seat: false);
            bay.Offer(ship, 8, 150);
            bay.Offer(ship, 8, how == "time" ? 600 : 150);
            if (how == "dispel")
            {
                bay.Steps(1);
                // One of the two instances goes this way, which leaves the other as the last. Its
                // dispel below is what kills the ship.
                ship.mShipBuff.RemoveBuff(ship.mShipBuff.FindBuffById(8).GUID); // the replay's removal never kills
                Assert.False(ship.IsDead());
                ship.mShipBuff.RemovebuffById(8);
                bay.Steps(1);
            }
            else
            {
                // 12 steps pass the 150 ms of the first instance but not the 600 ms of the second,
                // which end within the 30 steps that follow.
                bay.Steps(12);
                Assert.Equal(1, ship.mShipBuff.GetBuffOverNum(8));
                Assert.False(ship.IsDead());
                bay.Steps(30);
            }
        }
        finally { KXEvent.RemoveHandler(EventID.REQ_SHIP_DEAD, onDead); }
        Assert.True(ship.IsDead());
        Assert.Equal(new[] { 100001 }, dead);
        // The death is reported after the loss that caused it.
        Assert.Equal("dead 100001", bay.Report.Rows.Last());
    }

    [Fact]
    public void The_replay_removal_is_immediate_and_unrecorded()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Offer(ship, 13);
        bay.Report.Rows.Clear();
        // The argument is a guid, not a buff id. An unknown guid such as 99 is ignored without an
        // error.
        ship.mShipBuff.RemoveBuff(1);
        ship.mShipBuff.RemoveBuff(99);
        Assert.Empty(ship.mShipBuff.mBuffMap);
        Assert.Empty(ship.mShipBuff.GetAllBuff(false));
        Assert.Empty(ship.mShipBuff.Getbuff(false));
        Assert.Empty(bay.Report.Rows);
    }

    [Fact]
    public void Shown_summaries_are_those_with_a_seat()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(8, EActType.TYPE_UNYIELDING, seat: false);
        bay.Offer(ship, 13);
        bay.Offer(ship, 8);
        Assert.Equal(new[] { 13, 8 }, ship.mShipBuff.Getbuff(false).Select(i => i.id));
        // A buff without a seat is held like any other and only drops out of the list asked for
        // with true.
        Assert.Equal(new[] { 13 }, ship.mShipBuff.Getbuff(true).Select(i => i.id));
    }

    [Fact]
    public void Clearing_ends_every_buff_and_returns_the_aura_markers_it_can_name()
    {
        using var bay = new BuffBay();
        ObjectPoolManager pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        ShipItem ship = bay.Ship();
        var template = new GameObject("marker");
        pools.CreatePool("7001", 1, 4, template);
        // Clearing finds the pool by following these entries: marker key 36 leads to item 36, its
        // AfterEffect 900 to item 900, and that item's EffectId 7001 is the name of the pool.
        bay.Config.SkillEffectDic[EffectSort.Buff] = new List<SkillEffect>
        {
            new() { ItemId = 36, lv = 1, EffectType = EffectSort.Buff, AfterEffect = 900 },
            new() { ItemId = 900, lv = 1, EffectType = EffectSort.Buff, EffectId = 7001 },
        };
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Offer(ship, 13);
        GameObject marker = pools.MustGet("7001");
        var stray = new GameObject("stray");
        ship.RingBuffEffect[36] = marker;
        // No entry exists for 37, so no pool can be named. The object leaves the ship's map but
        // stays active.
        ship.RingBuffEffect[37] = stray;
        ship.mShipBuff.Clear();
        Assert.Empty(ship.mShipBuff.mBuffMap);
        Assert.Empty(ship.mShipBuff.GetAllBuff(false));
        Assert.Empty(ship.RingBuffEffect);
        Assert.False(marker.activeSelf);
        Assert.True(stray.activeSelf);
        // Clear does not turn the guid counter back, so a later buff on this ship does not reuse
        // guid 1.
        Assert.Equal(1, ship.mShipBuff.BuffGUID);
    }
}
