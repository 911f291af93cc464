namespace Tidewright;

/// <summary>The battle configuration, read from the scripts' data tables on demand and cached.</summary>
public class ConfigManage : Manager
{
    private readonly Dictionary<string, baseShipQualitySkin> _qualitySkins = new();

    /// <summary>The quality skin row "viewId_grade", or null; a miss is cached too.</summary>
    public baseShipQualitySkin GetBaseShipQualitySkin(string id)
    {
        if (id is null) return null;
        if (_qualitySkins.TryGetValue(id, out baseShipQualitySkin cached)) return cached;
        ScriptRow row = ScriptData.GetRow("baseShipQualitySkinMap", id);
        baseShipQualitySkin rec = row is null ? null : baseShipQualitySkin.From(row);
        _qualitySkins[id] = rec;
        return rec;
    }
}

/// <summary>One quality skin row.</summary>
public class baseShipQualitySkin
{
    public int id;
    public int quality;
    public int baseShipId;
    public string bodyPartColor = "";
    public string sailPartColor = "";
    public string sailPartTexture = "";
    public string effect = "";
    public string desc = "";

    internal static baseShipQualitySkin From(ScriptRow r) => new()
    {
        id = r.GetInt("id"),
        quality = r.GetInt("quality"),
        baseShipId = r.GetInt("baseShipId"),
        bodyPartColor = r.GetString("bodyPartColor"),
        sailPartColor = r.GetString("sailPartColor"),
        sailPartTexture = r.GetString("sailPartTexture"),
        effect = r.GetString("effect"),
        desc = r.GetString("desc"),
    };
}
