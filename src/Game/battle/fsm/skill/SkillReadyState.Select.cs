using System.Numerics;

namespace Tidewright;

// The selection of every detail: by target kind, area, filter, sort order and count.
public partial class SkillReadyState
{
    private const int RectWidth = 20;

    // the empty selection before the first detail, and each detail's selection, kept until the next look
    private readonly OrderedDictionary<int, ShipItem> _noSelection = new();
    private readonly ShipTableRack _selections = new();

    /// <summary>Recomputes the selection of every detail in order; a detail that selects nothing ends it.</summary>
    public void CulShipDemageShip()
    {
        DemageSkillShipDic.Clear();
        // the previous detail's selection; a first detail chained to "the previous one" has none
        _noSelection.Clear();
        preSkillShip = _noSelection;
        List<BaseSkillDetailMsg> details = Details;
        for (int i = 0; i < details.Count; i++)
        {
            BaseSkillDetailMsg d = details[i];
            if (d is null) continue;
            if (i > 0 && preSkillShip.Count == 0) return;
            int r = d.radius == 1 ? CasterViewLength() : d.radius;
            OrderedDictionary<int, ShipItem> selection = _selections.Take(i);
            switch ((int)d.targetSelect)
            {
                case (int)TargetType.Pre:
                    foreach (ShipItem s in preSkillShip.Values)
                        if (ShipTargetFilter(s, d.targetFilter, d.targetFilterPara)) selection.TryAdd(s.GUID, s);
                    break;
                case (int)TargetType.AttactTarget:
                    AddIfPasses(selection, OwnerShip?.GetTrackTarget(), d);
                    break;
                case (int)TargetType.Self:
                    AddIfPasses(selection, OwnerShip, d);
                    break;
                case (int)TargetType.Attacker:
                    AddIfPasses(selection, Owner.Attacker, d);
                    break;
                case (int)TargetType.Enemy:
                    FillSkillShip(selection, d.targetSelect, mSkillOwner?.GetAllEnemy(), d.selectNum, d.sortType, d.targetFilter, d.targetFilterPara);
                    break;
                case (int)TargetType.Owner:
                case (int)TargetType.Teammate:
                    FillSkillShip(selection, d.targetSelect, mSkillOwner?.GetAllFriends(), d.selectNum, d.sortType, d.targetFilter, d.targetFilterPara);
                    break;
                case (int)TargetType.All:
                    FillSkillShip(selection, d.targetSelect, mSkillOwner?.GetAllShip(), d.selectNum, d.sortType, d.targetFilter, d.targetFilterPara);
                    break;
                case (int)TargetType.EnemyArea:
                case (int)TargetType.OwnerArea:
                case (int)TargetType.AllArea:
                    if (d.radius != 0)
                    {
                        List<ShipItem> area = d.angle != 0 ? CulSector(r, d.angle, Dir) : CulRect(r, RectWidth, Dir);
                        FillSkillShip(selection, d.targetSelect, area, d.selectNum, d.sortType, d.targetFilter, d.targetFilterPara);
                    }
                    else if (Anchor is null) LogSkillError();
                    else AddIfPasses(selection, Anchor, d);
                    break;
                case > 12:
                    return;
            }
            preSkillShip = selection;
            DemageSkillShipDic.TryAdd(d.id, selection);
        }
    }

    private void AddIfPasses(OrderedDictionary<int, ShipItem> selection, ShipItem ship, BaseSkillDetailMsg d)
    {
        if (ship is not null && ShipTargetFilter(ship, d.targetFilter, d.targetFilterPara)) selection.TryAdd(ship.GUID, ship);
    }

    private int CasterViewLength() => OwnerShip?.GetCurrAttr().ViewLength ?? 0;

    private void LogSkillError() => Util.Log(AppConst.IsEditModel ? "技能出错" + Owner.skillName : "");

    // the candidates of one selection, kept for the next
    private readonly List<ShipItem> _candidates = new();

    /// <summary>Picks up to selectNum ships of the candidates that pass the filter, in the sort order.</summary>
    public OrderedDictionary<int, ShipItem> SetSkillShip(TargetType type, List<ShipItem> ships, int selectNum, SortType sortType,
        int targetFilter, string targetFilterPara)
    {
        var result = new OrderedDictionary<int, ShipItem>();
        FillSkillShip(result, type, ships, selectNum, sortType, targetFilter, targetFilterPara);
        return result;
    }

    private void FillSkillShip(OrderedDictionary<int, ShipItem> result, TargetType type, List<ShipItem> ships, int selectNum,
        SortType sortType, int targetFilter, string targetFilterPara)
    {
        if (ships is null) return;
        List<ShipItem> candidates = _candidates;
        candidates.Clear();
        foreach (ShipItem s in ships)
        {
            if (s is null) continue;
            if (type == TargetType.Teammate && mSkillOwner is not null && s.GUID == mSkillOwner.WarUnitId) continue;
            if (type == TargetType.EnemyArea && mSkillOwner is not null && s.Camp == mSkillOwner.Camp) continue;
            if (type == TargetType.OwnerArea && mSkillOwner is not null && s.Camp != mSkillOwner.Camp) continue;
            candidates.Add(s);
        }
        ShipTargetFilter(candidates, targetFilter, targetFilterPara);
        for (int n = 0; n < selectNum && candidates.Count > 0; n++)
        {
            ShipItem pick = Pick(sortType, candidates);
            if (pick is null) break;
            candidates.Remove(pick);
            result.TryAdd(pick.GUID, pick);
        }
    }

    /// <summary>One ship of the list by the sort order, or null.</summary>
    private ShipItem Pick(SortType sort, List<ShipItem> list)
    {
        switch (sort)
        {
            case SortType.Random: return list.Count > 0 ? list[0] : null;
            case SortType.MaxHp: return BattleTool.GetMaxHp(list);
            case SortType.MinHp: return BattleTool.GetMinHp(list);
            case SortType.MaxAtt: return BattleTool.GetMaxAtt(list);
            case SortType.MinAtt: return BattleTool.GetMinAtt(list);
            case SortType.MaxSupply: return BattleTool.GetMaxSupply(list);
            case SortType.MinSupply: return BattleTool.GetMinSupply(list);
            case SortType.MinDef: return BattleTool.GetMinDef(list);
            case SortType.MaxDef: return BattleTool.GetMaxDef(list);
            case SortType.MaxPercentHp: return BattleTool.GetPercentMaxHp(list);
            case SortType.MinPercentHp: return BattleTool.GetPercentMinHp(list);
            case SortType.MaxPercentRage: return BattleTool.GetPercentMaxRage(list);
            case SortType.Furthest: return OwnerShip is null ? null : BattleTool.GetFurthestGoals(list, OwnerShip);
            case SortType.Recent: return OwnerShip is null ? null : BattleTool.GetRecentGoals(list, OwnerShip);
            default: return null;
        }
    }

    /// <summary>The one-ship filter: HP bounds are strict.</summary>
    public bool ShipTargetFilter(ShipItem ship, int targetFilter, string targetFilterPara) =>
        SkillTargetFilter.Passes(ship, targetFilter, targetFilterPara, false, null);

    /// <summary>The list filter, in place: HP bounds include the limit.</summary>
    public void ShipTargetFilter(List<ShipItem> ships, int targetFilter, string targetFilterPara)
    {
        if (targetFilter == 0 || ships.Count == 0) return;
        List<int> ids = SkillTargetFilter.IsHpFilter(targetFilter) ? null : SkillTargetFilter.Ids(targetFilterPara);
        // in order and in place, as a removal by predicate would, without a closure: ships aim every frame
        int kept = 0;
        for (int i = 0; i < ships.Count; i++)
            if (SkillTargetFilter.Passes(ships[i], targetFilter, targetFilterPara, true, ids)) ships[kept++] = ships[i];
        ships.RemoveRange(kept, ships.Count - kept);
    }

    // the ships of the last area, refilled by the next: a selection copies them out at once
    private readonly List<ShipItem> _area = new();

    /// <summary>Live ships in the rectangle ahead of the anchor along dir: height long, width wide (the state's one area list).</summary>
    public List<ShipItem> CulRect(int height, int width, Vector3 dir)
    {
        List<ShipItem> result = _area;
        result.Clear();
        ShipItem anchor = Anchor;
        if (anchor?.CacheTransform == null || m_BattleMgr == null)
        {
            LogSkillError();
            return result;
        }
        Vector3 a = anchor.CacheTransform.position;
        Vector3 n = SkillAreaMath.SafeNormalize(dir);
        var side = new Vector3(-n.Z, 0f, n.X);
        int half = width / 2;
        foreach (ShipItem s in m_BattleMgr.GetAllShip().Values)
        {
            if (s is null || s.IsDead() || s.CacheTransform == null) continue;
            if (SkillAreaMath.InRect(s.CacheTransform.position - a, n, side, height, half)) result.Add(s);
        }
        return result;
    }

    /// <summary>Live ships in the sector around the anchor along dir; the anchor is always included.</summary>
    public List<ShipItem> CulSector(int radius, int angle, Vector3 dir)
    {
        List<ShipItem> result = _area;
        result.Clear();
        ShipItem anchor = Anchor;
        if (anchor?.CacheTransform == null)
        {
            LogSkillError();
            return result;
        }
        Vector3 a = anchor.CacheTransform.position;
        List<ShipItem> ships = mSkillOwner?.GetAllShip();
        if (ships is not null)
            foreach (ShipItem s in ships)
            {
                if (s is null || s.IsDead() || s.CacheTransform == null) continue;
                if (SkillAreaMath.InSector(s.CacheTransform.position - a, dir, radius, angle / 2)) result.Add(s);
            }
        if (!result.Contains(anchor)) result.Add(anchor);
        return result;
    }
}
