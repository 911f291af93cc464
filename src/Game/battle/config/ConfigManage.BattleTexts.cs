/*
 * Turns battle-start JSON into typed records. Each public reader gives ReadText a callback, and
 * ReadText parses the text, runs the callback on the root and turns a failure into a logged error
 * and a null result. The callbacks pull fields through small strict helpers such as Key, Integer
 * and Id, which throw BadTextException at the first value that does not fit; keys nobody asks for
 * are ignored. ReadSpawnPoints uses the same helpers for a configuration row, but reports failure
 * by throwing ConfigRowException. Callers therefore see either a complete result or none.
 */
using System.Text.Json;

namespace Tidewright;

// The battle-start texts the scripts hand over for each camp, and the spawn points of a battle map. A text
// that is not what it should be gives no result at all (never part of one), with a logged error saying why.
public partial class ConfigManage
{
    /// <summary>A text that cannot be read; the message names the place.</summary>
    private sealed class BadTextException : Exception
    {
        public BadTextException(string message) : base(message) { }
    }

    /// <summary>
    /// The deployment text: ship id to its spawn point, the first entry of an id winning, iterated by
    /// position ascending (equal positions in text order). An empty array gives an empty deployment; a bad text null.
    /// </summary>
    public OrderedDictionary<long, ShipItemDeploy> ReadShipItemDeployJson(string Deployjson)
    {
        return ReadText("deployment", Deployjson, root =>
        {
            // Duplicates are dropped while reading and the sort comes afterwards, so text order
            // decides which entry of an id survives, not position. Ship 7 at 20002, ship 5 at
            // 10001, then ship 7 again at 10001 gives 5 at 10001 followed by 7 at 20002.
            var entries = new List<ShipItemDeploy>();
            var seen = new HashSet<long>();
            int i = 0;
            foreach (JsonElement e in Array(root, "the deployment"))
            {
                // The index counts from 0 and advances for duplicates too, so a logged place
                // matches the element's index in the JSON array.
                string at = $"deployment entry {i++}";
                Object(e, at);
                var d = new ShipItemDeploy
                {
                    shipId = Id(e, "shipid", at),
                    position = Integer(e, "shippos", at),
                    trackMode = TrackMode.RecentGoals,
                };
                // The entry has been read in full by now, so a bad field rejects the whole text
                // even in a duplicate that would be dropped.
                if (seen.Add(d.shipId)) entries.Add(d);
            }
            // Add throws on a repeated key; the seen set above has already made the ids unique.
            var result = new OrderedDictionary<long, ShipItemDeploy>();
            // OrderBy is stable: equal positions keep the text's order
            foreach (ShipItemDeploy d in entries.OrderBy(d => d.position)) result.Add(d.shipId, d);
            return result;
        });
    }

    /// <summary>The ship base-data text: ship id to its base record in text order, the first entry of an id winning.</summary>
    public OrderedDictionary<long, ShipItemBaseData> ReadShipItemBaseJson(string Shipjson)
    {
        return ReadText("ship data", Shipjson, root =>
        {
            var result = new OrderedDictionary<long, ShipItemBaseData>();
            int i = 0;
            foreach (JsonElement e in Array(root, "the ship data"))
            {
                string at = $"ship data entry {i++}";
                Object(e, at);
                // Every key named here must be present, and the first one missing or of the wrong
                // kind, in this order, is the one reported. Note that lv comes from "shiplv".
                var d = new ShipItemBaseData
                {
                    id = Id(e, "id", at),
                    attack = Integer(e, "attack", at),
                    hullDef = Integer(e, "hullDef", at),
                    supply = Integer(e, "supply", at),
                    consum = Integer(e, "consum", at),
                    range = Integer(e, "range", at),
                    avoidPct = Integer(e, "avoidPct", at),
                    attRate = Integer(e, "attRate", at),
                    critPct = Integer(e, "critPct", at),
                    maxHp = Integer(e, "maxHp", at),
                    speed = Integer(e, "speed", at),
                    critDamage = Integer(e, "critDamage", at),
                    hitPct = Integer(e, "hitPct", at),
                    rageMax = Integer(e, "rageMax", at),
                    reRage = Integer(e, "reRage", at),
                    rageInit = Integer(e, "rageInit", at),
                    rageAddOnAtt = Integer(e, "rageAddOnAtt", at),
                    rageAddOnDef = Integer(e, "rageAddOnDef", at),
                    angularSpeed = Integer(e, "angularSpeed", at),
                    combatPower = Integer(e, "combatPower", at),
                    initHp = Integer(e, "initHp", at),
                    Quality = Integer(e, "Quality", at),
                    model = Text(e, "model", at),
                    lv = Integer(e, "shiplv", at),
                    captainId = Integer(e, "captainId", at),
                    captainlv = Integer(e, "captainlv", at),
                    captainStar = Integer(e, "captainStar", at),
                    baseShipId = Integer(e, "baseShipId", at),
                    demageAddPct = Integer(e, "demageAddPct", at),
                    demageVoidPct = Integer(e, "demageVoidPct", at),
                    critAvoidPct = Integer(e, "critAvoidPct", at),
                    critAvoidDamage = Integer(e, "critAvoidDamage", at),
                    skillHitPct = Integer(e, "skillHitPct", at),
                    skillVoidPct = Integer(e, "skillVoidPct", at),
                    baseOutfitGroupIdList = IdList(e, "baseOutfitGroupIdList", at),
                };
                // The type row is looked up before the duplicate test below, so an unknown ship
                // type in any entry rejects the whole text.
                BaseShipMsg type = GetBaseShipItem(d.baseShipId)
                    ?? throw new BadTextException($"{at}: ship type {d.baseShipId} has no row in gData.baseShip");
                // The name is taken from the type's row; a "name" key in the text is not read.
                d.name = type.name;
                // TryAdd leaves an existing id untouched, which keeps both the first record and
                // its place in the order.
                result.TryAdd(d.id, d);
            }
            return result;
        });
    }

    /// <summary>The fleet text: commander, its skill and the camp's starting supply. An empty object gives a record of zeros.</summary>
    public FleetItemdata ReadCommanderItemJson(string commanderjson)
    {
        return ReadText("fleet", commanderjson, root =>
        {
            Object(root, "the fleet");
            // This test has to precede the field reads, which would reject an empty object for its
            // first missing key. An object holding only some of the keys is still an error. The
            // record returned here has a null name.
            if (!root.EnumerateObject().Any()) return new FleetItemdata();
            const string at = "the fleet";
            return new FleetItemdata
            {
                baseCommanderId = Integer(root, "baseCommanderId", at),
                baseCommanderLv = Integer(root, "baseCommanderLv", at),
                baseSkillId = Integer(root, "baseSkillId", at),
                baseSkillLv = Integer(root, "baseSkillLv", at),
                initSupply = Integer(root, "initSupply", at),
                id = Id(root, "id", at),
                name = NameText(root, "name", at),
            };
        });
    }

    /// <summary>The spawn points of a map's "shipPos" text; a bad text abandons the lookup.</summary>
    private static List<ShipPosBase> ReadSpawnPoints(ConfigRow r)
    {
        string text = r.Text("shipPos");
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            var list = new List<ShipPosBase>();
            int i = 0;
            foreach (JsonElement e in Array(doc.RootElement, "shipPos"))
            {
                string at = $"spawn point {i++}";
                Object(e, at);
                // The cast to EBattleCamp does not check the number: an integer outside the enum's
                // named values is kept as it is.
                list.Add(new ShipPosBase
                {
                    id = Integer(e, "id", at),
                    Camp = (EBattleCamp)Integer(e, "Camp", at),
                    AngleX = Integer(e, "AngleX", at),
                    AngleY = Integer(e, "AngleY", at),
                    PosX = Integer(e, "PosX", at),
                    PosY = Integer(e, "PosY", at),
                });
            }
            return list;
        }
        catch (Exception e) when (e is JsonException or BadTextException)
        {
            // Nothing is logged or returned here; the exception carries the row's place and the
            // cause up to the caller.
            throw new ConfigRowException($"{r.Where}.shipPos cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// The document is disposed as soon as read returns, so a callback must copy out all it needs;
    /// a JsonElement or a lazy sequence over one would fail when used later. Only JsonException and
    /// BadTextException become null, and any other exception reaches the caller.
    /// </summary>
    private static T ReadText<T>(string what, string text, Func<JsonElement, T> read) where T : class
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text ?? "");
            return read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or BadTextException)
        {
            Util.LogError($"The battle's {what} text cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The kind is tested first because EnumerateArray throws InvalidOperationException on anything
    /// else, which the catch filters above do not cover.
    /// </summary>
    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new BadTextException($"{what} is not a JSON array");

    /// <summary>
    /// Call this before reading an element's keys: TryGetProperty throws InvalidOperationException
    /// on a non-object, and that would escape the catch filters instead of being reported as a bad
    /// text.
    /// </summary>
    private static void Object(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BadTextException($"{at} is not a JSON object");
    }

    /// <summary>
    /// Key names match case-sensitively, and if an object repeats a key its last value is used. A
    /// key present with a JSON null passes here and is left to the caller's kind check.
    /// </summary>
    private static JsonElement Key(JsonElement e, string key, string at) =>
        e.TryGetProperty(key, out JsonElement v) ? v : throw new BadTextException($"{at} has no \"{key}\"");

    private static int Integer(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        // TryGetInt32 may only be called on a number, hence the order of the tests. It returns
        // false for 1.5 or 3000000000, so fractions and values beyond 32 bits are rejected, not
        // rounded or wrapped; a quoted "12" is rejected too.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        throw new BadTextException($"{at}: \"{key}\" is {v.GetRawText()}, not a JSON integer");
    }

    // a 64-bit id written as a number or a text of digits; other text reads as 0
    private static long Id(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        if (v.ValueKind is JsonValueKind.Number or JsonValueKind.String) return BattleTool.ToInt64(v);
        throw new BadTextException($"{at}: \"{key}\" is {v.GetRawText()}, not a number or a text");
    }

    private static string Text(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        // GetString returns null for a JSON null, so the kind check is what keeps a null out of
        // the record.
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        throw new BadTextException($"{at}: \"{key}\" is {v.GetRawText()}, not a text");
    }

    /// <summary>
    /// Unlike Text, this also accepts a name written as a bare number.
    /// </summary>
    private static string NameText(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        if (v.ValueKind is JsonValueKind.String or JsonValueKind.Number) return BattleTool.JsonText(v);
        throw new BadTextException($"{at}: \"{key}\" is {v.GetRawText()}, not a text");
    }

    private static List<int> IdList(JsonElement e, string key, string at)
    {
        JsonElement v = Key(e, key, at);
        var list = new List<int>();
        // A JSON null counts as an empty list, but a missing key has already been rejected by Key.
        if (v.ValueKind == JsonValueKind.Null) return list;
        foreach (JsonElement item in Array(v, $"{at}: \"{key}\""))
        {
            // One element of another kind, such as a null or a nested array, rejects the whole
            // text; it is not skipped.
            if (item.ValueKind is not (JsonValueKind.Number or JsonValueKind.String))
                throw new BadTextException($"{at}: \"{key}\" holds {item.GetRawText()}, not a number or a text");
            // Order and repeated ids are kept as written.
            list.Add(BattleTool.ToInt32(item));
        }
        return list;
    }
}
