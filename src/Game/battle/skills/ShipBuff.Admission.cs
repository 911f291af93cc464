namespace Tidewright;

// Admission of an offered buff: the tests that refuse it, its repeat rule, the slot limits with replacement
// by level, the control command some kinds send first, and the adding itself.
public partial class ShipBuff
{
    /// <summary>Offers a buff; guid 0 asks for a new one. A refused buff changes nothing.</summary>
    public virtual void AddBuff(int buffid, WarUnit caster, ABUFFCommand cmd, int mBuffGUID)
    {
        if (OwnerDead || cmd is null) return;
        BaseSkillBuffMsg row = m_conMgr?.GetBuff(buffid);
        if (row is null) return;
        if (RejectList.Contains(buffid)) return;
        if (GetBuffOverNum(buffid) >= row.maxValue) return;
        if (row.deBuff == EBuffType.Debuff &&
            (FindBuffByType(EActType.TYPE_SUPER) is not null || FindBuffByType(EActType.TYPE_DIVIVE) is not null)) return;
        // a row whose kind adds nothing is refused before it may dispel or replace anything
        if (!BuffKinds.HasClass(row.buffType))
        {
            if (row.buffType != EActType.TYPE_NONE)
                Util.LogError($"Buff {buffid} not added: its kind {(int)row.buffType} names no buff class");
            else if (AppConst.IsEditModel) Util.Log($"Buff {buffid} is of kind TYPE_NONE and adds nothing");
            mOwner.UpdateCurrAttr();
            return;
        }

        BuffBase existing = FindBuffById(buffid);
        if (existing is not null)
        {
            switch ((existing.Data ?? row).repeatType)
            {
                case SkillRepeatType.Overlay:
                    break;
                case SkillRepeatType.Reset:
                    if (Queue(existing)) RecordReset(existing);
                    break;
                default:
                    return;
            }
        }
        else if (!MakeRoom(row)) return;

        int guid = mBuffGUID != 0 ? mBuffGUID : BuffGUID + 1;
        BuffGUID = guid;

        ECommandReply reply = SendControl(row.buffType, cmd);
        BuffBase buff = BuffKinds.Create(row.buffType, buffid, guid, mOwner, caster, cmd);
        if (buff is null || reply != ECommandReply.Y)
        {
            // the refused instance never joins the ship, so its visual effect must not outlive it
            buff?.Release();
            mOwner.UpdateCurrAttr();
            return;
        }
        Add(buff, row);
    }

    /// <summary>The replay form: the recorded values, no caster, the recorded GUID; the time in milliseconds.</summary>
    public void AddBuff(int GUID, int buffid, int addbuffvalue, float addbufftime, int addbuffeffect4, int addbuffeffect5)
    {
        var cmd = new ABUFFCommand(buffid, addbufftime, addbuffvalue, addbuffeffect4, addbuffeffect5, null, Source.captain, null);
        AddBuff(buffid, null, cmd, GUID);
    }

    // At a full set of slots a new id gets in by dispelling every id of its own side of a lower level. The
    // counts are those of the last step, so ids offered between two steps all meet the same count.
    private bool MakeRoom(BaseSkillBuffMsg row)
    {
        EBuffType side;
        if (row.deBuff == EBuffType.Debuff)
        {
            if (currDeBuffNum < MaxDeBuff) return true;
            side = EBuffType.Debuff;
        }
        else
        {
            if (currBuffNum < MaxBuff) return true;
            side = EBuffType.Buff;
        }
        bool room = false;
        foreach (BuffItem item in AllBuffItem)
        {
            if (item.type != side || item.lv >= row.buffLv) continue;
            RemovebuffById(item.id);
            room = true;
        }
        return room;
    }

    // the kinds that put the ship into a state send their command before the instance is made
    private ECommandReply SendControl(EActType kind, ABUFFCommand cmd) => kind switch
    {
        EActType.TYPE_FROZEN => mOwner.Command(new FSCommand(cmd.time)),
        EActType.TYPE_GRAVATATION => mOwner.Command(new GTCommand(cmd.time, cmd.skilltarget)),
        EActType.TYPE_DIVIVE => mOwner.Command(new DVCommand(cmd.time)),
        EActType.TYPE_SILENT => mOwner.Command(new CMCommand(cmd.time)),
        EActType.TYPE_VERTIGO => mOwner.Command(new XYCommand(cmd.time)),
        EActType.TYPE_FEAR => mOwner.Command(new KJCommand(cmd.time)),
        EActType.TYPE_TAUNT => mOwner.Command(new TAUNTCommand(cmd.caster as ShipItem, cmd.time)),
        EActType.TYPE_ASSAULT => mOwner.Command(new CFCommand(cmd.effect5, cmd.effect4, cmd.buffvalue)),
        _ => ECommandReply.Y,
    };

    private void Add(BuffBase buff, BaseSkillBuffMsg row)
    {
        if (!mBuffMap.TryGetValue(buff.Id, out List<BuffBase> list))
            mBuffMap.Add(buff.Id, list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<BuffBase>());
        list.Add(buff);
        newBuff = buff;
        KXEvent.FireEvent(EventID.ADD_BUFF, mOwner.GUID, buff);
        if (row.deBuff == EBuffType.Debuff)
        {
            newBadBuff = buff;
            mOwner.mShipSkill?.UsePassiveSkill(TriggerType.ADDBADBUFF, null);
        }
        else
        {
            newGoodBuff = buff;
            mOwner.mShipSkill?.UsePassiveSkill(TriggerType.ADDGOODBUFF, null);
        }
        UpdateBuffItem();
        BattleReportManage report = Report;
        if (report != null) report.RecordBuffAdd(mOwner.GUID, One(buff));
        mOwner.UpdateCurrAttr();
    }

    private void RecordReset(BuffBase old)
    {
        BattleReportManage report = Report;
        if (report != null) report.RecordBuffReset(mOwner.GUID, One(old));
    }

    // the one buff handed to the recorder, which reads it during the call only: buffs come many times a battle
    private readonly List<BuffBase> _one = new(1);

    private List<BuffBase> One(BuffBase buff)
    {
        _one.Clear();
        _one.Add(buff);
        return _one;
    }

    // the lists of buff ids no longer held, for the next id that comes
    private readonly Stack<List<BuffBase>> _spareLists = new();
}
