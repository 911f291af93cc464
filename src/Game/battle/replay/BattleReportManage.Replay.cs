using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

// Playing a report back: reading it, queueing its rows and applying each when the replay clock passes it.
public partial class BattleReportManage
{
    /// <summary>
    /// The report text to replay in place of the file, set by the controller when the text it was given could
    /// not be written, so an older battle's file is never played instead.
    /// </summary>
    public string SourceText;

    /// <summary>Called when the report cannot be read at all; the controller then gives the set-up up.</summary>
    public Action ReadFailed;

    private JsonDocument _timeline;
    private readonly Dictionary<int, Tween> _glides = new();

    private readonly MoveItem _move = new();
    private readonly MoveItem _nextMove = new();
    private readonly SkillTriggerItem _skill = new();
    private readonly LostHpItem _lostHp = new();
    private readonly recoverHpItem _recover = new();
    private readonly sockHpItem _suck = new();
    private readonly commanderAttItem _commander = new();
    private readonly newPartItem _newPart = new();
    private readonly BuffLostItem _buffLost = new();
    private readonly BuffAddItem _buffAdd = new();

    /// <summary>
    /// Reads the report, swaps the sides for the defender's view, queues the timeline and calls back; the
    /// whole work is done in the first step. A report that cannot be read is logged and ends the set-up.
    /// </summary>
    public IEnumerator ReadJson(Callback callback)
    {
        battleReportData = new BattleReportData();
        string text = SourceText ?? ReadReportFile();
        BattleReportData doc = text is null ? null : ReportDocumentReader.Parse(text, out string problem) ?? Fail(problem);
        if (doc is null || !ReadWarprocess(doc.warProc, doc.warTime))
        {
            ReadFailed?.Invoke();
            yield break;
        }
        battleReportData = doc;
        if (angleView == AngleView.Def)
        {
            (doc.att, doc.def) = (doc.def, doc.att);
            doc.isAttShow = false;
        }
        // a stable order: ships recorded at one position keep their recorded order
        doc.def.partList = doc.def.partList.OrderBy(u => u.position).ToList();
        doc.att.partList = doc.att.partList.OrderBy(u => u.position).ToList();
        callback?.Invoke();
        yield return null;
    }

    private static BattleReportData Fail(string problem)
    {
        Util.LogError("The battle report cannot be replayed: " + problem);
        return null;
    }

    private static string ReadReportFile()
    {
        string path = ReportPath;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.LogError($"The battle report cannot be replayed: \"{path}\" cannot be read ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Queues the timeline's rows in text order and sums the damage and healing per unit. False, logged, when
    /// the text is not a timeline; rows that are short or of the wrong kinds are logged and left out, and so are
    /// rows after the battle's end (warTime, ms; 0 when the report does not tell it), so the replay ends.
    /// </summary>
    public bool ReadWarprocess(string warProc, int warTime = 0)
    {
        ClearReplayQueue();
        DamageTotal.Clear();
        AttackTotal.Clear();
        TreamentTotal.Clear();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(warProc) ? "{}" : warProc); }
        catch (JsonException e)
        {
            Util.LogError("The battle report cannot be replayed: its timeline is not JSON text (" + e.Message + ")");
            return false;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            Util.LogError("The battle report cannot be replayed: its timeline is not a JSON object");
            return false;
        }
        _timeline = doc;
        int end = LastRecordTime(warTime);
        int late = 0, lastLate = 0;
        foreach (JsonProperty key in doc.RootElement.EnumerateObject())
        {
            string name;
            try { name = key.Name; }
            catch (InvalidOperationException e)
            {
                Util.LogError("Battle report: a time key is malformed text (" + e.Message + "); its rows are left out");
                continue;
            }
            if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int timepos))
            {
                Util.LogError($"Battle report: the time key \"{name}\" is not a whole number of ms; its rows are left out");
                continue;
            }
            if (key.Value.ValueKind != JsonValueKind.Array)
            {
                Util.LogError($"Battle report: the rows at {name} are not an array; they are left out");
                continue;
            }
            if (timepos > end)
            {
                late += key.Value.GetArrayLength();
                lastLate = Math.Max(lastLate, timepos);
                continue;
            }
            int n = 0;
            foreach (JsonElement row in key.Value.EnumerateArray())
            {
                n++;
                string problem = ReportRows.Problem(row);
                if (problem is not null)
                {
                    Util.LogError($"Battle report: row {n} at {name} is left out: {problem}");
                    continue;
                }
                int index = BattleTool.ToInt32(row[0]);
                int code = BattleTool.ToInt32(row[1]);
                if (code == (int)ActionCode.recoverHp) Add(TreamentTotal, BattleTool.ToInt32(row[3]), BattleTool.ToInt32(row[4]));
                if (code == (int)ActionCode.LostHp)
                {
                    int damage = BattleTool.ToInt32(row[4]);
                    Add(DamageTotal, index, damage);
                    Add(AttackTotal, BattleTool.ToInt32(row[2]), damage);
                }
                baseRecords.Enqueue(new RecordData(index, (ActionCode)code, timepos, row));
            }
        }
        if (late > 0) Util.LogError($"Battle report: {late} rows after the battle's end at {end} ms are left out (the last at {lastLate} ms)");
        return true;
    }

    /// <summary>
    /// The time of the last row a replay plays: the battle's recorded end, and never later than the longest
    /// battle its time limit allows, which also serves a report that does not tell its end.
    /// </summary>
    private int LastRecordTime(int warTime)
    {
        float limit = Battle != null ? Battle.MaxendBattleTime : 120f;
        // the limit is lost on the step past it, and a fast time scale makes that step long: a margin of a second
        int longest = (int)Math.Clamp((limit + 2f) * 1000f, 0f, int.MaxValue);
        if (warTime > longest) Util.LogError($"Battle report: its recorded end at {warTime} ms lies past the longest battle, {longest} ms");
        return warTime > 0 ? Math.Min(warTime, longest) : longest;
    }

    private static void Add(Dictionary<int, int> totals, int id, int amount) =>
        totals[id] = BattleTool.Clamp32((long)(totals.TryGetValue(id, out int v) ? v : 0) + amount);

    /// <summary>Empties the replay queue and stops the glides.</summary>
    public virtual void ClearReplayQueue()
    {
        baseRecords.Clear();
        foreach (Tween t in _glides.Values) t.Kill();
        _glides.Clear();
        _timeline?.Dispose();
        _timeline = null;
    }

    private void ReplayStep()
    {
        BattleManage b = Battle;
        if (b.EffectLoadProcess < 1f) return;
        ReportTimer += (int)MathF.Floor(BattleTool.GetdeltaTime() * 1000f);
        ReportItem();
    }

    /// <summary>
    /// Applies the queued records whose time is below the replay clock, from the head, until one is not yet due
    /// or a skill holds the replay; an empty queue ends the battle.
    /// </summary>
    public void ReportItem()
    {
        BattleManage b = Battle;
        if (b == null) return;
        if (baseRecords.Count == 0)
        {
            // only the running replay ends the battle; a held skill finishing afterwards must not end it again
            if (IsStartReport) b.BattleEnd();
            return;
        }
        while (!Ispause && baseRecords.Count > 0 && baseRecords.Peek().timepos < ReportTimer)
        {
            RecordData r = baseRecords.Dequeue();
            try
            {
                Apply(b, r);
            }
            catch (Exception e)
            {
                // one bad record never stops the rest of the replay
                Util.LogError($"Battle report: the {r.action} record of {r.index} at {r.timepos} failed: {e.Message}");
            }
        }
    }

    /// <summary>The next queued record of the same unit and code, or none.</summary>
    public RecordData Nextship(RecordData record)
    {
        foreach (RecordData r in baseRecords)
            if (r.index == record.index && r.action == record.action) return r;
        return null;
    }

    private void Apply(BattleManage b, RecordData r)
    {
        JsonElement row = r.data;
        ShipItem unit = b.GetShipItem(r.index);
        switch (r.action)
        {
            case ActionCode.Move:
                ApplyMove(unit, r);
                break;
            case ActionCode.NormalAtt:
                unit?.ReportAttack(0, BattleTool.ToInt32(row[2]), 0, false, false);
                break;
            case ActionCode.SkillTrigger:
                if (unit is null) break;
                SkillTriggerItem s = Action_SkillTrigger(row);
                unit.ReportUseskill(s.baseskillId, s.baseskilllv, s.skillpos, s.Skilltargetid, s.source);
                break;
            case ActionCode.LostHp:
                if (unit is null) break;
                LostHpItem l = Active_LostHP(row);
                unit.ReportNormalDamage(l.attack, l.source, l.hp, l.iscrit, l.isvoid);
                break;
            case ActionCode.recoverHp:
                if (unit is null) break;
                recoverHpItem h = Action_RecoverHP(row);
                unit.RecoverHp(h.hp, h.iscrit, h.source, h.sourceId);
                break;
            case ActionCode.sockHp:
                unit?.ReportSuckHp(Action_SockHp(row).hp);
                break;
            case ActionCode.Dead:
                unit?.ReportDead();
                break;
            case ActionCode.BuffAdd:
                if (unit is null) break;
                foreach (BuffAddInfo i in Active_BuffAdd(row).buffList)
                    unit.ReportAddbuff(i.buffGUID, i.addbuffId, i.addbuffvalue, i.addbufftime, i.addbuffeffect4, i.addbuffeffect5);
                break;
            case ActionCode.BuffLost:
                if (unit is null) break;
                foreach (int guid in Action_BuffLost(row).lostbuffIdList) unit.ReportRemoveBuff(guid);
                break;
            case ActionCode.Disappear:
                unit?.ReportMonsterDestory();
                break;
            case ActionCode.commanderTrigger:
                commanderAttItem c = Action_CommanderTrigger(row);
                b.ReportCommanderSkill(r.index, c);
                break;
            case ActionCode.newPart:
                if (unit is null) break;
                newPartItem p = Action_newPart(row);
                unit.ReportMonsterCall(p.CallGUID, p.Callid, p.pos, p.angle, p.AttPrecent, p.otherAttrPrecent);
                break;
            case ActionCode.supply:
                ApplySupply(b, r.index, Action_Supply(row));
                break;
            case ActionCode.anger:
                unit?.Updaterage(Action_Anger(row));
                break;
            case ActionCode.EnterEnd:
                b.StartFight();
                break;
        }
    }

    private void ApplySupply(BattleManage b, int index, int amount)
    {
        bool own = angleView == AngleView.Att ? index == 0 : index != 0;
        if (own) b.OwnerSupplyEnergy = Math.Max(0, BattleTool.Clamp32((long)b.OwnerSupplyEnergy - amount));
        else b.EnemySupplyEnergy = Math.Max(0, BattleTool.Clamp32((long)b.EnemySupplyEnergy - amount));
    }

    /// <summary>Places the unit as recorded and glides it towards its next sample on the battle time scale.</summary>
    private void ApplyMove(ShipItem unit, RecordData r)
    {
        MoveItem m = Action_Move(r.data, _move);
        if (unit is null || unit.CacheTransform == null) return;
        Transform t = unit.CacheTransform;
        if (_glides.Remove(unit.GUID, out Tween old)) old.Kill();
        t.position = new Vector3(m.pos.X, t.position.Y, m.pos.Z);
        Vector3 e = t.eulerAngles;
        t.eulerAngles = new Vector3(e.X, m.angle.Y, e.Z);
        RecordData next = Nextship(r);
        if (next is null) return;
        MoveItem n = Action_Move(next.data, _nextMove);
        float d = (next.timepos - r.timepos) / 1000f;
        if (n.Isteleporting || d <= 0f) return;
        e = t.eulerAngles;
        TweenSequence glide = Tweens.Sequence();
        glide.Join(t.TweenMoveX(n.pos.X, d).SetEase(Ease.Linear))
            .Join(t.TweenMoveZ(n.pos.Z, d).SetEase(Ease.Linear))
            .Join(t.TweenRotate(new Vector3(e.X, n.angle.Y, e.Z), d).SetEase(Ease.Linear));
        glide.SetEase(Ease.Linear).SetTarget(t);
        glide.TimeScale = BattleManage.TimeScaleValue;
        glide.OnUpdate(() => glide.TimeScale = Math.Max(0, BattleManage.TimeScaleValue));
        int guid = unit.GUID;
        glide.OnKill(() =>
        {
            if (_glides.TryGetValue(guid, out Tween g) && ReferenceEquals(g, glide)) _glides.Remove(guid);
        });
        _glides[guid] = glide;
    }

    private float X(float x) => angleView == AngleView.Def ? -x : x;

    private static Vector3 Vector(JsonElement v) =>
        new(BattleTool.ToFloat(v[0]), BattleTool.ToFloat(v[1]), BattleTool.ToFloat(v[2]));

    public MoveItem Action_Move(JsonElement row) => Action_Move(row, _move);

    private MoveItem Action_Move(JsonElement row, MoveItem into)
    {
        Vector3 p = Vector(row[2]);
        float a = BattleTool.ToFloat(row[3]);
        if (angleView == AngleView.Def) a = a > 0f ? 360f - a : -a;
        else if (a < 0f) a += 360f;
        into.Reset(new Vector3(X(p.X), p.Y, p.Z), new Vector3(0f, a, 0f), BattleTool.ToBool(row[4]));
        return into;
    }

    public int Action_NormalAtt(JsonElement row) => BattleTool.ToInt32(row[2]);

    public SkillTriggerItem Action_SkillTrigger(JsonElement row)
    {
        var aim = new SkillSelectResult();
        ReadAim(row[3], aim, mirror: angleView == AngleView.Def);
        JsonElement skill = row[2];
        _skill.Reset(BattleTool.ToInt32(skill[0]), BattleTool.ToInt32(skill[3]), (Source)BattleTool.ToInt32(skill[1]),
            BattleTool.ToInt32(skill[2]), aim, BattleTool.ToInt32(row[4]));
        return _skill;
    }

    public commanderAttItem Action_CommanderTrigger(JsonElement row)
    {
        SkillSelectResult aim = _commander.skillpos ?? new SkillSelectResult();
        aim.Reset();
        // a commander's aim is kept as recorded from either side
        ReadAim(row[3], aim, mirror: false);
        JsonElement skill = row[2];
        _commander.Reset(BattleTool.ToInt32(skill[0]), BattleTool.ToInt32(skill[3]), (Source)BattleTool.ToInt32(skill[1]),
            BattleTool.ToInt32(skill[2]), aim, BattleTool.ToInt32(row[4]));
        return _commander;
    }

    private static void ReadAim(JsonElement select, SkillSelectResult aim, bool mirror)
    {
        aim.setPoint(Vector(select[0]));
        Vector3 dir = Vector(select[1]);
        aim.setVector(mirror ? dir with { X = -dir.X } : dir);
        aim.setAngle(BattleTool.ToInt32(select[2]));
        aim.setRadius(BattleTool.ToInt32(select[3]));
        foreach (JsonElement g in select[4].EnumerateArray()) aim.add(BattleTool.ToInt32(g));
    }

    public LostHpItem Active_LostHP(JsonElement row)
    {
        _lostHp.Reset(BattleTool.ToInt32(row[2]), (DamageSource)BattleTool.ToInt32(row[3]), BattleTool.ToInt32(row[4]),
            BattleTool.ToBool(row[5]), BattleTool.ToBool(row[6]));
        return _lostHp;
    }

    public recoverHpItem Action_RecoverHP(JsonElement row)
    {
        _recover.Reset(BattleTool.ToInt32(row[4]), BattleTool.ToBool(row[5]), (Source)BattleTool.ToInt32(row[2]), BattleTool.ToInt32(row[3]));
        return _recover;
    }

    public sockHpItem Action_SockHp(JsonElement row)
    {
        _suck.Reset(BattleTool.ToInt32(row[2]), BattleTool.ToBool(row[3]));
        return _suck;
    }

    public BuffAddItem Active_BuffAdd(JsonElement row)
    {
        var list = new List<BuffAddInfo>();
        foreach (JsonElement b in row[2].EnumerateArray())
        {
            list.Add(new BuffAddInfo
            {
                buffGUID = BattleTool.ToInt32(b[0]),
                addbuffId = BattleTool.ToInt32(b[1]),
                addbufftime = BattleTool.ToInt32(b[2]),
                addbuffvalue = BattleTool.ToInt32(b[3]),
                addbuffeffect4 = BattleTool.ToInt32(b[4]),
                addbuffeffect5 = BattleTool.ToInt32(b[5]),
            });
        }
        _buffAdd.Reset(list);
        return _buffAdd;
    }

    public BuffLostItem Action_BuffLost(JsonElement row)
    {
        var list = new List<int>();
        foreach (JsonElement g in row[2].EnumerateArray()) list.Add(BattleTool.ToInt32(g));
        _buffLost.Reset(list);
        return _buffLost;
    }

    public newPartItem Action_newPart(JsonElement row)
    {
        Vector3 p = Vector(row[4]);
        _newPart.Reset(BattleTool.ToInt32(row[2]), BattleTool.ToInt32(row[3]), new Vector3(X(p.X), p.Y, p.Z),
            new Vector3(0f, BattleTool.ToFloat(row[5]), 0f), BattleTool.ToInt32(row[6]), BattleTool.ToInt32(row[7]));
        return _newPart;
    }

    public int Action_Supply(JsonElement row) => BattleTool.ToInt32(row[2]);

    public int Action_Anger(JsonElement row) => BattleTool.ToInt32(row[2]);
}
