namespace Tidewright;

/// <summary>The skill set of one ship, with its captain: loading, requests, cooldowns and passive dispatch.</summary>
public partial class ShipSkill : IGame
{
    public ShipItem Owner;
    public CaptainItem captainItem;
    public readonly ActorSkillPool Pool = new();

    /// <summary>The current active skill, or null.</summary>
    public SkillBase mCurrSkillTree;

    /// <summary>The passive skill that began to fire last, or null.</summary>
    public SkillBase mPassiveSkill;

    /// <summary>Whether the last ready request succeeded.</summary>
    public bool IsReadySkill;

    /// <summary>Position in <see cref="skillorder"/> for automatic use.</summary>
    public int CurrPostiveSkillIndex;

    /// <summary>Skill ids in the captain's order of automatic use.</summary>
    public readonly List<int> skillorder = new();

    protected ConfigManage m_conMgr;
    protected BattleManage m_battleMgr;

    public ShipSkill(ShipItem owner)
    {
        Owner = owner;
        AppFacade f = AppFacade.Instance;
        m_conMgr = f.GetManager<ConfigManage>(ManagerName.Config);
        m_battleMgr = f.GetManager<BattleManage>(ManagerName.Battle);
        LoadSkills();
    }

    public SkillBase CurrSkillTree
    {
        get => mCurrSkillTree;
        set => mCurrSkillTree = value;
    }

    public BattleReportManage battleReportManage => m_battleMgr == null ? null : m_battleMgr.BattleReportMgr;

    private void LoadSkills()
    {
        ShipItemBaseData data = Owner?.shipItemBaseData;
        if (data is null || m_conMgr == null) return;
        if (data.captainId != 0)
        {
            captainItem = m_conMgr.GetCaptainItem(data.captainId, data.captainlv, data.captainStar);
            if (captainItem is not null)
            {
                CaptainItem c = captainItem;
                mCurrSkillTree = AddCaptainSkill(c.skill1Id, c.skill1Lv);
                AddCaptainSkill(c.skill2Id, c.skill2Lv);
                AddCaptainSkill(c.skill3Id, c.skill3Lv);
                AddCaptainSkill(c.skill4Id, c.skill4Lv);
                skillorder.Clear();
                if (c.skillOrder is not null) skillorder.AddRange(c.skillOrder);
                AddCaptainSkill(c.skill5Id, c.skill5Lv);
                AddCaptainSkill(c.naturalId1, c.natural1Lv);
                AddCaptainSkill(c.naturalId2, c.natural2Lv);
                AddCaptainSkill(c.naturalId3, c.natural3Lv);
            }
        }
        if (data.baseOutfitGroupIdList is null) return;
        foreach (int groupId in data.baseOutfitGroupIdList)
        {
            BaseOutfitGroupData group = m_conMgr.GetBaseOutfitGroup(groupId);
            if (group is null) continue;
            // a skill cannot be built without its row: an outfit naming a missing skill brings none
            if (m_conMgr.GetSkillItem(group.skillId, 1) is null)
            {
                Util.LogError("ShipSkill: outfit group " + groupId + " names skill " + group.skillId + ", which has no configuration");
                continue;
            }
            Pool.Skills.Add(new SkillBase(Owner, group.skillId, 1, Source.outfitGroup, Owner.GUID));
        }
    }

    private SkillBase AddCaptainSkill(int skillId, int lv)
    {
        if (skillId == 0 || m_conMgr.GetSkillItem(skillId, lv) is null) return null;
        var skill = new SkillBase(Owner, skillId, lv, Source.captain, Owner.GUID);
        Pool.Skills.Add(skill);
        return skill;
    }

    public void Start() { }

    /// <summary>Cooldowns: the current skill while the ship can act, and every passive skill.</summary>
    public void Step()
    {
        SkillBase stepped = null;
        if (mCurrSkillTree is not null && (Owner is null || Owner.CheckSkill()))
        {
            mCurrSkillTree.Step();
            stepped = mCurrSkillTree;
        }
        // a passive skill can be the current one too; stepped twice its cooldown would run at double speed
        foreach (SkillBase s in Pool.Skills)
            if (s.IsPassive && !ReferenceEquals(s, stepped)) s.Step();
    }

    /// <summary>Room in every skill's aim and cast tables for the given ships.</summary>
    public void MakeRoom(int ships)
    {
        foreach (SkillBase s in Pool.Skills) s.MakeRoom(ships);
    }

    /// <summary>The frame step of the current skill, then of every passive skill.</summary>
    public void Update()
    {
        mCurrSkillTree?.Update();
        List<SkillBase> skills = Pool.Skills;
        for (int i = 0; i < skills.Count; i++)
            if (skills[i].IsPassive) skills[i].Update();
    }

    public void Clear()
    {
        // a ship without a current skill may still have passive skills mid-cast: their timers would strike on
        // after the ship's death or the battle's end
        if (mCurrSkillTree is null && mPassiveSkill is null) return;
        mCurrSkillTree?.Clear();
        mCurrSkillTree = null;
        if (mPassiveSkill is null) return;
        mPassiveSkill.Clear();
        mPassiveSkill = null;
        foreach (SkillBase s in Pool.Skills) s.Clear();
    }

    public CaptainItem GetCaptainItem() => captainItem;

    /// <summary>Whether the captain's group restrains the given group; false without a captain or group row.</summary>
    public bool IsRestraint(int GroupId)
    {
        if (captainItem is null || m_conMgr == null) return false;
        baseCaptainGroup group = m_conMgr.GetCaptainGroup(captainItem.baseCaptainGroupId);
        return group?.restrainGroupId is not null && group.restrainGroupId.Contains(GroupId);
    }

    public SkillBase GetSkill(int id)
    {
        foreach (SkillBase s in Pool.Skills)
            if (s.id == id) return s;
        return null;
    }

    /// <summary>The first active skill, or null.</summary>
    public SkillBase GetPostiveSkill()
    {
        foreach (SkillBase s in Pool.Skills)
            if (!s.IsPassive) return s;
        return null;
    }

    public List<SkillBase> GetPostiveSkillList() => Pool.Skills.FindAll(s => !s.IsPassive);

    public List<SkillBase> GetPassiveSkillList() => Pool.Skills.FindAll(s => s.IsPassive);

    /// <summary>Begins aiming the skill when it is off cooldown, affordable and no other skill is casting.</summary>
    public bool ReadySkill(int id)
    {
        IsReadySkill = false;
        SkillBase skill = GetSkill(id);
        if (skill is null) return false;
        if (!skill.IsOffCooldown) return false;
        if (Owner is not null && Owner.GetAttr(EAttr.Rage) < skill.anger) return false;
        if (CampSupply() <= skill.consume) return false;
        if (mCurrSkillTree is not null && mCurrSkillTree.IsBusy)
        {
            Util.LogError(AppConst.IsEditModel ? "你正在释放其他技能" + mCurrSkillTree.skillName : "");
            return false;
        }
        IsReadySkill = true;
        mCurrSkillTree = skill;
        skill.Start();
        return true;
    }

    private int CampSupply()
    {
        if (m_battleMgr == null || Owner is null) return 0;
        return Owner.Camp == EBattleCamp.A ? m_battleMgr.OwnerSupplyEnergy : m_battleMgr.EnemySupplyEnergy;
    }

    /// <summary>Fixes the aim of a skill being aimed; the hits are rolled on leaving the aim.</summary>
    public void ReadyFinish(int id)
    {
        SkillBase skill = GetSkill(id);
        if (skill is not null && skill.State == SkillState.Ready) skill.ChangeSkillState(SkillState.ReadyFinish);
    }

    /// <summary>Uses the current skill, whatever the id says.</summary>
    public void UseSkill(int id)
    {
        SkillBase skill = mCurrSkillTree;
        if (skill is null) return;
        skill.UseSkill();
        if (AppConst.IsEditModel) Util.Log("使用" + skill.skillName);
        if (Owner is not null) battleReportManage?.RecordSkill(Owner.GUID, skill);
        UsePassiveSkill(TriggerType.USESKILL, null);
        if (skill.IsTreatmentSkill()) UsePassiveSkill(TriggerType.USETREATMENTSKILL, null);
        if (Owner is not null) m_battleMgr?.AddAllSkillCD(Owner.Camp);
    }

    public void CancelSkill(int id)
    {
        SkillBase skill = GetSkill(id);
        if (skill is null) return;
        SkillPanel.Show(m_battleMgr, false);
        skill.ChangeSkillState(SkillState.None);
    }

    public void ChangeSkillState(int id, SkillState state) => GetSkill(id)?.ChangeSkillState(state);

    public SkillState GetPostiveCurrSkillState() => mCurrSkillTree?.State ?? SkillState.None;
}
