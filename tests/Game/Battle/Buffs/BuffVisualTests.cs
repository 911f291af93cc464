/*
 * Follows the visible effect that a buff puts on its ship: where it is attached, how long it plays
 * and what ends it. bay.Visual ties a buff id to an effect, the offer creates it as the buff's
 * mParticle, and the tests then step the bay or remove the buff and look at the effect's state.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class BuffVisualTests
{
    [Fact]
    public void A_buff_shows_its_effect_on_the_ship_until_it_leaves()
    {
        using var bay = new BuffBay();
        bay.Visual(13, 4100);
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        // A time of 0 is passed on as a PlayTime of 0, so only the removal of the buff can end the
        // effect.
        bay.Offer(ship, 13, 0);
        EffectBase fx = ship.mShipBuff.FindBuffById(13).mParticle;
        Assert.Equal(EEffectState.Update, fx.State);
        Assert.Same(ship.CacheTransform, fx.Obj.transform.parent);
        Assert.Equal(0f, fx.mData.skillEffect.PlayTime);
        bay.Steps(200);
        Assert.Equal(EEffectState.Update, fx.State); // no end by time
        ship.mShipBuff.RemovebuffById(13);
        bay.Steps(1);
        Assert.Equal(EEffectState.Dead, fx.State);
        // Either outcome passes: the object is gone, or it is still there but switched off.
        Assert.False(fx.Obj != null && fx.Obj.activeSelf);
    }

    [Fact]
    public void An_extended_buff_outlives_its_effect()
    {
        using var bay = new BuffBay();
        bay.Visual(13, 4100);
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Offer(ship, 13, 1000);
        BuffBase b = ship.mShipBuff.FindBuffById(13);
        // The effect keeps the 1 second of the offer while the buff's lifetime grows to 3. The 100
        // steps below end between the two.
        b.AddBuffTime(2f);
        bay.Steps(100);
        Assert.True(b.mParticle.IsDead());
        Assert.Same(b, ship.mShipBuff.FindBuffById(13));
        Assert.Equal(3f, b.lifetime);
    }

    [Fact]
    public void A_buff_effect_sits_on_the_named_part_of_the_model_or_else_on_the_ship()
    {
        using var bay = new BuffBay();
        bay.Visual(13, 4100, "Body/Mast");
        bay.Visual(14, 4100, "Body/Nowhere");
        ShipItem ship = bay.Ship();
        var model = new GameObject("model");
        model.transform.SetParent(ship.CacheTransform, false);
        var body = new GameObject("Body");
        body.transform.SetParent(model.transform, false);
        var mast = new GameObject("Mast");
        mast.transform.SetParent(body.transform, false);
        // The model must be in place before the offers, because the parent is already chosen when
        // an offer returns. Paths start below shipObj, so its own name is not part of them.
        ship.shipObj = model;
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Offer(ship, 13);
        bay.Offer(ship, 14);
        Assert.Same(mast.transform, ship.mShipBuff.FindBuffById(13).mParticle.Obj.transform.parent);
        Assert.Same(ship.CacheTransform, ship.mShipBuff.FindBuffById(14).mParticle.Obj.transform.parent);
    }

    [Fact]
    public void A_refused_control_buff_leaves_no_effect_behind()
    {
        using var bay = new BuffBay();
        bay.Visual(1, 4001);
        ShipItem ship = bay.Ship();
        // Without handlers nobody answers the freeze command with a yes, and the buff is refused.
        ship.Receiver.Clear();
        bay.Row(1, EActType.TYPE_FROZEN, debuff: true);
        bay.Offer(ship, 1, 0);
        Assert.Empty(ship.mShipBuff.mBuffMap);
        bay.Scope.Host.Frame();
        EffectManage effects = AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect);
        Assert.Empty(effects.mEffectMap);
    }

    [Fact]
    public void Clearing_the_ship_ends_every_buff_effect()
    {
        using var bay = new BuffBay();
        bay.Visual(13, 4100);
        bay.Visual(14, 4100);
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Offer(ship, 13);
        bay.Offer(ship, 14);
        // ToArray collects the effects now. A lazy query would run after Clear, find no buffs, and
        // let the check pass on an empty set.
        EffectBase[] fx = ship.mShipBuff.GetAllBuff(false).Select(b => b.mParticle).ToArray();
        ship.mShipBuff.Clear();
        Assert.All(fx, e => Assert.Equal(EEffectState.Dead, e.State));
    }
}
