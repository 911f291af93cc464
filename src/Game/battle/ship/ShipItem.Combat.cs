/*
 * Carries a ship's fight from shot to death. OnAttack rolls a shot and LaunchBullet sends it as a
 * projectile or lands it at once; hits arrive in one of two BeDamage overloads, for ships' shots
 * and for skills, effects or buffs. Both change hull points and rage, run passive skills, pay out
 * life steal and reflection, and report through events and the optional battle report. A lethal
 * hit only sets HP to 0: the death state is entered by a later CheckSelfDeath, which leaves
 * passives and unyielding buffs time to act in between.
 */
using Tidewright.Engine;

namespace Tidewright;

// Attack, damage, healing, rage and death of a ship.
public partial class ShipItem
{
    /// <summary>
    /// Raised when a hit of this ship takes the target's HP to 0, which is before the target enters
    /// its death state.
    /// </summary>
    public int killNum;
    /// <summary>
    /// Damage taken, clamped to 32 bits. Hits count in full even beyond the remaining HP: a hit of
    /// 200 on 50 HP adds 200.
    /// </summary>
    public int TotalDamage;
    public int TotalAttack;
    /// <summary>
    /// Credited to the healer, not the healed ship, and only with the hull points actually
    /// restored.
    /// </summary>
    public int TotalTreament;
    /// <summary>
    /// While set, both BeDamage overloads drop a hit before it has any effect, avoided hits
    /// included.
    /// </summary>
    public bool IsNotDamage;
    public bool IsBossOrElite;
    public bool IsDamageEffect;
    /// <summary>
    /// Fetched on the first attack. If no pool is found it stays null, the lookup is repeated on
    /// the next attack, and shots land without a projectile.
    /// </summary>
    public GameObjectPool BulletPool;
    public GameObjectPool BulletCritPool;
    public BattleReportManage battleReportManage;

    /// <summary>
    /// False for a ship without a buff holder, so such a ship passes the checks below.
    /// </summary>
    private bool HasBuff(EActType type) => mShipBuff?.FindBuffByType(type) is not null;

    private bool BattleEnded => m_battleMgr != null && m_battleMgr.GetBattleState() == BattleState.BattleEnd;

    private bool IsReplay => m_battleMgr != null && m_battleMgr.CBattleType == BattleType.ReportBattle;

    private void Passive(TriggerType type, ShipItem ship) => mShipSkill?.UsePassiveSkill(type, ship);

    /// <summary>
    /// Guards rage gains only; the rage an attacker loses in BeDamage is taken without asking it.
    /// </summary>
    public bool CheckRage() => !HasBuff(EActType.TYPE_REDUCRANGER);

    /// <summary>
    /// Not the same list as CheckSkill: gravitation stops shots but not skills, while silence and
    /// taunt stop skills but not shots.
    /// </summary>
    public bool CheckAttack() =>
        !HasBuff(EActType.TYPE_FROZEN) && !HasBuff(EActType.TYPE_GRAVATATION) && !HasBuff(EActType.TYPE_VERTIGO) && !HasBuff(EActType.TYPE_FEAR);

    public bool CheckSkill() =>
        !HasBuff(EActType.TYPE_FROZEN) && !HasBuff(EActType.TYPE_VERTIGO) && !HasBuff(EActType.TYPE_SILENT) &&
        !HasBuff(EActType.TYPE_FEAR) && !HasBuff(EActType.TYPE_TAUNT);

    // the roll of a shot is read while the shot is fired and kept by nothing
    private readonly TrueDamageItem _shotRoll = new();

    /// <summary>Fires one normal shot at the attack target; without a target nothing is spent and nothing fired.</summary>
    public void OnAttack()
    {
        if (BulletPool is null) BulletPool = EffectPool(BattleDefine.BulletPool);
        if (BulletCritPool is null) BulletCritPool = EffectPool(BattleDefine.BulletCritPool);
        // In a replay no shot is rolled or launched here; the pools above are still prepared.
        if (IsReplay) return;
        // Held in a local so that the whole attack refers to one target, even if passives run by a
        // hit landing at once change mTarget.
        ShipItem target = mTarget;
        if (target is null || CacheTransform == null) return;
        TrueDamageItem roll = BattleTool.GetShipAttack(_shotRoll, this, target, false, 1, 0, 0, 1, 1, 1);
        LaunchBullet(target, roll);
        // Checked after the launch, so when the shot lands at once the target's buffs are read as
        // the hit left them.
        if (CheckRage() && target.mShipBuff?.FindBuffByType(EActType.TYPE_RAGEATTNOTADD) is null && !roll.IsAvoid)
            Updaterage(mCurrAttr.AngerAddOnAtt);
        battleReportManage?.RecordAtt(GUID, target.GUID);
        // The supply cost is only announced here, with the camp that owes it; nothing is
        // subtracted in this method.
        KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, Camp, mCurrAttr.AttackSupplyConsume);
        KXEvent.FireEvent(EventID.REQ_SHIP_ATTACK, GUID, roll.Truedamage);
    }

    /// <summary>
    /// Hands over the roll's values rather than the roll itself, because the next shot overwrites
    /// that object.
    /// </summary>
    private void LaunchBullet(ShipItem target, TrueDamageItem roll)
    {
        GameObjectPool pool = roll.Iscrit ? BulletCritPool : BulletPool;
        GameObject bullet = pool?.GetNextAvailableObject();
        if (bullet == null)
        {
            // without a projectile the shot lands at once, so a battle without its effects still fights
            target.BeDamage(roll.Truedamage, this, roll.Iscrit, roll.IsAvoid, false);
            return;
        }
        // a reused critical bullet would otherwise draw its trail from where it last landed
        if (roll.Iscrit) bullet.GetComponentInChildren<TrailRenderer>(true)?.Clear();
        bullet.transform.localPosition = CacheTransform.position;
        bullet.transform.localEulerAngles = CacheTransform.eulerAngles;
        BulletScript script = m_battleMgr != null ? m_battleMgr.ShotScript(bullet) : bullet.GetComponent<BulletScript>() ?? bullet.AddComponent<BulletScript>();
        AudioSource audio = bullet.GetComponent<AudioSource>();
        if (audio != null) audio.enabled = true;
        script.BulletFire(target.mBehavior, mBehavior, roll.Truedamage, roll.IsAvoid, roll.Iscrit, true);
    }

    /// <summary>
    /// Null when the effect record or its pool is missing, which LaunchBullet treats as having no
    /// projectile.
    /// </summary>
    private GameObjectPool EffectPool(int effectId)
    {
        SkillEffect e = m_conMgr?.GetBaseSkillEffect(EffectSort.Other, effectId, 1);
        return e is null ? null : m_poolMgr?.GetPool(e.PoolName);
    }

    /// <summary>Takes a ship's hit: a shot, or reflected damage when isReflex.</summary>
    public void BeDamage(int damage, ShipItem Attacker, bool isCrit, bool Isvoid, bool isReflex)
    {
        // CheckSelfDeath comes first: a ship already at 0 HP with nothing holding it dies now, and
        // this hit is dropped.
        if (BattleEnded || CheckSelfDeath()) return;
        // HP can still be 0 here when an unyielding or dive buff holds the ship; it then takes no
        // further hits.
        if (mCurrAttr.HP <= 0 || IsDead() || HasBuff(EActType.TYPE_DIVIVE) || IsNotDamage) return;
        int attackerGuid = Attacker?.GUID ?? 0;
        if (Isvoid)
        {
            KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, 0, isCrit, true, false);
            battleReportManage?.RecordDemage(GUID, attackerGuid, DamageSource.ship, 0, isCrit, true);
            Passive(TriggerType.AVOID, null);
            return;
        }
        if (damage == 0) return;
        BuffBase noRage = mShipBuff?.FindBuffByType(EActType.TYPE_RAGEATTNOTADD);
        // The attacker loses rage whatever the sign of buffvalue: 30 and -30 both cost 30. The
        // absolute value is taken in 64 bits, since the smallest int has no positive counterpart.
        if (noRage?.mbuff is not null && Attacker is not null)
            Attacker.Updaterage(BattleTool.Clamp32(-Math.Abs((long)noRage.mbuff.buffvalue)));
        if (Attacker is not null)
        {
            // The attacker's passives run before the damage is applied and may change this ship,
            // hence the second IsDead check below.
            Attacker.Passive(TriggerType.ATTACK, null);
            Attacker.Passive(TriggerType.NORMALATTACKHIT, null);
            Attacker.Passive(TriggerType.ATTACKHIT, null);
            if (isCrit)
            {
                Attacker.Passive(TriggerType.CRIT, null);
                Attacker.Passive(TriggerType.NORMALCRIT, null);
            }
        }
        if (damage < 0 || IsDead()) return;
        // Strictly less, so a hit equal to the remaining HP is lethal.
        if (damage < mCurrAttr.HP)
        {
            if (CheckRage()) Updaterage(RageForDamage(damage));
            UpdateAttr(EAttr.HP, mCurrAttr.HP - damage);
            battleReportManage?.RecordDemage(GUID, attackerGuid, DamageSource.ship, damage, isCrit, false);
            BeDamageEffect();
        }
        else
        {
            // an unyielding ship takes nothing of a lethal shot
            if (HasBuff(EActType.TYPE_UNYIELDING)) return;
            if (Attacker is not null) Attacker.killNum++;
            UpdateAttr(EAttr.HP, 0);
            battleReportManage?.RecordDemage(GUID, attackerGuid, DamageSource.ship, damage, isCrit, false);
            Passive(TriggerType.DEAD, null);
            Attacker?.Passive(TriggerType.KILLPLAYER, null);
            // The DEAD passive may just have granted an unyielding buff, so it is looked up again.
            // Unlike in the other overload the result is ignored, and life steal, reflection and
            // totals still follow.
            SendUnyielding();
        }
        if (Attacker is not null)
        {
            int suck = Attacker.mCurrAttr.SuckBlood;
            // The product is formed in 64 bits because a large hit times the per mille could
            // overflow an int.
            if (suck > 0) Attacker.SuckHp(BattleTool.FloorToInt((float)((long)suck * damage) / 1000f));
            int reflex = mCurrAttr.Reflex;
            // Without the isReflex test, two reflecting ships would send the same damage back and
            // forth.
            if (!isReflex && reflex > 0)
            {
                // Reflex 200 against ReflexVoidPct 50 leaves 150 per mille, so a hit of 1000
                // returns 150. The rate never falls below 1, and the result is capped by a
                // multiple of this ship's Atk.
                int rate = reflex - Attacker.mCurrAttr.ReflexVoidPct;
                if (rate <= 0) rate = 1;
                int r = BattleTool.FloorToInt((float)((long)rate * damage) / 1000f);
                int cap = BattleTool.FloorToInt(mCurrAttr.Atk * BattleServerDefine.ReflexDamageMaxValue);
                Attacker.BeDamage(Math.Min(r, cap), this, false, false, true);
            }
        }
        TotalDamage = BattleTool.Clamp32((long)TotalDamage + damage);
        if (Attacker is not null) Attacker.TotalAttack = BattleTool.Clamp32((long)Attacker.TotalAttack + damage);
        Passive(TriggerType.NORMALDAMAGE, Attacker);
        Passive(TriggerType.DAMAGE, Attacker);
        Passive(TriggerType.HPLESSEVERYTIME, null);
        Passive(TriggerType.HPLESSSKILL, null);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, damage, isCrit, false, false);
    }

    /// <summary>Takes damage from a skill, effect or buff of the unit sourceId.</summary>
    public void BeDamage(int damage, Source source, int sourceId, bool isCrit, bool Isvoid)
    {
        if (BattleEnded || CheckSelfDeath()) return;
        if (mCurrAttr.HP <= 0 || IsDead() || HasBuff(EActType.TYPE_DIVIVE) || IsNotDamage) return;
        // For a commander sourceId is not looked up as a ship, so nobody gets the kill, life steal
        // or reflection.
        ShipItem from = source == Source.commander ? null : m_battleMgr?.GetShipItem(sourceId);
        if (Isvoid)
        {
            KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, 0, isCrit, true, true);
            battleReportManage?.RecordDemage(GUID, sourceId, (DamageSource)source, 0, isCrit, true);
            Passive(TriggerType.AVOID, null);
            return;
        }
        // Zero and negative damage both end here, before any passive runs.
        if (damage <= 0 || IsDead()) return;
        if (damage < mCurrAttr.HP)
        {
            if (CheckRage()) Updaterage(RageForDamage(damage));
            UpdateAttr(EAttr.HP, mCurrAttr.HP - damage);
            battleReportManage?.RecordDemage(GUID, sourceId, (DamageSource)source, damage, isCrit, false);
        }
        else
        {
            // An unyielding ship does drop to 0 HP here, unlike under a lethal shot, and is kept
            // from dying by the buff check in CheckSelfDeath.
            UpdateAttr(EAttr.HP, 0);
            battleReportManage?.RecordDemage(GUID, sourceId, (DamageSource)source, damage, isCrit, false);
            Passive(TriggerType.DEAD, null);
            if (from is not null)
            {
                from.killNum++;
                from.Passive(TriggerType.KILLPLAYER, null);
            }
            // When the buff holds the ship, the hit ends here: no life steal, reflection, totals,
            // damage passives or damage event.
            if (SendUnyielding()) return;
        }
        if (from is not null)
        {
            from.TotalAttack = BattleTool.Clamp32((long)from.TotalAttack + damage);
            int suck = from.mCurrAttr.SuckBlood;
            if (suck > 0) from.SuckHp(BattleTool.FloorToInt((float)((long)suck * damage) / 1000f));
            int reflex = mCurrAttr.Reflex;
            // Uses the full Reflex rate, without the reduction and cap applied to shots, and goes
            // through the shot overload marked as reflected so that it is not reflected again.
            if (reflex > 0) from.BeDamage(BattleTool.FloorToInt((float)((long)reflex * damage) / 1000f), this, false, false, true);
        }
        TotalDamage = BattleTool.Clamp32((long)TotalDamage + damage);
        Passive(TriggerType.SKILLDEMAGE, from);
        Passive(TriggerType.DAMAGE, from);
        Passive(TriggerType.HPLESSEVERYTIME, null);
        Passive(TriggerType.HPLESSSKILL, null);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, GUID, damage, isCrit, false, true);
    }

    // a ship without hull points gains no rage from damage rather than dividing by zero
    private int RageForDamage(int damage)
    {
        int max = mCurrAttr.MaxHP;
        if (max <= 0) return 0;
        // The cast to float prevents an integer division, which would give 0 for any hit below
        // MaxHP. Damage 250 of MaxHP 1000 with AngerAddOnDef 2 gives 25 * 2 = 50.
        return BattleTool.FloorToInt((float)damage / max * 100f * mCurrAttr.AngerAddOnDef);
    }

    /// <summary>When the ship now holds an unyielding buff, sends itself the unyielding command; true then.</summary>
    private bool SendUnyielding()
    {
        BuffBase b = mShipBuff?.FindBuffByType(EActType.TYPE_UNYIELDING);
        if (b is null) return false;
        Command(new BQCommand(b.lifetime));
        return true;
    }

    /// <summary>A heal, raised by the treatment factor unless told to ignore it, never above MaxHP.</summary>
    public void AddHP(int hp, Source source, int sourceId, bool bIgnore_SUBTREATMENT)
    {
        if (hp <= 0 || IsDead() || mCurrAttr.HP == mCurrAttr.MaxHP) return;
        if (!bIgnore_SUBTREATMENT)
        {
            hp = BattleTool.FloorToInt(hp * (mCurrAttr.Treament / 1000f + 1f));
            // A Treament below -1000 makes the factor negative; the heal then becomes 0 instead of
            // taking hull points.
            if (hp < 0) hp = 0;
        }
        // From here on hp is the amount restored, which is what the total, the report and the
        // event receive.
        int now = Heal(hp, out hp);
        if (source != Source.commander)
        {
            ShipItem healer = m_battleMgr?.GetShipItem(sourceId);
            if (healer is not null) healer.TotalTreament = BattleTool.Clamp32((long)healer.TotalTreament + hp);
        }
        battleReportManage?.RecordRecoverHp(GUID, source, sourceId, hp, false);
        // Written to the record directly, not through UpdateAttr, so only the heal event is fired
        // and not the attribute event.
        mCurrAttr.Update(EAttr.HP, now);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, GUID, hp);
    }

    /// <summary>
    /// Life steal: neither scaled by Treament nor added to TotalTreament.
    /// </summary>
    public void SuckHp(int hp)
    {
        if (hp <= 0 || IsDead() || mCurrAttr.HP == mCurrAttr.MaxHP) return;
        int now = Heal(hp, out hp);
        battleReportManage?.RecordSuckrHp(GUID, hp, false);
        mCurrAttr.Update(EAttr.HP, now);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, GUID, hp);
    }

    /// <summary>A replayed heal: applied as recorded, without checks.</summary>
    public void RecoverHp(int hp, bool iscrit, Source source, int sourceId)
    {
        // The cap at MaxHP still applies, as it is part of Heal.
        int now = Heal(hp, out hp);
        mCurrAttr.Update(EAttr.HP, now);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, GUID, hp);
    }

    // the new HP, and the amount actually restored, summed in 64 bits so a large heal cannot wrap
    private int Heal(int hp, out int restored)
    {
        long sum = (long)mCurrAttr.HP + hp;
        // HP 900 of 1000 with a heal of 250 restores 100 and returns 1000.
        if (sum > mCurrAttr.MaxHP)
        {
            restored = BattleTool.Clamp32((long)mCurrAttr.MaxHP - mCurrAttr.HP);
            return mCurrAttr.MaxHP;
        }
        restored = hp;
        return (int)sum;
    }

    /// <summary>Changes rage by a signed amount within 0 and MaxRage; a full camp-A ship tells the scripts.</summary>
    public void Updaterage(int rage)
    {
        if (IsDead()) return;
        long v = (long)mCurrAttr.Rage + rage;
        if (v > mCurrAttr.MaxRage) v = mCurrAttr.MaxRage;
        if (v < 0) v = 0;
        mCurrAttr.Rage = (int)v;
        // Sent on every call that ends at the maximum, also when rage was already full.
        if (v == mCurrAttr.MaxRage && Camp == EBattleCamp.A) Util.Brocast("FullRage");
        // Records the requested change, not the applied one: 30 added to 90 of 100 is recorded as
        // 30.
        battleReportManage?.RecordAnger(GUID, rage);
    }

    /// <summary>Puts a ship at 0 hull points to death unless an unyielding or dive buff holds it; true when it did.</summary>
    public bool CheckSelfDeath()
    {
        // A ship already dead gives false, so the report and the death event come only with the
        // call that brings the death about.
        if (mCurrAttr.HP > 0 || IsDead() || HasBuff(EActType.TYPE_UNYIELDING) || HasBuff(EActType.TYPE_DIVIVE)) return false;
        if (AppConst.IsEditModel) Util.Log(GUID + "死亡");
        battleReportManage?.RecordDead(GUID);
        ChangeState(FSMState.FSM_DEAD, null);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, GUID);
        return true;
    }

    /// <summary>The hit shake, for about 70 % of hits, never twice at once, never on a boss or elite.</summary>
    public virtual void BeDamageEffect()
    {
        if (IsDamageEffect || IsBossOrElite) return;
        if (EngineRandom.value > 0.7f) return;
        // the flag keeps a second shake from starting until this one ends
        IsDamageEffect = true;
        PlayHitShake();
    }
}
