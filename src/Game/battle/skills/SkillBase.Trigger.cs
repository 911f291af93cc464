/*
 * Decides whether a skill's configured condition holds. IsSkillTrigger picks the test by trigger
 * type and, for conditions on targets, puts the ships in mDemageShipDic to Triggers until one
 * passes. That table must be filled beforehand, so UsePassiveSkill asks only after Start and
 * ReadyFinish.
 */
namespace Tidewright;

// The extra condition a skill tests on the ships its roll hit.
public partial class SkillBase
{
    public virtual bool IsSkillTrigger()
    {
        // The configured condition binds only skills on automatic use; others pass untested.
        if (!IsautoUse) return true;
        switch (skillItem.skilltriggerType)
        {
            case SkilltriggerType.None:
                return true;
            case SkilltriggerType.HpPer:
            case SkilltriggerType.DebuffNum:
            case SkilltriggerType.Buff:
            case SkilltriggerType.Anger:
            case SkilltriggerType.HaveGoodBuff:
            case SkilltriggerType.HaveDeBuff:
                // One matching ship is enough; with no ships hit the answer is false.
                foreach (ShipItem s in mDemageShipDic.Values)
                    if (s is not null && Triggers(s)) return true;
                return false;
            case SkilltriggerType.SelfHpPer:
                return OwnerShip is not null && SkillTargetFilter.HpShare(OwnerShip) < skillItem.triggerValue / 1000f;
            default:
                return false;
        }
    }

    // a plain switch rather than a test per kind: a lambda's captures would be allocated at every frame's check
    private bool Triggers(ShipItem s)
    {
        // The kind decides the unit: thousandths for HP and rage shares (300 gives 0.3), a plain
        // count for DebuffNum, a key of mBuffMap for Buff.
        int v = skillItem.triggerValue;
        float limit = v / 1000f;
        switch (skillItem.skilltriggerType)
        {
            case SkilltriggerType.HpPer:
                // A ship below 1 HP is ruled out, however low its share.
                return s.GetCurrAttr().HP >= 1 && SkillTargetFilter.HpShare(s) < limit;
            case SkilltriggerType.DebuffNum:
                return CountBuffs(s, EBuffType.Debuff, false) >= v;
            case SkilltriggerType.Buff:
                return s.mShipBuff is not null && s.mShipBuff.mBuffMap.TryGetValue(v, out List<BuffBase> l) && l is { Count: > 0 };
            case SkilltriggerType.Anger:
                return RageShare(s) < limit;
            case SkilltriggerType.HaveGoodBuff:
                return CountBuffs(s, EBuffType.Buff, true) > 0;
            case SkilltriggerType.HaveDeBuff:
                return CountBuffs(s, EBuffType.Debuff, true) > 0;
            default:
                return false;
        }
    }

    private static float RageShare(ShipItem s)
    {
        ShipAttr a = s.GetCurrAttr();
        // The cast avoids integer division: 50 of 200 gives 0.25, not 0. Without a positive
        // maximum the share is 0, which passes any positive Anger limit.
        return a.MaxRage > 0 ? (float)a.Rage / a.MaxRage : 0f;
    }

    // one entry per buff id held, as the container summarises them; with seated, only those shown on the ship
    private static int CountBuffs(ShipItem s, EBuffType kind, bool seated)
    {
        if (s.mShipBuff is null) return 0;
        int n = 0;
        foreach (List<BuffBase> list in s.mShipBuff.mBuffMap.Values)
        {
            if (list is not { Count: > 0 }) continue;
            // The first entry speaks for its whole list, so three entries under one key count
            // once.
            BaseSkillBuffMsg row = list[0].Data;
            if (row is null || row.deBuff != kind) continue;
            if (seated && !row.buffseat) continue;
            n++;
        }
        return n;
    }
}
