using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The replay operations of a ship: recorded outcomes applied as they were, without simulating them.
public partial class ShipItem
{
    /// <summary>The active skill being replayed, and its effect configuration.</summary>
    public SkillBase ReportskillBase;
    public SkillEffect ReportskillEffect;

    /// <summary>The replayed skill holds the report player.</summary>
    public bool isPause;

    /// <summary>The replayed skill's interface expression has finished.</summary>
    public bool isUiFinish;

    /// <summary>A visual bullet towards the target; it deals nothing, the damage comes from the LostHp rows.</summary>
    public void ReportAttack(int Attack, int TargetShipId, int Demage, bool IsAvoid, bool IsCrit)
    {
        if (BulletPool is null) BulletPool = EffectPool(BattleDefine.BulletPool);
        if (BulletCritPool is null) BulletCritPool = EffectPool(BattleDefine.BulletCritPool);
        ShipItem target = m_battleMgr?.GetShipItem(TargetShipId);
        if (target is null || CacheTransform == null) return;
        GameObject bullet = (IsCrit ? BulletCritPool : BulletPool)?.GetNextAvailableObject();
        if (bullet == null) return;
        bullet.transform.localPosition = CacheTransform.position;
        bullet.transform.localEulerAngles = CacheTransform.eulerAngles;
        BulletScript script = m_battleMgr != null ? m_battleMgr.ShotScript(bullet) : bullet.GetComponent<BulletScript>() ?? bullet.AddComponent<BulletScript>();
        script.BulletFire(target.mBehavior, mBehavior, 0, IsAvoid, IsCrit, true);
    }

    /// <summary>Recorded damage: HP goes down by it, to 0 at most; the unit dies by its Dead record.</summary>
    public void ReportNormalDamage(int AttackId, DamageSource source, int damage, bool iscrit, bool isvoid)
    {
        if (damage > 0)
        {
            if (damage < mCurrAttr.HP)
            {
                UpdateAttr(EAttr.HP, mCurrAttr.HP - damage);
                if (source == DamageSource.ship) BeDamageEffect();
            }
            else UpdateAttr(EAttr.HP, 0);
            KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, damage, iscrit, isvoid, source != DamageSource.ship);
        }
        else if (damage == 0 && isvoid)
        {
            KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, 0, iscrit, true, false);
        }
    }

    /// <summary>Recorded life steal: HP up by it, never above MaxHP.</summary>
    public void ReportSuckHp(int hp)
    {
        if (hp <= 0) return;
        int now = Heal(hp, out int added);
        mCurrAttr.Update(EAttr.HP, now);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, GUID, added);
    }

    /// <summary>A recorded buff, added under its recorded GUID; the time is in ms.</summary>
    public void ReportAddbuff(int GUID, int buffid, int value, int time, int effect4, int effect5) =>
        mShipBuff?.AddBuff(GUID, buffid, value, time, effect4, effect5);

    /// <summary>A recorded buff's end: the instance with that GUID leaves at once.</summary>
    public void ReportRemoveBuff(int GUID) => mShipBuff?.RemoveBuff(GUID);

    /// <summary>A recorded summon: the unit takes the recorded GUID; its heading comes with its Move rows.</summary>
    public void ReportMonsterCall(int index, int callid, Vector3 point, Vector3 heading, int attPrecent, int otherPrecent)
    {
        m_battleMgr?.AddWarUnit(callid, this, Camp, point, Vector3.Zero, attPrecent, otherPrecent, index, null);
    }

    /// <summary>A summoned unit's lifetime has run out.</summary>
    public void ReportMonsterDestory()
    {
        UpdateAttr(EAttr.HP, 0);
        SendStateMessage(FSMState.FSM_DEAD);
    }

    public void ReportDead()
    {
        SendStateMessage(FSMState.FSM_DEAD);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, GUID);
    }
}
