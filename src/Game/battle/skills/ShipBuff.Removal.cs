namespace Tidewright;

// The step and the removals. Removal requests only queue GUIDs; the step carries them out, so no iteration
// ever sees the map change under it. An instance is queued, and recorded as lost, once.
public partial class ShipBuff
{
    /// <summary>Queues every removable instance of the id; each is recorded as lost on its own.</summary>
    public void RemovebuffById(int buffid)
    {
        foreach (List<BuffBase> list in mBuffMap.Values)
            foreach (BuffBase b in list)
            {
                if (b?.Data is null || b.Data.id != buffid || !b.Data.canRemove) continue;
                if (!Queue(b)) continue;
                _lost.Add(b);
                RecordLost(_lost);
                _lost.Clear();
            }
    }

    // the lost instances handed to the recorder, which reads them during the call only: dispels come often
    private readonly List<BuffBase> _lost = new();

    /// <summary>Queues every removable good buff; rows of neither side stay.</summary>
    public void RemoveAllbuff() => RemoveAllOf(EBuffType.Buff);

    /// <summary>Queues every removable debuff; rows of neither side stay.</summary>
    public void RemoveAllDebuff() => RemoveAllOf(EBuffType.Debuff);

    private void RemoveAllOf(EBuffType side)
    {
        List<BuffBase> lost = _lost;
        lost.Clear();
        foreach (List<BuffBase> list in mBuffMap.Values)
            foreach (BuffBase b in list)
                if (b?.Data is not null && b.Data.deBuff == side && b.Data.canRemove && Queue(b)) lost.Add(b);
        RecordLost(lost);
        lost.Clear();
    }

    /// <summary>Removes one instance at once, by GUID, without recording it; the replay's removal.</summary>
    public void RemoveBuff(int buffid)
    {
        BuffBase b = FindBuffByGUID(buffid);
        if (b is not null)
        {
            b.Release();
            Drop(b);
        }
        UpdateBuffItem();
    }

    /// <summary>
    /// Ages every buff, removes those that ended or were dispelled, kills the ship when the last instance of an
    /// unyielding buff leaves, and recounts the slots and the reject list.
    /// </summary>
    public void Step()
    {
        if (mBuffMap.Count > 0)
        {
            Cachebuffs.Clear();
            buffs.Clear();
            foreach (List<BuffBase> list in mBuffMap.Values) Cachebuffs.AddRange(list);
            foreach (BuffBase b in Cachebuffs)
            {
                if (b is null) continue;
                b.Update();
                if (b.IsDead && Queue(b)) buffs.Add(b);
            }
            RecordLost(buffs);
        }
        mOwner?.UpdateCurrAttr();

        // by index: a death or a tick may queue more while the queue is worked off
        for (int i = 0; i < mDelBuffList.Count; i++)
        {
            BuffBase b = FindBuffByGUID(mDelBuffList[i]);
            if (b is not null)
            {
                b.Release();
                if (Drop(b) && b.Data?.buffType == EActType.TYPE_UNYIELDING) UnyieldingEnded();
            }
            UpdateBuffItem();
        }
        mDelBuffList.Clear();
        Recount();
    }

    private void UnyieldingEnded()
    {
        if (OwnerDead) return;
        BattleReportManage report = Report;
        if (report != null) report.RecordDead(mOwner.GUID);
        mOwner.ChangeState(FSMState.FSM_DEAD, null);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, mOwner.GUID);
    }

    private void Recount()
    {
        RejectList.Clear();
        currBuffNum = 0;
        currDeBuffNum = 0;
        foreach (List<BuffBase> list in mBuffMap.Values)
        {
            if (list.Count == 0) continue;
            BuffBase first = list[0];
            BaseSkillBuffMsg row = first.Data;
            if (row is null) continue;
            if (first.IsSeat)
            {
                if (row.deBuff == EBuffType.Buff) currBuffNum++;
                else currDeBuffNum++;
            }
            if (string.IsNullOrEmpty(row.rejectStr)) continue;
            foreach (int id in RejectIds(row.rejectStr))
                if (!RejectList.Contains(id)) RejectList.Add(id);
        }
    }

    // queues the instance unless it is queued already; true when it was queued now
    private bool Queue(BuffBase b)
    {
        if (mDelBuffList.Contains(b.GUID)) return false;
        mDelBuffList.Add(b.GUID);
        return true;
    }

    // takes the instance out of its id's list; true when that was the id's last one
    private bool Drop(BuffBase b)
    {
        if (!mBuffMap.TryGetValue(b.Id, out List<BuffBase> list)) return false;
        list.Remove(b);
        if (list.Count > 0) return false;
        mBuffMap.Remove(b.Id);
        _spareLists.Push(list);
        return true;
    }

    private void RecordLost(List<BuffBase> lost)
    {
        if (lost.Count == 0 || mOwner is null) return;
        BattleReportManage report = Report;
        // the recorder reads the list during the call only
        if (report != null) report.RecordBuffLost(mOwner.GUID, lost);
    }
}
