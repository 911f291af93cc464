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

    public virtual void RecordEnterEnd() { }
}
