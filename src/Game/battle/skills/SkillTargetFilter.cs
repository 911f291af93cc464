namespace Tidewright;

/// <summary>The target filters of skill details: buffs held, HP share, ship type, captain group or type.</summary>
public static class SkillTargetFilter
{
    public static bool IsHpFilter(int filter) => filter is 2 or 3;

    // the parameters read so far: ships aim every frame, and the texts are the configuration's few
    private static readonly Dictionary<string, List<int>> ReadIds = new();
    private const int MaxReadIds = 1024;

    /// <summary>The integers of a filter parameter, read once per text; not to be changed by the caller.</summary>
    public static List<int> Ids(string para)
    {
        if (para is not null && ReadIds.TryGetValue(para, out List<int> ids)) return ids;
        ids = BattleTool.splitStringToNum(para);
        // an unreadable text is read (and logged) again each time, as before
        if (ids is not null && ReadIds.Count < MaxReadIds) ReadIds[para] = ids;
        return ids;
    }

    /// <param name="list">the list form, whose HP bounds include the limit</param>
    /// <param name="ids">the parameter's integers when already read, else null to read them here</param>
    public static bool Passes(ShipItem ship, int filter, string para, bool list, List<int> ids)
    {
        if (ship is null) return false;
        switch (filter)
        {
            case 1:
                ids ??= Ids(para);
                if (ids is null || ship.mShipBuff is null) return false;
                foreach (int id in ids)
                    if (ship.mShipBuff.mBuffMap.TryGetValue(id, out List<BuffBase> held) && held is { Count: > 0 }) return true;
                return false;
            case 2:
            {
                float share = HpShare(ship), limit = BattleTool.ToFloat(para) / 1000f;
                return list ? share >= limit : share > limit;
            }
            case 3:
            {
                float share = HpShare(ship), limit = BattleTool.ToFloat(para) / 1000f;
                return list ? share <= limit : share < limit;
            }
            case 4:
                ids ??= Ids(para);
                return ids is not null && ship.baseShipMsg is not null && ids.Contains(ship.baseShipMsg.type);
            case 5:
            {
                ids ??= Ids(para);
                CaptainItem c = ship.mShipSkill?.GetCaptainItem();
                return ids is not null && c is not null && ids.Contains(c.baseCaptainGroupId);
            }
            case 6:
            {
                ids ??= Ids(para);
                CaptainItem c = ship.mShipSkill?.GetCaptainItem();
                return ids is not null && c is not null && ids.Contains(c.type);
            }
            default:
                return true;
        }
    }

    /// <summary>HP over MaxHP; 0 for a ship without hull points.</summary>
    public static float HpShare(ShipItem ship)
    {
        ShipAttr a = ship.GetCurrAttr();
        return a.MaxHP > 0 ? (float)a.HP / a.MaxHP : 0f;
    }
}
