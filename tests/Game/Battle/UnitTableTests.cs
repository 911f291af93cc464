/*
 * Checks that the lists UnitTable derives from its entries (all units, units of other camps, aura
 * holders, aura holders of one camp) stay right after every kind of change tried here. Each test
 * reads a list, changes the table, a ship's camp or its buffs, and reads again, so a list kept too
 * long would show. Ships made by Fleet join its battle's ShipDic, and the expected order is that
 * of joining.
 */
namespace Tidewright.Game.Tests.Battle;

/// <summary>The unit table's array of units and list of aura holders follow the table and the auras.</summary>
public class UnitTableTests
{
    [Fact]
    public void The_units_follow_every_change_of_the_table_even_when_the_count_stays()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Ship(), b = f.Ship();
        UnitTable table = f.Battle.ShipDic;
        // Kept across the changes below: the table must hand out a new array and not edit this
        // one, or a loop over it would break when a unit leaves midway.
        ShipItem[] before = table.Units;
        Assert.Equal(new[] { a, b }, before);

        table.Remove(a.GUID);
        Assert.Equal(new[] { b }, table.Units);
        // The key need not be the unit's own GUID. Having left and joined again, a now stands
        // behind b.
        table.Add(a.GUID + 10, a);
        Assert.Equal(new[] { b, a }, table.Units);
        // a walk of the old array still sees the table as it was
        Assert.Equal(new[] { a, b }, before);

        // Replacing a value leaves the count at 2, so a stale array could not be noticed by its
        // length. The same unit under two keys is listed twice.
        table[b.GUID] = a;
        Assert.Equal(new[] { a, a }, table.Units);
        table.Clear();
        Assert.Empty(table.Units);
    }

    [Fact]
    public void The_units_of_the_other_camps_follow_the_table_and_a_change_of_camp()
    {
        using var s = new TestScope();
        var f = new Fleet();
        (UnitTable table, ShipItem a, ShipItem b, ShipItem c) = ThreeShips(f);
        Assert.Equal(new[] { b }, table.OthersOf(EBattleCamp.A));
        Assert.Equal(new[] { a, c }, table.OthersOf(EBattleCamp.B));

        // Changes nothing in the table itself, so the lists by camp must also react to the ship's
        // Camp. The ship keeps its place in the order.
        c.Camp = EBattleCamp.B;
        Assert.Equal(new[] { b, c }, table.OthersOf(EBattleCamp.A));
        Assert.Equal(new[] { a }, table.OthersOf(EBattleCamp.B));
        ShipItem d = f.Ship(EBattleCamp.B);
        Assert.Equal(new[] { b, c, d }, table.OthersOf(EBattleCamp.A));
    }

    [Fact]
    public void The_aura_holders_are_the_units_holding_an_aura_in_table_order()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Ship(), b = f.Ship(), c = f.Ship();
        UnitTable table = f.Battle.ShipDic;
        Assert.Empty(table.AuraHolders);

        Fleet.Give(c, new TestBuff(36, c, 100, mode: EATTRChange.TYPE_RDDATTR, attr: EAttr.Atk, effect4: 30));
        // A buff of TYPE_ADDATTR does not make its ship an aura holder, so b stays out.
        Fleet.Give(b, new TestBuff(7, b, 100, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.Atk));
        Assert.Equal(new[] { c }, table.AuraHolders);

        // Given last but listed first: the order is that of the table, not that in which the auras
        // were handed out.
        Fleet.Give(a, new TestBuff(37, a, 100, mode: EATTRChange.TYPE_RUBATTR, attr: EAttr.Def, effect4: 30));
        Assert.Equal(new[] { a, c }, table.AuraHolders);

        Fleet.Take(c, 36);
        Assert.Equal(new[] { a }, table.AuraHolders);
        // Emptying a ship's buffs as a whole must take it off the list just as taking a single
        // buff does.
        a.mShipBuff.Clear();
        Assert.Empty(table.AuraHolders);
    }

    [Fact]
    public void A_camps_aura_holders_follow_the_auras_the_table_and_a_change_of_camp()
    {
        using var s = new TestScope();
        var f = new Fleet();
        (UnitTable table, ShipItem a, ShipItem b, ShipItem c) = ThreeShips(f);
        Fleet.Give(a, new TestBuff(36, a, 100, mode: EATTRChange.TYPE_RDDATTR, attr: EAttr.Atk, effect4: 30));
        Fleet.Give(b, new TestBuff(36, b, 100, mode: EATTRChange.TYPE_RDDATTR, attr: EAttr.Atk, effect4: 30));
        Assert.Equal(new[] { a }, table.AuraHoldersOf(EBattleCamp.A));
        Assert.Equal(new[] { b }, table.AuraHoldersOf(EBattleCamp.B));

        Fleet.Give(c, new TestBuff(37, c, 100, mode: EATTRChange.TYPE_RUBATTR, attr: EAttr.Def, effect4: 30));
        Assert.Equal(new[] { a, c }, table.AuraHoldersOf(EBattleCamp.A));
        // a holder that changes sides leaves one camp's list and joins the other's in table order
        a.Camp = EBattleCamp.B;
        Assert.Equal(new[] { c }, table.AuraHoldersOf(EBattleCamp.A));
        Assert.Equal(new[] { a, b }, table.AuraHoldersOf(EBattleCamp.B));
        // The aura is still on b; leaving the table is enough to drop it from its camp's list.
        table.Remove(b.GUID);
        Assert.Equal(new[] { a }, table.AuraHoldersOf(EBattleCamp.B));
        Fleet.Take(c, 37);
        Assert.Empty(table.AuraHoldersOf(EBattleCamp.A));
        // A camp with no ships answers an empty list, not null, which Assert.Empty would reject.
        Assert.Empty(table.AuraHoldersOf(EBattleCamp.C));
    }

    // a and c of camp A, b of camp B, joining the table in that order
    private static (UnitTable table, ShipItem a, ShipItem b, ShipItem c) ThreeShips(Fleet f) =>
        (f.Battle.ShipDic, f.Ship(EBattleCamp.A), f.Ship(EBattleCamp.B), f.Ship(EBattleCamp.A));
}
