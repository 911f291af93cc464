/*
 * Checks the BattleTool functions that choose ships from a list by attribute, by share of a
 * maximum, by distance from an owner or by deploy column. Each test builds its ships through Fleet
 * inside a TestScope, and the order in which they are made is the list order that ties and results
 * depend on. Functions that pick one ship give null when none qualifies; those that select several
 * give an empty list.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class PickerTests
{
    /// <summary>
    /// Makes one camp B ship for each action, in argument order. ToList matters: a lazy query would
    /// add new ships to the battle each time it was read.
    /// </summary>
    private static List<ShipItem> Ships(Fleet f, params Action<ShipAttr>[] sets) =>
        sets.Select(set => f.Ship(EBattleCamp.B, set: set)).ToList();

    /// <summary>
    /// The name travels with each picker only to say which one failed.
    /// </summary>
    public static TheoryData<string, Func<List<ShipItem>, ShipItem>> Pickers => new()
    {
        { "MinHp", BattleTool.GetMinHp }, { "MaxHp", BattleTool.GetMaxHp },
        { "PercentMinHp", BattleTool.GetPercentMinHp }, { "PercentMaxHp", BattleTool.GetPercentMaxHp },
        { "PercentMaxRage", BattleTool.GetPercentMaxRage }, { "MinDef", BattleTool.GetMinDef }, { "MaxDef", BattleTool.GetMaxDef },
        { "MinAtt", BattleTool.GetMinAtt }, { "MaxAtt", BattleTool.GetMaxAtt },
        { "MinSupply", BattleTool.GetMinSupply }, { "MaxSupply", BattleTool.GetMaxSupply },
    };

    [Theory]
    [MemberData(nameof(Pickers))]
    public void Every_picker_gives_none_for_an_empty_list(string name, Func<List<ShipItem>, ShipItem> pick)
    {
        Assert.True(pick(new List<ShipItem>()) is null, name);
    }

    // a ship whose key equals the starting best is never picked: the comparison is strict
    [Theory]
    [InlineData("MinHp", 1000000000, false)]
    [InlineData("MinHp", 999999999, true)]
    [InlineData("MaxHp", 0, false)]
    [InlineData("MinDef", 100000000, false)]
    [InlineData("MinDef", 99999999, true)]
    [InlineData("MaxDef", 0, false)]
    [InlineData("MinAtt", 10000000, false)]
    [InlineData("MinAtt", 9999999, true)]
    [InlineData("MaxAtt", 0, false)]
    [InlineData("MinSupply", 10000000, false)]
    [InlineData("MaxSupply", 0, false)]
    [InlineData("MaxSupply", 1, true)]
    public void The_starting_best_must_be_beaten(string picker, int value, bool picked)
    {
        using var s = new TestScope();
        var f = new Fleet();
        List<ShipItem> one = Ships(f, a =>
        {
            // The maximum is set first and as high as possible, so that it lies above each hull
            // value tried.
            a.MaxHP = int.MaxValue;
            // One value fills all four attributes, so the same ship serves whichever picker the
            // row names.
            a.HP = a.Def = a.Atk = a.MaxSupplyEnergy = value;
        });
        Func<List<ShipItem>, ShipItem> pick = picker switch
        {
            "MinHp" => BattleTool.GetMinHp,
            "MaxHp" => BattleTool.GetMaxHp,
            "MinDef" => BattleTool.GetMinDef,
            "MaxDef" => BattleTool.GetMaxDef,
            "MinAtt" => BattleTool.GetMinAtt,
            "MaxAtt" => BattleTool.GetMaxAtt,
            "MinSupply" => BattleTool.GetMinSupply,
            _ => BattleTool.GetMaxSupply,
        };
        // For example, GetMinHp starts from 1000000000: a ship with exactly that gives null, one
        // with 999999999 is picked.
        Assert.Equal(picked ? one[0] : null, pick(one));
    }

    [Fact]
    public void Among_equals_the_first_in_list_order_wins()
    {
        using var s = new TestScope();
        var f = new Fleet();
        // Both ships tie in hull points and in share, so a later equal must not replace the first.
        List<ShipItem> two = Ships(f, a => { a.HP = 50; a.MaxHP = 100; }, a => { a.HP = 50; a.MaxHP = 100; });
        Assert.Same(two[0], BattleTool.GetMinHp(two));
        Assert.Same(two[0], BattleTool.GetMaxHp(two));
        Assert.Same(two[0], BattleTool.GetPercentMinHp(two));
        Assert.Same(two[0], BattleTool.GetPercentMaxHp(two));

        // The shares are 0.2, 0.7 and 0.7. The second ship wins the tie by its place in the list,
        // although the third has more rage in absolute terms.
        List<ShipItem> rage = Ships(f, a => { a.Rage = 20; a.MaxRage = 100; }, a => { a.Rage = 70; a.MaxRage = 100; },
            a => { a.Rage = 140; a.MaxRage = 200; });
        Assert.Same(rage[1], BattleTool.GetPercentMaxRage(rage));
        // A share of 0 is still picked here, unlike a hull value of 0 in GetMaxHp.
        List<ShipItem> calm = Ships(f, a => { a.Rage = 0; a.MaxRage = 1000; });
        Assert.Same(calm[0], BattleTool.GetPercentMaxRage(calm));

        // With no defence at all, the maximum search finds nothing above its start of 0, while the
        // minimum search takes the first ship.
        List<ShipItem> flat = Ships(f, a => a.Def = 0, a => a.Def = 0);
        Assert.Null(BattleTool.GetMaxDef(flat));
        Assert.Same(flat[0], BattleTool.GetMinDef(flat));
        // The copy shows that picking leaves the caller's list in its order.
        var copy = new List<ShipItem>(flat);
        BattleTool.GetMinDef(flat);
        Assert.Equal(copy, flat);
    }

    [Fact]
    public void Percent_pickers_compare_shares_of_the_maximum()
    {
        using var s = new TestScope();
        var f = new Fleet();
        // The shares are 0.9, 0.6 and 0.25, so the third ship has the lowest share and yet the
        // most hull points. A picker that compared the wrong quantity would return another ship.
        List<ShipItem> ships = Ships(f, a => { a.HP = 900; a.MaxHP = 1000; }, a => { a.HP = 300; a.MaxHP = 500; },
            a => { a.HP = 5000; a.MaxHP = 20000; });
        Assert.Same(ships[2], BattleTool.GetPercentMinHp(ships));
        Assert.Same(ships[0], BattleTool.GetPercentMaxHp(ships));
        Assert.Same(ships[1], BattleTool.GetMinHp(ships));
        Assert.Same(ships[2], BattleTool.GetMaxHp(ships));
    }

    [Fact]
    public void Distance_pickers_measure_from_the_owner()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem owner = f.Ship(EBattleCamp.A, new Vector3(0, 0, 0));
        // The distances from the owner are 50 (sides 30 and 40), 100 and 45.
        ShipItem near = f.Ship(EBattleCamp.B, new Vector3(30, 0, 40));
        ShipItem far = f.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        ShipItem nearest = f.Ship(EBattleCamp.B, new Vector3(-45, 0, 0));
        var list = new List<ShipItem> { far, near, nearest };
        Assert.Same(nearest, BattleTool.GetRecentGoals(list, owner));
        Assert.Same(far, BattleTool.GetFurthestGoals(list, owner));
        // The owner is at distance 0 from itself, which does not beat the starting best of the
        // furthest search.
        Assert.Null(BattleTool.GetFurthestGoals(new List<ShipItem> { owner }, owner));
        // This ship is beyond the distance the nearest search starts from, so even as the only
        // candidate it is not picked.
        ShipItem remote = f.Ship(EBattleCamp.B, new Vector3(1000000, 0, 0));
        Assert.Null(BattleTool.GetRecentGoals(new List<ShipItem> { remote }, owner));
        // The result follows list order, not distance: the ship at 50 comes before the one at 45.
        Assert.Equal(new[] { near, nearest }, BattleTool.GetRangeShip(list, owner, 51));
        // a ship exactly at the range is outside it
        Assert.Equal(new[] { nearest }, BattleTool.GetRangeShip(list, owner, 50));
        Assert.Empty(BattleTool.GetRangeShip(list, owner, 0));
    }

    [Fact]
    public void The_front_column_is_the_smallest_quotient_of_the_deploy_positions_but_not_above_5()
    {
        using var s = new TestScope();
        var f = new Fleet();
        // The column is the whole quotient of the position by 10000, so 10003 and 10001 share
        // column 1 while 20001 is in column 2.
        ShipItem Pos(int mapPos, float z) => f.Ship(EBattleCamp.B, new Vector3(0, 0, z), mapPos);
        var list = new List<ShipItem> { Pos(20001, 5), Pos(10003, 50), Pos(10001, 40), Pos(30002, 1) };
        Assert.Equal(new[] { list[1], list[2] }, BattleTool.GetRecentColumn(list));
        ShipItem owner = f.Ship(EBattleCamp.A);
        // the nearest ship of the front column, although ships of other columns are nearer
        Assert.Same(list[2], BattleTool.GetRunRecentGoals(list, owner));
        // These are columns 6 and 7, both above the limit, so there is no front column and no ship
        // to run to.
        var rear = new List<ShipItem> { Pos(60001, 1), Pos(70002, 2) };
        Assert.Empty(BattleTool.GetRecentColumn(rear));
        Assert.Null(BattleTool.GetRunRecentGoals(rear, owner));
        // Column 5 is still allowed: 50002 is chosen and 60001 is left out, although it is nearer.
        var mixed = new List<ShipItem> { Pos(60001, 1), Pos(50002, 2) };
        Assert.Equal(new[] { mixed[1] }, BattleTool.GetRecentColumn(mixed));
    }
}
