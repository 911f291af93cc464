using System.Numerics;

namespace Tidewright;

/// <summary>One skill roll per target with an extra damage rate of effect1 per mille.</summary>
public class FIXATTeffect : DamageSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (OwnerShip is not { } caster) return;
        foreach (ShipItem t in Targets)
            trueDamageItems.Add(BattleTool.GetShipAttack(TrueDamageItem.Take(), caster, t, true, 1f, Effect1 / 1000f, 0, 1f, 1f, 1f));
    }
}

/// <summary>
/// One skill roll per target: damage factor effect1, fixed damage effect2, crit rate raised by effect3 and the
/// target's defence weighed by effect4, rates per mille.
/// </summary>
public class PREATTeffect : DamageSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (OwnerShip is not { } caster) return;
        foreach (ShipItem t in Targets)
            trueDamageItems.Add(BattleTool.GetShipAttack(TrueDamageItem.Take(), caster, t, true, Effect1 / 1000f, 0f, Effect2, 1f, Effect4 / 1000f,
                Effect3 / 1000f + 1f));
    }
}

/// <summary>
/// Fixed damage without a roll: a share of the target's MaxHP plus effect3, capped by the attack times effect2
/// per mille, less the target's absorption.
/// </summary>
public class REDUCEHPeffect : DamageSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (mOwner is null) return;
        long attack = CasterAttack();
        long cap = attack * Effect2 / 1000;
        foreach (ShipItem t in Targets)
        {
            ShipAttr a = t.GetCurrAttr();
            long share = (long)ShareOfMaxHp(a.MaxHP, Effect1) + Effect3;
            long hit = Math.Min(cap, share);
            trueDamageItems.Add(TrueDamageItem.Take().Fill(OwnerShip, t, BattleTool.FloorToInt(hit * (1f - a.Absorb / 1000f)), false, false));
        }
    }
}

/// <summary>
/// A charge: per target a lane from the caster through the target, effect4 wide and effect4 / 2 longer; every
/// enemy inside a lane is rolled once for that lane.
/// </summary>
public class ASSAULTeffect : DamageSkillEffect
{
    // the caster's enemies as the effect began: the caster's list is a reused one the rolls must not see refilled
    private readonly List<ShipItem> _enemies = new();

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (OwnerShip is not { } caster || caster.CacheTransform == null) return;
        Vector3 from = caster.CacheTransform.position;
        List<ShipItem> enemies = _enemies;
        enemies.Clear();
        enemies.AddRange(caster.GetAllEnemy());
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
                trueDamageItems.Add(BattleTool.GetShipAttack(TrueDamageItem.Take(), caster, e, true, 1f, 0f, 0, 1f, 1f, 1f));
            }
        }
        enemies.Clear();
    }
}

/// <summary>
/// Self-detonation: the caster takes effect7 per mille of its MaxHP; every enemy within effect4 gets the buff
/// effect1 and a roll. The enemies are scanned once per effect, however many targets the detail hit.
/// </summary>
public class SELFDETOATEEeffect : DamageSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (OwnerShip is not { } caster) return;
        trueDamageItems.Add(TrueDamageItem.Take().Fill(caster, caster, ShareOfMaxHp(caster.GetCurrAttr().MaxHP, Effect7), false, false));
        if (mTarget.Count == 0 || caster.CacheTransform == null) return;
        Vector3 here = caster.CacheTransform.position;
        var buff = new ABUFFCommand(Effect1, Effect2, Effect3, 0, 0, mOwner, mskillsource, caster);
        // only read here, before any change is made: the caster's own list serves
        foreach (ShipItem e in caster.GetAllEnemy())
        {
            if (e.CacheTransform == null || !(Vector3.Distance(here, e.CacheTransform.position) <= Effect4)) continue;
            // the roll follows the buff, which it may feel, so both are made together with the effect's changes
            Later(e, buff);
        }
    }

    protected override void MakeOwn(ShipItem e, ICommandDefined buff)
    {
        e.Command((ABUFFCommand)buff);
        trueDamageItems.Add(BattleTool.GetShipAttack(TrueDamageItem.Take(), OwnerShip, e, true, Effect5 / 1000f, Effect6 / 1000f, 0, 1f, 1f, 1f));
    }
}

/// <summary>
/// One roll per target at effect1 per mille of the attack plus effect2 fixed damage; the caster is healed by
/// effect3 per mille of what was rolled, in one heal after all targets (also of 0).
/// </summary>
public class PREATTANFRECOVEReffect : DamageSkillEffect
{
    public int totalHp;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        totalHp = 0;
        if (OwnerShip is not { } caster) return;
        long total = 0;
        foreach (ShipItem t in Targets)
        {
            TrueDamageItem roll = BattleTool.GetShipAttack(TrueDamageItem.Take(), caster, t, true, 1f, 0f, Effect2, Effect1 / 1000f, 1f, 1f);
            trueDamageItems.Add(roll);
            total += PerMille(roll.Truedamage, Effect3);
        }
        totalHp = BattleTool.Clamp32(total);
        Send(caster, HealCommand(totalHp, mskillsource, OwnerId, false));
    }
}
