using System.Buffers;

namespace Tidewright;

/// <summary>The hit rounds of a cast: dodge rolls, skill effects, then the damage on leaving.</summary>
public class SkillExecutionState : SkillBaseState
{
    public int hitNum;
    public int currHit;
    public readonly OrderedDictionary<int, OrderedDictionary<int, ShipItem>> DemageSkillShipDic = new();
    public readonly OrderedDictionary<int, ShipItem> AvoidSkillDic = new();
    public readonly List<ShipItem> targetHit = new();
    public readonly List<TrueDamageItem> trueDamageItems = new();
    // the copies of the hit maps, kept for the next cast of the skill
    private readonly ShipTableRack _copies = new();

    /// <summary>Room for the copies of the hit maps of every detail over the given ships.</summary>
    public void MakeRoom(int details, int ships)
    {
        DemageSkillShipDic.EnsureCapacity(details);
        AvoidSkillDic.EnsureCapacity(ships);
        targetHit.EnsureCapacity(ships);
        trueDamageItems.EnsureCapacity(ships);
        _copies.MakeRoom(details, ships);
    }

    public override void Enter()
    {
        base.Enter();
        SkillBase skill = Owner;
        if (!skill.IsPassive && skill.skillItem.isPause)
        {
            skill.RecoverTimeScale();
            if (AppConst.IsEditModel) Util.Log("回复时间");
        }
        if (skill.mDemageShipDic.Count == 0)
        {
            skill.ChangeSkillState(SkillState.Finish);
            return;
        }
        DemageSkillShipDic.Clear();
        int at = 0;
        foreach (var kv in skill.mDemageSkillShipDic)
        {
            OrderedDictionary<int, ShipItem> copy = _copies.Take(at++);
            foreach (var ship in kv.Value) copy.Add(ship.Key, ship.Value);
            DemageSkillShipDic[kv.Key] = copy;
        }
        hitNum = skill.skillItem.hitNum;
        if (hitNum < 0) Util.LogError("Skill " + skill.id + " has a negative hit count " + hitNum + "; it hits nothing");
        currHit = 0;
        AvoidSkillDic.Clear();
        targetHit.Clear();
        trueDamageItems.Clear();
        for (int i = 0; i < hitNum && skill.State == SkillState.Execution; i++) CulSkill();
    }

    public override void Execute()
    {
        // a negative count from the configuration would otherwise hold the skill, and its ship, casting for ever
        if (currHit >= hitNum) Owner.ChangeSkillState(SkillState.Finish);
    }

    /// <summary>One hit round: every target rolls its dodge, then each detail's effect acts on the rest.</summary>
    public void CulSkill()
    {
        SkillBase skill = Owner;
        currHit++;
        foreach (var detail in DemageSkillShipDic)
            foreach (ShipItem ship in detail.Value.Values)
                if (ship is not null && SkillHitRoll.Dodges(mSkillOwner, ship, IsCommander)) AvoidSkillDic.TryAdd(ship.GUID, ship);
        foreach (var detail in DemageSkillShipDic)
        {
            BaseSkillDetailMsg msg = skill.GetSkillDetailMsg(detail.Key);
            BaseSkillEffectMsg effect = msg is null ? null : m_conMgr?.GetSkillEffect(msg.baseSkillEffectId);
            targetHit.Clear();
            foreach (ShipItem ship in detail.Value.Values)
                if (ship is not null && !AvoidSkillDic.ContainsKey(ship.GUID)) targetHit.Add(ship);
            if (msg is null || effect is null) continue;
            // an effect reads its targets only while it works itself out, before it changes any ship: no copy needed
            List<TrueDamageItem> damage = BaseSkillEffect.RunForSkill(skill, msg, effect, targetHit);
            if (damage is null) continue;
            trueDamageItems.AddRange(damage);
            BaseSkillEffect.GiveBackDamage(damage);
        }
        foreach (ShipItem ship in AvoidSkillDic.Values)
            trueDamageItems.Add(TrueDamageItem.Take().Fill(null, ship, 0, false, true));
        if (currHit == hitNum) skill.ChangeSkillState(SkillState.Finish);
    }

    public override void Exit()
    {
        SkillBase skill = Owner;
        // a trigger raised below may start another cast of this skill, which refills the lists: work on a copy,
        // in a rented array since casts come many times a battle
        int count = trueDamageItems.Count;
        TrueDamageItem[] rented = ArrayPool<TrueDamageItem>.Shared.Rent(count);
        trueDamageItems.CopyTo(rented);
        trueDamageItems.Clear();
        var results = new ReadOnlySpan<TrueDamageItem>(rented, 0, count);
        try { Apply(skill, results); }
        finally
        {
            TrueDamageItem.GiveBack(results);
            ArrayPool<TrueDamageItem>.Shared.Return(rented, clearArray: true);
        }
    }

    private void Apply(SkillBase skill, ReadOnlySpan<TrueDamageItem> results)
    {
        AvoidSkillDic.Clear();
        targetHit.Clear();
        ShipSkill casterSkills = OwnerShip?.mShipSkill;
        if (!IsCommander && !skill.IsPassive && casterSkills is not null)
        {
            casterSkills.UsePassiveSkill(TriggerType.SKILLHIT, null);
            casterSkills.UsePassiveSkill(TriggerType.ATTACK, null);
            casterSkills.UsePassiveSkill(TriggerType.ATTACKHIT, null);
            bool crit = false;
            foreach (TrueDamageItem r in results) crit |= r is not null && r.Iscrit;
            if (crit)
            {
                casterSkills.UsePassiveSkill(TriggerType.CRIT, null);
                casterSkills.UsePassiveSkill(TriggerType.SKILLCRIT, null);
            }
        }
        foreach (TrueDamageItem r in results)
            if (r?.Target is not null) OnAttack(r.Target, r.Truedamage, skill.msource, skill.sourceId, r.Iscrit, r.IsAvoid);
    }

    public void OnAttack(ShipItem ship, int damage, Source source, int sourceId, bool isCrit, bool Isvoid) =>
        ship.BeDamage(damage, source, sourceId, isCrit, Isvoid);
}
