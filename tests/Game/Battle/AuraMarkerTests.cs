/*
 * Checks that a ship within reach of an aura wears one pooled marker and gives it back on leaving.
 * Battle puts the config rows and the pool into the managers, inside a TestScope opened before it;
 * the tests then place ships, give one the aura and call UpdateCurrAttr. That call keeps
 * RingBuffEffect, keyed by the buff's id, in step with the auras that reach the ship.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class AuraMarkerTests
{
    private const int AuraBuff = 36;
    private const string MarkerPool = "7001";

    /// <summary>
    /// The marker is found in steps: row 36 names 900 as its AfterEffect, row 900 has EffectId
    /// 7001, and that number as text is the pool's name.
    /// </summary>
    private static (Fleet fleet, ObjectPoolManager pools) Battle(TestScope s)
    {
        new GameObject("GameManager");
        ConfigManage config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        ObjectPoolManager pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // the aura's own effect row names the marker effect that follows it
        config.SkillEffectDic[EffectSort.Buff] = new List<SkillEffect>
        {
            new() { ItemId = AuraBuff, lv = 1, EffectType = EffectSort.Buff, AfterEffect = 900 },
            new() { ItemId = 900, lv = 1, EffectType = EffectSort.Buff, EffectId = 7001 },
        };
        var template = new GameObject("marker");
        pools.CreatePool(MarkerPool, 1, 10, template);
        return (new Fleet(), pools);
    }

    private static TestBuff Aura(ShipItem holder) =>
        new(AuraBuff, holder, 100, mode: EATTRChange.TYPE_RDDATTR, attr: EAttr.Atk, type: EValueType.PER, effect4: 30);

    [Fact]
    public void A_ship_an_aura_reaches_shows_its_marker_until_the_aura_leaves()
    {
        using var s = new TestScope();
        var (fleet, pools) = Battle(s);
        ShipItem holder = fleet.Ship(set: a => a.Atk = 1000);
        ShipItem friend = fleet.Ship(position: new Vector3(10, 0, 0), set: a => a.Atk = 1000);
        TestBuff aura = Fleet.Give(holder, Aura(holder));

        // The update runs on the friend, not on the holder: the ship that is reached picks up the
        // aura in its own update.
        friend.UpdateCurrAttr();
        GameObject marker = friend.RingBuffEffect[AuraBuff];
        Assert.True(marker != null);
        Assert.Same(friend.CacheTransform, marker.transform.parent);
        Assert.Equal(new Vector3(0, 2, 0), marker.transform.localPosition);

        // a second update keeps the one marker
        friend.UpdateCurrAttr();
        Assert.Same(marker, friend.RingBuffEffect[AuraBuff]);

        // out of range: the marker goes back to its pool
        friend.CacheTransform.position = new Vector3(100, 0, 0);
        friend.UpdateCurrAttr();
        Assert.Empty(friend.RingBuffEffect);
        Assert.False(marker.activeSelf);
        // Getting the very same object out of the pool shows that it was handed back and not just
        // switched off.
        Assert.Same(marker, pools.MustGet(MarkerPool));
    }

    [Fact]
    public void An_aura_without_a_marker_effect_is_logged_once_while_it_lasts()
    {
        using var s = new TestScope();
        var (fleet, _) = Battle(s);
        // Emptied after Battle filled it, so the aura's row cannot be found. The holder stands in
        // its own aura, so no second ship is needed.
        AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config).SkillEffectDic.Clear();
        ShipItem holder = fleet.Ship(set: a => a.Atk = 1000);
        Fleet.Give(holder, Aura(holder));

        holder.UpdateCurrAttr();
        holder.UpdateCurrAttr();
        Assert.Equal(1, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("has no marker effect")));
        // The aura is entered under its id even without a marker, and it stays entered through the
        // second update, which logs nothing more.
        Assert.True(holder.RingBuffEffect.ContainsKey(AuraBuff));
    }
}
