using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

// The three effect configuration texts. Each is read element by element into its collection; the first bad
// element ends the reading with a logged error, and what was read before it stays.
public partial class ConfigManage
{
    public const string EffectText = "Config/Effect";
    public const string SkillEffectText = "Config/SkillEffect";
    public const string ShipEffectPosText = "Config/ShipEffectPos";

    /// <summary>"Config/Effect": resources by id; the first of an id wins, also against earlier loads.</summary>
    public void ReadEffectJson(string json) => ReadElements(EffectText, json, "Effect", (e, at) =>
    {
        var r = new BaseEffect
        {
            id = Integer(e, "id", at),
            name = Text(e, "name", at),
            EffectUrl = Text(e, "EffectUrl", at),
        };
        BaseEffectDic.TryAdd(r.id, r);
    });

    /// <summary>"Config/SkillEffect": records appended to their group in text order, duplicates kept.</summary>
    public void ReadSkillEffectJson(string json) => ReadElements(SkillEffectText, json, "Skilleffect", (e, at) =>
    {
        var r = new SkillEffect
        {
            id = Integer(e, "id", at),
            ItemId = Integer(e, "ItemId", at),
            lv = Integer(e, "lv", at),
            name = Text(e, "name", at),
            EffectType = (EffectSort)Integer(e, "Type", at),
            EffectId = Integer(e, "EffectId", at),
            PlayTime = Real(e, "PlayTime", at),
            IsLoop = Integer(e, "IsLoop", at) != 0,
            IsPool = Integer(e, "IsPool", at) != 0,
            InitSize = Integer(e, "InitSize", at),
            MaxSize = Integer(e, "MaxSize", at),
            desc = Text(e, "desc", at),
            EffectBind = (EEffectBind)Integer(e, "EffectBind", at),
            offset = Vector(e, "offset", at, bracketed: true),
            flyspeed = Integer(e, "flyspeed", at),
            flyType = (EFlyType)Integer(e, "flytype", at),
            EffectNum = Integer(e, "EffectNum", at),
            SetDir = Integer(e, "SetDir", at) != 0,
            SetParent = Integer(e, "SetParent", at) != 0,
            PreEffect = Integer(e, "PreEffect", at),
            AfterEffect = Integer(e, "AfterEffect", at),
            ChildPath = Text(e, "ChildPath", at),
            Delay = Real(e, "Delay", at),
            CameraShake = Real(e, "CameraShake", at),
            CameraShakeTime = Real(e, "CameraShakeTime", at),
            IsShake = Integer(e, "IsShake", at) != 0,
            EndTime = Real(e, "EndTime", at),
            CenterTime = Real(e, "CenterTime", at),
            AfterEffectPlayTime = Real(e, "AfterEffectPlayTime", at),
            OwnerAng = Integer(e, "OwnerAng", at),
            EnemyAng = Integer(e, "EnemyAng", at),
            maxSoundNum = Integer(e, "maxSoundNum", at),
        };
        if (!SkillEffectDic.TryGetValue(r.EffectType, out List<SkillEffect> group) || group is null)
            SkillEffectDic[r.EffectType] = group = new List<SkillEffect>();
        group.Add(r);
    });

    /// <summary>"Config/ShipEffectPos": wake placements in text order.</summary>
    public void ReadShipEffectPosJson(string json) => ReadElements(ShipEffectPosText, json, "ShipEffectTrail", (e, at) =>
        ShipPosTrailList.Add(new ShipEffectTrail
        {
            name = Text(e, "name", at),
            Postion = Vector(e, "Postion", at, bracketed: false),
            Rotation = Vector(e, "Rotation", at, bracketed: false),
            Scale = Vector(e, "Scale", at, bracketed: false),
        }));

    private static void ReadElements(string asset, string json, string key, Action<JsonElement, string> add)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json ?? "");
            Object(doc.RootElement, asset);
            int i = 0;
            foreach (JsonElement e in Array(Key(doc.RootElement, key, asset), $"{asset} \"{key}\""))
            {
                string at = $"{asset} element {i++}";
                Object(e, at);
                add(e, at);
            }
        }
        catch (Exception e) when (e is JsonException or BadTextException)
        {
            Util.LogError($"{asset} cannot be read further: {e.Message}");
        }
    }

    // a number, or a text read as one (unreadable text gives 0)
    private static float Real(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        if (v.ValueKind is JsonValueKind.Number or JsonValueKind.String) return BattleTool.ToFloat(v, $"{at} \"{key}\"", 0f);
        throw new BadTextException($"{at}: \"{key}\" is {v.GetRawText()}, not a number or a text");
    }

    // "(x;y;z)" when bracketed, else "x;y;z"; an empty text is the zero vector. Three parts between the brackets,
    // and enough pieces for the parser (which reads from the piece after the opening one), else a text it
    // cannot read would pass as zero instead of ending the reading
    private static Vector3 Vector(JsonElement e, string key, string at, bool bracketed)
    {
        string text = Text(e, key, at);
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        bool enough = bracketed
            ? text.Trim().TrimStart('(').TrimEnd(')').Split(';').Length >= 3 && text.Split(BattleTool.SEPARATOR).Length >= 4
            : text.Split(';').Length >= 3;
        if (!enough)
            throw new BadTextException($"{at}: \"{key}\" is \"{text}\", not a vector of three parts");
        return BattleTool.ToVector3(text, bracketed, $"{at} \"{key}\"");
    }
}
