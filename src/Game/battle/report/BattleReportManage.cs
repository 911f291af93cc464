using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The battle report: records a normal battle as a timeline of coded rows keyed by the battle time in ms,
/// completes the document at the end and writes it under the data path; in a replay it plays a report back.
/// Lives on the battle root, so each battle gets a fresh one.
/// </summary>
public partial class BattleReportManage : Manager
{
    // the storage of the last battle's timeline, kept for the next one, so a warm battle records without allocating
    private static ReportTimeline _spareRecorded;

    private ReportTimeline _recorded = TakeTimeline();

    private static ReportTimeline TakeTimeline()
    {
        ReportTimeline t = _spareRecorded ?? new ReportTimeline();
        _spareRecorded = null;
        t.Clear();
        return t;
    }

    /// <summary>
    /// The timeline: time key (ms as text) to the rows recorded then, keys in the order created; a copy made
    /// at each read.
    /// </summary>
    public OrderedDictionary<string, List<List<object>>> warProc => _recorded.ToObjects();

    /// <summary>The replay queue, in timeline order.</summary>
    public readonly Queue<RecordData> baseRecords = new();

    public readonly Dictionary<int, int> DamageTotal = new();
    public readonly Dictionary<int, int> AttackTotal = new();
    public readonly Dictionary<int, int> TreamentTotal = new();

    /// <summary>The document being recorded, or the one read for a replay.</summary>
    public BattleReportData battleReportData;

    /// <summary>The replay clock, ms.</summary>
    public int ReportTimer;

    /// <summary>The recording clock, ms: the time key of every row.</summary>
    public int RealTime;

    /// <summary>While true the recorder (or the replay player) runs.</summary>
    public bool IsStartReport;

    /// <summary>The time of the last position sample.</summary>
    public int preTime;

    public AngleView angleView;

    /// <summary>The replay is held by a skill.</summary>
    public bool Ispause;

    /// <summary>Scaled seconds since the last periodic position sample.</summary>
    public float Timer;

    public const string ReportFileName = "/Report.txt";

    private BattleManage _battle;

    private BattleManage Battle => _battle != null ? _battle : _battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);

    private bool IsReplay => Battle != null && Battle.CBattleType == BattleType.ReportBattle;

    // a replay records nothing, and nothing is recorded before the start or after the end
    private bool Recording => IsStartReport && !IsReplay;

    /// <summary>The full path of the report file.</summary>
    public static string ReportPath => Util.DataPath + ReportFileName;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        StepReport();
    }

    /// <summary>One physics step: the recording clock and its samples, or the replay clock.</summary>
    public void StepReport()
    {
        if (!IsStartReport || BattleManage.TimeScaleValue <= 0 || Battle == null) return;
        if (IsReplay)
        {
            ReplayStep();
            return;
        }
        float d = BattleTool.GetdeltaTime();
        RealTime += (int)MathF.Floor(d * 1000f);
        Timer += d;
        if (Timer > 1f)
        {
            RecordPos();
            Timer = 0f;
        }
    }

    // a row under the current time: the unit's index and the action's code, then the action's values
    private ReportTimeline Row(int index, ActionCode code)
    {
        ReportTimeline t = _recorded;
        t.Row(RealTime);
        t.Int(index);
        t.Int((int)code);
        return t;
    }

    private static void Point(ReportTimeline t, Vector3 p)
    {
        t.Open();
        t.Double(BattleTool.ToDouble(p.X));
        t.Double(BattleTool.ToDouble(p.Y));
        t.Double(BattleTool.ToDouble(p.Z));
        t.Close();
    }

    /// <summary>The start snapshot of both fleets and every ship, then the positions at time 0.</summary>
    public virtual void RecordStartShip(OrderedDictionary<int, ShipItem> ships)
    {
        if (IsReplay) return;
        BattleManage b = Battle;
        ReportTimer = 0;
        battleReportData = new BattleReportData();
        if (b != null)
        {
            FillEntity(battleReportData.att.entity, b.GetFleetItemdata(EBattleCamp.A), EBattleCamp.A, false, b.MaxOwnerSupplyEnergy);
            FillEntity(battleReportData.def.entity, b.GetFleetItemdata(EBattleCamp.B), EBattleCamp.B, true, b.MaxEnemySupplyEnergy);
        }
        if (ships is not null)
        {
            foreach (ShipItem s in ships.Values)
            {
                if (s is null) continue;
                (s.Camp == EBattleCamp.A ? battleReportData.att : battleReportData.def).partList.Add(Snapshot(s));
            }
        }
        RealTime = 0;
        RecordPos();
    }

    private void FillEntity(Entity e, FleetItemdata fleet, EBattleCamp camp, bool npc, int initSupply)
    {
        if (fleet is null) return;
        e.baseCommanderId = fleet.baseCommanderId;
        e.baseCommanderLv = fleet.baseCommanderLv;
        e.baseSkillId = fleet.baseSkillId;
        e.baseSkillLv = fleet.baseSkillLv;
        e.name = fleet.name;
        e.id = fleet.id;
        e.index = CommanderIndex(camp);
        e.npc = npc;
        e.initSupply = initSupply;
    }

    /// <summary>The unit id of the camp's commander, 0 without one.</summary>
    private int CommanderIndex(EBattleCamp camp) => Battle?.GetCommanderItem(camp)?.WarUnitId ?? 0;

    private static shipItemUnit Snapshot(ShipItem s)
    {
        ShipItemBaseData d = s.shipItemBaseData;
        ShipAttr a = s.GetCurrAttr();
        return new shipItemUnit
        {
            index = s.GUID,
            baseCaptainId = d?.captainId ?? 0,
            baseShipId = d?.baseShipId ?? 0,
            captainLv = d?.captainlv ?? 0,
            captainStar = d?.captainStar ?? 0,
            remainHp = a.HP,
            outfitGroupId = d?.baseOutfitGroupIdList is null ? new List<int>() : new List<int>(d.baseOutfitGroupIdList),
            // the spawn record's id is the deploy position it was looked up by
            position = s.shipPosBase?.id ?? s.MapPos,
            property = new Property
            {
                angularSpeed = a.AngleSpeed,
                attRate = a.AttackSpeed,
                attack = a.Atk,
                avoid = a.AvoidPct,
                capacity = 0,
                consum = a.AttackSupplyConsume,
                critDamage = a.CritDamage,
                critPct = a.CritPct,
                hit = a.HitPct,
                hullDef = a.Def,
                maxHp = a.MaxHP,
                rageMax = a.MaxRage,
                range = a.ViewLength,
                reRage = a.ProduceRage,
                speed = a.Speed,
                supply = a.MaxSupplyEnergy,
                rageInit = a.InitRage,
                rageAddOnAtt = a.AngerAddOnAtt,
                rageAddOnDef = a.AngerAddOnDef,
            },
            selectType = (int)s.TraMode,
            shipLv = d?.lv ?? 0,
            shipQuality = d?.Quality ?? 0,
            initHp = d?.initHp ?? 0,
            combatPower = d?.combatPower ?? 0,
        };
    }

    /// <summary>A Move row, flag 0, for every living unit; once per millisecond of battle time, always at 0.</summary>
    public void RecordPos()
    {
        if (!Recording) return;
        if (RealTime == preTime && RealTime != 0) return;
        BattleManage b = Battle;
        if (b == null) return;
        foreach (ShipItem s in b.GetAllShip().Values)
            if (s is not null && !s.IsDead() && s.CacheTransform != null) MoveRow(s, 0);
        preTime = RealTime;
    }

    /// <summary>A jump: one Move row, flag 1, for the unit if it lives.</summary>
    public void RecordPos(int guid)
    {
        if (!Recording) return;
        ShipItem s = Battle?.GetShipItem(guid);
        if (s is null || s.IsDead() || s.CacheTransform == null) return;
        MoveRow(s, 1);
    }

    private void MoveRow(ShipItem s, int flag)
    {
        ReportTimeline t = Row(s.GUID, ActionCode.Move);
        Point(t, s.CacheTransform.position);
        t.Double(BattleTool.ToDouble(s.CacheTransform.eulerAngles.Y));
        t.Int(flag);
    }

    public virtual void RecordAtt(int attacker, int target)
    {
        if (!Recording) return;
        RecordPos();
        Row(attacker, ActionCode.NormalAtt).Int(target);
    }

    /// <summary>A commander's skill use, with the skill's last aim.</summary>
    public virtual void RecordCommanderSkillAtt(int commander, SkillBase skill)
    {
        if (skill is null) return;
        RecordCommanderSkillAtt(commander, skill.id, skill.msource, skill.sourceId, skill.level, AimOf(skill), skill.targetShip?.GUID ?? 0);
    }

    /// <summary>A ship's active skill used, or a passive one fired and hit, with the skill's last aim.</summary>
    public virtual void RecordSkill(int caster, SkillBase skill)
    {
        if (skill is null) return;
        RecordSkill(caster, skill.id, skill.msource, skill.sourceId, skill.level, AimOf(skill), skill.targetShip?.GUID ?? 0);
    }

    private static SkillSelectResult AimOf(SkillBase skill) => skill.skillSelectResult;

    /// <summary>A ship's skill use: the row first, then the positions.</summary>
    internal void RecordSkill(int caster, int skillId, Source source, int sourceId, int level, SkillSelectResult aim, int target)
    {
        if (!Recording) return;
        SkillRow(caster, ActionCode.SkillTrigger, skillId, source, sourceId, level, aim, target);
        RecordPos();
    }

    /// <summary>A commander's skill use: the positions first, then the row.</summary>
    internal void RecordCommanderSkillAtt(int unitId, int skillId, Source source, int sourceId, int level, SkillSelectResult aim, int target)
    {
        if (!Recording) return;
        RecordPos();
        SkillRow(unitId, ActionCode.commanderTrigger, skillId, source, sourceId, level, aim, target);
    }

    // the row of a skill without an aim reads as an empty aim
    private static readonly SkillSelectResult NoAim = new();

    private void SkillRow(int index, ActionCode code, int skillId, Source source, int sourceId, int level,
        SkillSelectResult aim, int target)
    {
        ReportTimeline t = Row(index, code);
        t.Open();
        t.Int(skillId);
        t.Int((int)source);
        t.Int(sourceId);
        t.Int(level);
        t.Close();
        aim ??= NoAim;
        t.Open();
        Point(t, aim.getPoint());
        Point(t, aim.getVector());
        t.Int(aim.getAngle());
        t.Int(aim.getRadius());
        t.Open();
        if (aim.getTargetList() is { } list)
            foreach (int g in list) t.Int(g);
        t.Close();
        t.Close();
        t.Int(target);
    }

    public virtual void RecordDemage(int damaged, int attacker, DamageSource source, int damage, bool crit, bool avoided)
    {
        if (!Recording) return;
        ReportTimeline t = Row(damaged, ActionCode.LostHp);
        t.Int(attacker);
        t.Int((int)source);
        t.Int(damage);
        t.Int(crit ? 1 : 0);
        t.Int(avoided ? 1 : 0);
    }

    public virtual void RecordRecoverHp(int guid, Source source, int sourceId, int amount, bool crit)
    {
        if (!Recording || amount == 0) return;
        ReportTimeline t = Row(guid, ActionCode.recoverHp);
        t.Int((int)source);
        t.Int(sourceId);
        t.Int(amount);
        t.Bool(crit);
    }

    public virtual void RecordSuckrHp(int guid, int amount, bool crit)
    {
        if (!Recording || amount == 0) return;
        ReportTimeline t = Row(guid, ActionCode.sockHp);
        t.Int(amount);
        t.Bool(crit);
    }

    public virtual void RecordDead(int guid)
    {
        if (!Recording) return;
        Row(guid, ActionCode.Dead);
    }

    public virtual void RecordBuffAdd(int owner, List<BuffBase> buffs) => RecordBuffs(owner, ActionCode.BuffAdd, buffs);

    /// <summary>The old instance of a buff offered again under the reset rule.</summary>
    public virtual void RecordBuffReset(int owner, List<BuffBase> buffs) => RecordBuffs(owner, ActionCode.BuffReset, buffs);

    private void RecordBuffs(int owner, ActionCode code, List<BuffBase> buffs)
    {
        if (!Recording || buffs is null || buffs.Count == 0) return;
        ReportTimeline t = Row(owner, code);
        t.Open();
        foreach (BuffBase b in buffs)
        {
            if (b is null) continue;
            ABUFFCommand c = b.mbuff;
            // whole seconds only: 2.5 s is kept as 2000
            int ms = c is null ? 0 : BattleTool.Clamp32((long)MathF.Truncate(c.time) * 1000L);
            t.Open();
            t.Int(b.GUID);
            t.Int(c?.buffid ?? b.Id);
            t.Int(ms);
            t.Int(c?.buffvalue ?? 0);
            t.Int(c?.effect4 ?? 0);
            t.Int(c?.effect5 ?? 0);
            t.Close();
        }
        t.Close();
    }

    /// <summary>The instances that ended; the list is read during the call only.</summary>
    public virtual void RecordBuffLost(int owner, List<BuffBase> buffs)
    {
        if (!Recording || buffs is null || buffs.Count == 0) return;
        ReportTimeline t = Row(owner, ActionCode.BuffLost);
        t.Open();
        foreach (BuffBase b in buffs)
            if (b is not null) t.Int(b.GUID);
        t.Close();
    }

    public void RecordWarparDisappear(int guid)
    {
        if (!Recording) return;
        Row(guid, ActionCode.Disappear);
    }

    /// <summary>A summoned unit, placed where its transform stands.</summary>
    public void newWarPart(int summoner, int guid, long configId, Transform transform, int attPrecent, int otherPrecent)
    {
        if (!Recording) return;
        Vector3 pos = transform != null ? transform.position : Vector3.Zero;
        float yaw = transform != null ? transform.eulerAngles.Y : 0f;
        ReportTimeline t = Row(summoner, ActionCode.newPart);
        t.Int(guid);
        t.Long(configId);
        Point(t, pos);
        t.Double(BattleTool.ToDouble(yaw));
        t.Int(attPrecent);
        t.Int(otherPrecent);
    }

    /// <summary>Supply spent: index 0 for camp A, 1 for any other camp.</summary>
    public virtual void RecordSupply(EBattleCamp camp, int supply)
    {
        if (!Recording) return;
        Row(camp == EBattleCamp.A ? 0 : 1, ActionCode.supply).Int(supply);
    }

    /// <summary>The rage change asked for, before clamping.</summary>
    public virtual void RecordAnger(int guid, int change)
    {
        if (!Recording) return;
        Row(guid, ActionCode.anger).Int(change);
    }

    public virtual void RecordEnterEnd()
    {
        if (!Recording) return;
        Row(0, ActionCode.EnterEnd);
    }

    /// <summary>The timeline as its JSON text.</summary>
    public string TimelineText() => ReportJsonWriter.Timeline(_recorded);

    /// <summary>Completes a normal battle's report and writes it under the data path.</summary>
    public virtual void ConvertJson()
    {
        if (IsReplay || battleReportData is null) return;
        BattleManage b = Battle;
        BattleReportData d = battleReportData;
        d.warTime = RealTime;
        if (b != null)
        {
            d.attResult.supplyLost = b.MaxOwnerSupplyEnergy - b.OwnerSupplyEnergy;
            d.defResult.supplyLost = b.MaxEnemySupplyEnergy - b.EnemySupplyEnergy;
            d.att.entity.remainSupply = b.OwnerSupplyEnergy;
            d.def.entity.remainSupply = b.EnemySupplyEnergy;
            // summed afresh, so a second completion (the end run twice) does not count the losses twice
            d.attResult.hpLost = d.attResult.killNum = d.defResult.hpLost = d.defResult.killNum = 0;
            foreach (ShipItem s in b.GetAllShip().Values)
            {
                if (s is null) continue;
                UnitResultMsg r = s.Camp == EBattleCamp.A ? d.attResult : d.defResult;
                ShipAttr a = s.GetCurrAttr();
                r.hpLost = BattleTool.Clamp32((long)r.hpLost + a.MaxHP - a.HP);
                r.killNum = BattleTool.Clamp32((long)r.killNum + s.killNum);
            }
            foreach (shipItemUnit u in d.att.partList.Concat(d.def.partList))
            {
                ShipItem s = b.GetShipItem(u.index);
                if (s is not null) u.remainHp = s.GetCurrAttr().HP;
            }
        }
        d.warReportId = 0d;
        d.warProc = TimelineText();
        WriteReport(ReportJsonWriter.Document(d));
    }

    /// <summary>
    /// Replaces the report file with the text: written beside it and renamed into place, so a failed write
    /// leaves the previous file whole. False, logged, when the file could not be written.
    /// </summary>
    public static bool WriteReport(string text)
    {
        string path = ReportPath;
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text ?? "", new System.Text.UTF8Encoding(false));
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError($"The battle report could not be written to \"{path}\": {e.Message}");
            try { File.Delete(temp); }
            catch (Exception) { }
            return false;
        }
    }

    /// <summary>Empties the timeline, the replay queue and the totals, and drops the document.</summary>
    public virtual void Clear()
    {
        _recorded.Clear();
        ClearReplayQueue();
        DamageTotal.Clear();
        AttackTotal.Clear();
        TreamentTotal.Clear();
        battleReportData = null;
    }

    protected override void OnDestroy()
    {
        baseRecords.Clear();
        // the storage goes to the next battle; anything this one still records goes to storage of its own
        _recorded.Clear();
        _spareRecorded = _recorded;
        _recorded = new ReportTimeline();
        base.OnDestroy();
    }
}
