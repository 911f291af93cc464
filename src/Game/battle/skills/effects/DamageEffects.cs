using System.Numerics;

namespace Tidewright;

/// <summary>One skill roll per target with an extra damage rate of effect1 per mille.</summary>
public class FIXATTeffect : DamageSkillEffect
{
    public FIXATTeffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (OwnerShip is not { } caster) return;
        foreach (ShipItem t in Targets)
            trueDamageItems.Add(BattleTool.GetShipAttack(caster, t, true, 1f, Effect1 / 1000f, 0, 1f, 1f, 1f));
    }
}

/// <summary>
/// One skill roll per target: damage factor effect1, fixed damage effect2, crit rate raised by effect3 and the
/// target's defence weighed by effect4, rates per mille.
/// </summary>
public class PREATTeffect : DamageSkillEffect
{
    public PREATTeffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (OwnerShip is not { } caster) return;
        foreach (ShipItem t in Targets)
            trueDamageItems.Add(BattleTool.GetShipAttack(caster, t, true, Effect1 / 1000f, 0f, Effect2, 1f, Effect4 / 1000f,
                Effect3 / 1000f + 1f));
    }
}

/// <summary>
/// Fixed damage without a roll: a share of the target's MaxHP plus effect3, capped by the attack times effect2
/// per mille, less the target's absorption.
/// </summary>
public class REDUCEHPeffect : DamageSkillEffect
{
    public REDUCEHPeffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (mOwner is null) return;
        long attack = CasterAttack();
        long cap = attack * Effect2 / 1000;
        foreach (ShipItem t in Targets)
        {
            ShipAttr a = t.GetCurrAttr();
            long share = (long)ShareOfMaxHp(a.MaxHP, Effect1) + Effect3;
            long hit = Math.Min(cap, share);
            trueDamageItems.Add(new TrueDamageItem
            {
                Owner = OwnerShip,
                Target = t,
                Truedamage = BattleTool.FloorToInt(hit * (1f - a.Absorb / 1000f)),
                Iscrit = false,
                IsAvoid = false,
            });
        }
    }
}

/// <summary>
/// A charge: per target a lane from the caster through the target, effect4 wide and effect4 / 2 longer; every
/// enemy inside a lane is rolled once for that lane.
/// </summary>
public class ASSAULTeffect : DamageSkillEffect
{
    public ASSAULTeffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (OwnerShip is not { } caster || caster.CacheTransform == null) return;
        Vector3 from = caster.CacheTransform.position;
        // the enemy list is the caster's reused one; the rolls must not see it refilled
        var enemies = new List<ShipItem>(caster.GetAllEnemy());
        foreach (ShipItem t in Targets)
        {
            if (t.CacheTransform == null) continue;
            Vector3 to = t.CacheTransform.position - from;
            float distance = to.Length();
            // a target on the caster's own spot gives no direction, so no lane
            if (!(distance > 0f)) continue;
            Vector3 dir = to / distance;
            float length = distance + Effect4 / 2;
            float halfWidth = Effect4 * 0.5f;
            var side = new Vector3(-dir.Z, 0f, dir.X);
            foreach (ShipItem e in enemies)
            {
                if (e.CacheTransform == null) continue;
                Vector3 v = e.CacheTransform.position - from;
                float along = Vector3.Dot(v, dir);
                if (along < 0f || along > length || !(MathF.Abs(Vector3.Dot(v, side)) < halfWidth)) continue;
                trueDamageItems.Add(BattleTool.GetShipAttack(caster, e, true, 1f, 0f, 0, 1f, 1f, 1f));
            }
        }
    }
}

/// <summary>
/// Self-detonation: the caster takes effect7 per mille of its MaxHP; every enemy within effect4 gets the buff
/// effect1 and a roll. The enemies are scanned once per effect, however many targets the detail hit.
/// </summary>
public class SELFDETOATEEeffect : DamageSkillEffect
{
    public SELFDETOATEEeffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (OwnerShip is not { } caster) return;
        trueDamageItems.Add(new TrueDamageItem
        {
            Owner = caster,
            Target = caster,
            Truedamage = ShareOfMaxHp(caster.GetCurrAttr().MaxHP, Effect7),
            Iscrit = false,
            IsAvoid = false,
        });
        if (mTarget.Count == 0 || caster.CacheTransform == null) return;
        Vector3 here = caster.CacheTransform.position;
        var enemies = new List<ShipItem>(caster.GetAllEnemy());
        var buff = new ABUFFCommand(Effect1, Effect2, Effect3, 0, 0, mOwner, mskillsource, caster);
        foreach (ShipItem e in enemies)
        {
            if (e.CacheTransform == null || !(Vector3.Distance(here, e.CacheTransform.position) <= Effect4)) continue;
            // the roll follows the buff, which it may feel, so both are made together with the effect's changes
            Later(() =>
            {
                e.Command(buff);
                trueDamageItems.Add(BattleTool.GetShipAttack(caster, e, true, Effect5 / 1000f, Effect6 / 1000f, 0, 1f, 1f, 1f));
            });
        }
    }
}

/// <summary>
/// One roll per target at effect1 per mille of the attack plus effect2 fixed damage; the caster is healed by
/// effect3 per mille of what was rolled, in one heal after all targets (also of 0).
/// </summary>
public class PREATTANFRECOVEReffect : DamageSkillEffect
{
    public int totalHp;

    public PREATTANFRECOVEReffect(BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, WarUnit owner, List<ShipItem> targets, Source source)
        : base(detail, effect, owner, targets, source)
    {
        if (OwnerShip is not { } caster) return;
        long total = 0;
        foreach (ShipItem t in Targets)
        {
            TrueDamageItem roll = BattleTool.GetShipAttack(caster, t, true, 1f, 0f, Effect2, Effect1 / 1000f, 1f, 1f);
            trueDamageItems.Add(roll);
            total += PerMille(roll.Truedamage, Effect3);
        }
        totalHp = BattleTool.Clamp32(total);
        Send(caster, new AHPCommand(totalHp, mskillsource, OwnerId, false));
    }
}
