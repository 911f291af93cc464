/*
 * Turns the text of a battle report into a BattleReportData, in two stages. Parse rejects blank or
 * non-JSON text and owns the JsonDocument; Read then checks the required fields and builds the
 * result while that document is still open. Fleet, Unit and Result build the nested objects, and
 * they fetch values through small typed helpers that supply a default when a field is missing or
 * unusable. The timeline in warProc is only copied out as a string here, so its rows are not
 * checked at this stage.
 */
using System.Text.Json;

namespace Tidewright;

/// <summary>
/// Reads a report document by field name. A text that is not a report (not JSON, not an object, no fleets or
/// timeline) gives none with the reason; a field of the wrong kind keeps its default and is logged.
/// </summary>
public static class ReportDocumentReader
{
    /// <summary>
    /// Nesting deeper than 64 levels raises a JsonException, so such a report comes back through
    /// the "not JSON text" path.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>
    /// Returns null exactly when problem is set; on success problem is null. Callers can test
    /// either one.
    /// </summary>
    public static BattleReportData Parse(string text, out string problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the report is empty";
            return null;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            problem = "the report is not JSON text (" + e.Message + ")";
            return null;
        }
        // JsonElement values are views into the document and stop working once it is disposed.
        // Everything Read returns must therefore be plain numbers, bools and strings, never a
        // stored JsonElement.
        using (doc)
        {
            // The exception reaches here mainly from reading warProc, whose GetString call is
            // unguarded: a malformed timeline costs the whole report. Malformed names are caught
            // earlier, in String.
            try { return Read(doc.RootElement, out problem); }
            catch (InvalidOperationException e)
            {
                // text escapes that name no character, such as a lone half of a surrogate pair
                problem = "the report holds malformed text (" + e.Message + ")";
                return null;
            }
        }
    }

    private static BattleReportData Read(JsonElement root, out string problem)
    {
        problem = null;
        // This must come first, because TryGetProperty throws InvalidOperationException on
        // anything but an object, and Parse would then report a plain array such as [] as
        // malformed text.
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the report is not a JSON object";
            return null;
        }
        // Besides giving a clear reason, these checks guarantee that the GetProperty calls below
        // find their fields. A missing one would throw KeyNotFoundException, which Parse does not
        // catch.
        if (!Has(root, "att", JsonValueKind.Object) || !Has(root, "def", JsonValueKind.Object))
        {
            problem = "the report has no \"att\" and \"def\" fleets";
            return null;
        }
        if (!Has(root, "warProc", JsonValueKind.String))
        {
            problem = "the report has no \"warProc\" timeline text";
            return null;
        }
        // Optional fields fall back one by one: a missing warTime reads as 0, a missing attResult
        // as a fresh UnitResultMsg, and a missing isAttShow as true.
        var d = new BattleReportData
        {
            result = Int(root, "result"),
            happenTime = Long(root, "happenTime"),
            warTime = Int(root, "warTime"),
            attResult = Result(root, "attResult"),
            defResult = Result(root, "defResult"),
            att = Fleet(root.GetProperty("att")),
            def = Fleet(root.GetProperty("def")),
            warProc = root.GetProperty("warProc").GetString(),
            warReportId = Double(root, "warReportId"),
            isAttShow = Bool(root, "isAttShow", true),
        };
        return d;
    }

    /// <summary>
    /// Tests without logging, for callers that report the failure themselves. A JSON null has its
    /// own kind, so it fails like a missing field. The element must already be known to be an
    /// object.
    /// </summary>
    private static bool Has(JsonElement o, string name, JsonValueKind kind) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == kind;

    /// <summary>
    /// Missing and null fields are normal and return false silently; only a wrong kind is logged.
    /// With "warTime": "90" the kind is String, so an error is logged and Int returns 0. Use v only
    /// when the result is true.
    /// </summary>
    private static bool Field(JsonElement o, string name, JsonValueKind kind, out JsonElement v)
    {
        if (!o.TryGetProperty(name, out v) || v.ValueKind == JsonValueKind.Null) return false;
        if (v.ValueKind == kind) return true;
        Util.LogError($"Battle report: \"{name}\" is {v.ValueKind} where {kind} was expected; it reads as its default");
        return false;
    }

    private static int Int(JsonElement o, string name)
    {
        if (!Field(o, name, JsonValueKind.Number, out JsonElement v)) return 0;
        // The kind check alone is not enough: 1.5 and 3000000000 are both JSON numbers but do not
        // fit an int, so they are logged and read as 0.
        if (v.TryGetInt32(out int i)) return i;
        Util.LogError($"Battle report: \"{name}\" = {v.GetRawText()} is not a 32-bit integer; it reads as 0");
        return 0;
    }

    private static long Long(JsonElement o, string name)
    {
        if (!Field(o, name, JsonValueKind.Number, out JsonElement v)) return 0;
        // The wider range lets a value such as 3000000000 through, which Int would turn into 0.
        if (v.TryGetInt64(out long l)) return l;
        Util.LogError($"Battle report: \"{name}\" = {v.GetRawText()} is not an integer; it reads as 0");
        return 0;
    }

    /// <summary>
    /// Only a wrong kind is logged, by Field; a number that TryGetDouble refuses becomes 0 without
    /// a message.
    /// </summary>
    private static double Double(JsonElement o, string name) =>
        Field(o, name, JsonValueKind.Number, out JsonElement v) && v.TryGetDouble(out double d) ? d : 0d;

    /// <summary>
    /// Cannot go through Field, which expects a single kind, because JSON has separate True and
    /// False kinds. The number 1 is not accepted as true: it is logged and gives the fallback.
    /// </summary>
    private static bool Bool(JsonElement o, string name, bool fallback)
    {
        if (!o.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Util.LogError($"Battle report: \"{name}\" is {v.ValueKind} where a boolean was expected");
        return fallback;
    }

    private static string String(JsonElement o, string name)
    {
        if (!Field(o, name, JsonValueKind.String, out JsonElement v)) return null;
        // Catching here limits the damage to one field: a fleet whose name has a broken escape
        // still loads, with that name null.
        try { return v.GetString(); }
        catch (InvalidOperationException e)
        {
            Util.LogError($"Battle report: \"{name}\" is malformed text ({e.Message}); it reads as null");
            return null;
        }
    }

    /// <summary>
    /// Does not return null, so a report without this result still yields an object to read.
    /// </summary>
    private static UnitResultMsg Result(JsonElement root, string name)
    {
        var r = new UnitResultMsg();
        if (!Field(root, name, JsonValueKind.Object, out JsonElement o)) return r;
        r.hpLost = Int(o, "hpLost");
        r.supplyLost = Int(o, "supplyLost");
        r.killNum = Int(o, "killNum");
        if (Field(o, "captainResult", JsonValueKind.Array, out JsonElement list))
        {
            foreach (JsonElement c in list.EnumerateArray())
            {
                // Entries that are not objects are skipped silently, since reading a field from
                // them would throw.
                if (c.ValueKind != JsonValueKind.Object) continue;
                r.captainResult.Add(new CaptainAddExpRspMsg
                {
                    baseCaptainId = Int(c, "baseCaptainId"),
                    oldLv = Int(c, "oldLv"),
                    oldExp = Int(c, "oldExp"),
                    addExp = Int(c, "addExp"),
                    start = Int(c, "start"),
                });
            }
        }
        r.commanderExp = Int(o, "commanderExp");
        // Despite its name this is read as one object, not an array; when absent, the property
        // keeps what UnitResultMsg gave it. The same goes for goodsList.
        if (Field(o, "outfitList", JsonValueKind.Object, out JsonElement of))
            r.outfitList = new BaseOutfitSimpleMsg { baseoutfitId = Int(of, "baseoutfitId"), num = Int(of, "num") };
        if (Field(o, "goodsList", JsonValueKind.Object, out JsonElement g))
            r.goodsList = new SimpleGoodsMsg { baseCityGoodsId = Int(g, "baseCityGoodsId"), hasNum = Int(g, "hasNum") };
        return r;
    }

    private static ShipitemReport Fleet(JsonElement o)
    {
        var f = new ShipitemReport();
        if (Field(o, "entity", JsonValueKind.Object, out JsonElement e))
        {
            f.entity = new Entity
            {
                baseCommanderId = Int(e, "baseCommanderId"),
                baseCommanderLv = Int(e, "baseCommanderLv"),
                baseSkillId = Int(e, "baseSkillId"),
                baseSkillLv = Int(e, "baseSkillLv"),
                index = Int(e, "index"),
                id = Double(e, "id"),
                initSupply = Int(e, "initSupply"),
                npc = Bool(e, "npc", false),
                combatPower = Int(e, "combatPower"),
                remainSupply = Int(e, "remainSupply"),
                name = String(e, "name"),
                allianceName = String(e, "allianceName"),
            };
        }
        // A fleet without a ship array is still returned, with no ships added.
        if (!Field(o, "partList", JsonValueKind.Array, out JsonElement list)) return f;
        int n = 0;
        foreach (JsonElement u in list.EnumerateArray())
        {
            // Counted before the check, so the logged number is the 1-based place in the JSON
            // array. For [ship, 5, ship] the log names ship 2 and partList gets two entries, so
            // places in partList can differ from those in the source; use index to identify a
            // ship.
            n++;
            // A ship without an index is dropped because Int would give it 0, making it
            // indistinguishable from a ship whose index really is 0.
            if (u.ValueKind != JsonValueKind.Object || !Has(u, "index", JsonValueKind.Number))
            {
                Util.LogError($"Battle report: ship {n} of a fleet is not a ship record with an index; it is left out");
                continue;
            }
            f.partList.Add(Unit(u));
        }
        return f;
    }

    private static shipItemUnit Unit(JsonElement u)
    {
        var s = new shipItemUnit
        {
            index = Int(u, "index"),
            baseCaptainId = Int(u, "baseCaptainId"),
            baseShipId = Int(u, "baseShipId"),
            captainLv = Int(u, "captainLv"),
            captainStar = Int(u, "captainStar"),
            remainHp = Int(u, "remainHp"),
            position = Int(u, "position"),
            selectType = Int(u, "selectType"),
            shipLv = Int(u, "shipLv"),
            shipQuality = Int(u, "shipQuality"),
            initHp = Int(u, "initHp"),
            combatPower = Int(u, "combatPower"),
        };
        if (Field(u, "outfitGroupId", JsonValueKind.Array, out JsonElement ids))
            foreach (JsonElement id in ids.EnumerateArray())
                if (id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int g)) s.outfitGroupId.Add(g);
        // The block is all or nothing: without a property object, s.property is left as
        // constructed, while within one a missing stat reads as 0.
        if (Field(u, "property", JsonValueKind.Object, out JsonElement p))
        {
            s.property = new Property
            {
                angularSpeed = Int(p, "angularSpeed"),
                attRate = Int(p, "attRate"),
                attack = Int(p, "attack"),
                avoid = Int(p, "avoid"),
                capacity = Int(p, "capacity"),
                consum = Int(p, "consum"),
                critDamage = Int(p, "critDamage"),
                critPct = Int(p, "critPct"),
                hit = Int(p, "hit"),
                hullDef = Int(p, "hullDef"),
                maxHp = Int(p, "maxHp"),
                rageMax = Int(p, "rageMax"),
                range = Int(p, "range"),
                reRage = Int(p, "reRage"),
                speed = Int(p, "speed"),
                supply = Int(p, "supply"),
                rageInit = Int(p, "rageInit"),
                rageAddOnAtt = Int(p, "rageAddOnAtt"),
                rageAddOnDef = Int(p, "rageAddOnDef"),
            };
        }
        return s;
    }
}
