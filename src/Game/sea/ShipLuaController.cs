namespace Tidewright;

/// <summary>
/// The own ship's script-bound component: it tells its script about effect states and where the spray and wake
/// of the current model sit. Its script also hears the base's moments and the ship's contacts.
/// </summary>
public class ShipLuaController : MyLuaBehaviour
{
    public List<ShipVfxInfo> sprayInfos = new();
    public List<ShipVfxInfo> trailInfos = new();

    public void SetEffectState(int value, bool IsShow) => CallLuaMethod("OnChangeEffectState", value, IsShow);

    public void ClearEffectState() => CallLuaMethod("ClearEffectState");

    /// <summary>The first spray and wake entries whose model name occurs in <paramref name="shipModel"/> (an empty one fits all), sent only as a pair.</summary>
    public void ChangedShipView(string shipModel)
    {
        if (string.IsNullOrEmpty(shipModel)) return;
        ShipVfxInfo spray = Find(sprayInfos, shipModel), trail = Find(trailInfos, shipModel);
        if (spray == null || trail == null) return;
        CallLuaMethod("OnChangedShip", spray.Values(), trail.Values());
    }

    private static ShipVfxInfo Find(List<ShipVfxInfo> infos, string name)
    {
        if (infos == null) return null;
        foreach (ShipVfxInfo info in infos)
            if (info != null && name.Contains(info.shipModel ?? "", StringComparison.Ordinal)) return info;
        return null;
    }
}
