namespace Tidewright;

/// <summary>
/// The battle report recorder. The battle calls it at every recorded action; the recording itself is filled
/// in with the report, until then every call records nothing.
/// </summary>
public class BattleReportManage : Manager
{
    public virtual void RecordAtt(int attacker, int target) { }

    public virtual void RecordDemage(int damaged, int attacker, DamageSource source, int damage, bool crit, bool avoided) { }

    public virtual void RecordRecoverHp(int guid, Source source, int sourceId, int amount, bool crit) { }

    public virtual void RecordSuckrHp(int guid, int amount, bool crit) { }

    public virtual void RecordDead(int guid) { }

    public virtual void RecordAnger(int guid, int change) { }

    public virtual void RecordBuffAdd(int guid, List<BuffBase> buffs) { }

    public virtual void RecordBuffReset(int guid, List<BuffBase> buffs) { }

    public virtual void RecordBuffLost(int guid, List<BuffBase> buffs) { }

    public virtual void RecordEnterEnd() { }

    public virtual void RecordCommanderSkillAtt(int commander, SkillBase skill) { }

    /// <summary>While true the recorder (or the replay player) runs.</summary>
    public bool IsStartReport;

    /// <summary>The report document being recorded or replayed, or null; the scripts read it as JSON.</summary>
    public virtual object ReportDocument => null;

    public virtual void RecordStartShip(OrderedDictionary<int, ShipItem> ships) { }

    public virtual void RecordSupply(EBattleCamp camp, int supply) { }

    /// <summary>Completes a normal battle's report and writes it under the data path.</summary>
    public virtual void ConvertJson() { }

    /// <summary>Empties the replay queue.</summary>
    public virtual void ClearReplayQueue() { }

    public virtual void Clear() { }
}
