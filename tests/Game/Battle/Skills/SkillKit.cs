using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

/// <summary>Ships of a test battle with hand-made skills on them, over the game's data tables.</summary>
internal sealed class SkillKit : IDisposable
{
    public TestScope Scope { get; }
    public BattleData Data { get; }
    public Fleet Fleet { get; }
    public BattleManage Battle => Fleet.Battle;

    public SkillKit()
    {
        Scope = new TestScope();
        Data = new BattleData();
        Fleet = new Fleet();
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<EffectManage>(ManagerName.Effect);
        Battle.battleType = BattleType.NoramlBattle;
        Battle.OwnerSupplyEnergy = Battle.EnemySupplyEnergy = 10000;
    }

    /// <summary>A ship with hull 1000 of 1000, rage 0 of 1000 and the command handlers.</summary>
    public ShipItem Ship(EBattleCamp camp, Vector3 at = default, Action<ShipAttr> set = null)
    {
        ShipItem s = Fleet.Ship(camp, at, set: a =>
        {
            a.MaxHP = 1000;
            a.HP = 1000;
            a.MaxRage = 1000;
            a.Atk = 100;
            a.ViewLength = 300;
            set?.Invoke(a);
        });
        s.InitCommand();
        return s;
    }

    /// <summary>A skill of the ship built from a made-up row; it joins the ship's pool.</summary>
    public static SkillBase Give(ShipItem ship, SkillItem item, Source source = Source.captain)
    {
        var skill = new SkillBase(ship, item.id, item.lv, source, ship.GUID);
        Use(skill, item);
        ship.mShipSkill.Pool.Skills.Add(skill);
        return skill;
    }

    /// <summary>Puts the row into the skill as its constructor would have read it.</summary>
    public static void Use(SkillBase skill, SkillItem item)
    {
        skill.skillItem = item;
        skill.skillEffect = null;
        skill.CD = item.cd / 1000f;
        skill.startCD = item.startCd / 1000f;
        skill.anger = item.angerMin;
        skill.consume = item.consume;
        skill.auto = item.auto;
        skill.IsOnceSkll = item.triggerTimesLimit != 0;
        skill.IsautoUse = item.auto == ESkillType.Passive || skill.warunit?.Camp != EBattleCamp.A;
    }

    public static SkillItem Active(int id, params BaseSkillDetailMsg[] details) => new()
    {
        id = id, lv = 1, name = "skill " + id, auto = ESkillType.Postive, hitNum = 1, baseSkillDetailMsg = details.ToList(),
    };

    public static SkillItem Passive(int id, TriggerType trigger, int param, params BaseSkillDetailMsg[] details) => new()
    {
        id = id, lv = 1, name = "passive " + id, auto = ESkillType.Passive, triggerType = trigger, triggerParam = param, hitNum = 1,
        baseSkillDetailMsg = details.ToList(),
    };

    /// <summary>A detail that always hits what it selects; effect type 22 adds effect1 rage.</summary>
    public static BaseSkillDetailMsg Detail(int id, TargetType select, int effect = 22, int effect1 = 0, int num = 1,
        int radius = 0, int angle = 0, EAffect anchor = EAffect.None, int chance = 1000) => new()
    {
        id = id, targetSelect = select, baseSkillEffectId = effect, effect1 = effect1, selectNum = num, radius = radius,
        angle = angle, pointSelect1 = anchor, triggerPercent = chance, targetFilterPara = "[]",
    };

    /// <summary>A skill effect row of the skill at level 1, as the effect configuration text would give it.</summary>
    public void Visual(SkillEffect row)
    {
        if (!Data.Config.SkillEffectDic.TryGetValue(EffectSort.Skill, out List<SkillEffect> rows))
            Data.Config.SkillEffectDic[EffectSort.Skill] = rows = new List<SkillEffect>();
        rows.Add(row);
    }

    public void Dispose()
    {
        Data.Dispose();
        Scope.Dispose();
    }
}
