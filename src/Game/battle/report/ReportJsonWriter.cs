/*
 * Turns a battle report and its timeline into compact JSON text. Document and the Timeline
 * overloads each pass a body to Write, which runs it against a new Utf8JsonWriter and returns the
 * finished bytes as a string. Document walks down the report through Result and Fleet, and Fleet
 * goes on through Entity, Unit and Property. Values whose type varies go through Value, while
 * doubles and strings are formatted by DoubleText and StringText and inserted raw. No mutable
 * state is shared between calls, as each has its own buffer.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tidewright;

/// <summary>
/// Writes the report document and its timeline in the report's one text form: fields in declaration order,
/// no white space, doubles with up to 15 significant digits and a ".0" when they look integral, and every
/// character outside printable ASCII as an upper-case \u escape, so the text is plain ASCII.
/// </summary>
public static class ReportJsonWriter
{
    /// <summary>
    /// With validation on, a misplaced value or an unclosed array throws instead of yielding broken
    /// text. The raw values skip the check of their own content, so DoubleText and StringText must
    /// return valid JSON themselves.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Indented = false, SkipValidation = false };

    /// <summary>
    /// The report itself must not be null, but its results, fleets and texts may be, and are then
    /// written as null. The order of the calls is the order of the fields in the text.
    /// </summary>
    public static string Document(BattleReportData d)
    {
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("result", d.result);
            w.WriteNumber("happenTime", d.happenTime);
            w.WriteNumber("warTime", d.warTime);
            w.WritePropertyName("attResult");
            Result(w, d.attResult);
            w.WritePropertyName("defResult");
            Result(w, d.defResult);
            w.WritePropertyName("att");
            Fleet(w, d.att);
            w.WritePropertyName("def");
            Fleet(w, d.def);
            w.WritePropertyName("warProc");
            // The timeline is embedded as a string, not as an object, so JSON inside it is escaped
            // once more: {"0":[]} becomes "{\"0\":[]}" and a reader has to parse it separately.
            String(w, d.warProc);
            w.WritePropertyName("warReportId");
            // Goes through Double, so an id of 12 is written as 12.0, unlike the plain integers
            // above.
            Double(w, d.warReportId);
            w.WriteBoolean("isAttShow", d.isAttShow);
            w.WriteEndObject();
        });
    }

    /// <summary>The timeline: an object of time keys in their order, each holding its rows.</summary>
    public static string Timeline(IEnumerable<KeyValuePair<string, List<List<object>>>> warProc)
    {
        return Write(w =>
        {
            w.WriteStartObject();
            foreach (var (key, rows) in warProc)
            {
                // Keys use the writer's own escaping rather than StringText; digits need none, so
                // time keys look the same either way. Duplicate keys are not detected and would
                // both be written.
                w.WritePropertyName(key);
                w.WriteStartArray();
                // A row is itself a list, so Value writes it as an inner array, and a null row as
                // null.
                foreach (List<object> row in rows) Value(w, row);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        });
    }

    /// <summary>The recorded timeline in the same form.</summary>
    public static string Timeline(ReportTimeline timeline) => Write(timeline.Write);

    /// <summary>The text of a double as the report writes it.</summary>
    public static string DoubleText(double v)
    {
        // JSON has no NaN or infinity, so these are written as 0.0.
        if (!double.IsFinite(v)) v = 0d;
        // adding +0 turns a negative zero into 0, which would otherwise read "-0.0"
        string s = (v + 0d).ToString("G15", CultureInfo.InvariantCulture);
        // 5 gives "5" and becomes "5.0", while 0.25 stays as it is. 1E+20 is left alone too,
        // because adding ".0" after an exponent would not be a valid number.
        return s.IndexOfAny(new[] { '.', 'E', 'e' }) < 0 ? s + ".0" : s;
    }

    /// <summary>The quoted, escaped form of a string as the report writes it.</summary>
    public static string StringText(string s)
    {
        // Room for the text and its two quotes; the builder grows when escapes lengthen it. The
        // text must not be null, which String checks beforehand.
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                // The quote and the backslash are printable ASCII, so they need their own cases
                // ahead of the default, which would copy them unescaped and end or corrupt the
                // string.
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c >= ' ' && c <= '~') sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Runs the body against a fresh writer and returns its output. The body must write exactly one
    /// complete JSON value.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        // Disposing the writer flushes its pending bytes into the buffer, so this must end before
        // WrittenSpan is read, or the text would lack its tail.
        using (var w = new Utf8JsonWriter(buffer, Options)) body(w);
        // ASCII decoding would turn any other byte into '?'. It loses nothing because StringText
        // and the writer's default encoder both escape non-ASCII characters.
        return Encoding.ASCII.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A null result is written as null rather than skipped, because the caller has already written
    /// the property name and a value must follow it.
    /// </summary>
    private static void Result(Utf8JsonWriter w, UnitResultMsg r)
    {
        if (r is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("hpLost", r.hpLost);
        w.WriteNumber("supplyLost", r.supplyLost);
        w.WriteNumber("killNum", r.killNum);
        w.WritePropertyName("captainResult");
        // Null and empty stay distinct: a missing list is written as null, an empty one as [].
        if (r.captainResult is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (CaptainAddExpRspMsg c in r.captainResult)
            {
                if (c is null)
                {
                    // A null entry still takes its place in the array, so the positions of the
                    // later captains do not shift.
                    w.WriteNullValue();
                    continue;
                }
                w.WriteStartObject();
                w.WriteNumber("baseCaptainId", c.baseCaptainId);
                w.WriteNumber("oldLv", c.oldLv);
                w.WriteNumber("oldExp", c.oldExp);
                w.WriteNumber("addExp", c.addExp);
                w.WriteNumber("start", c.start);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("commanderExp", r.commanderExp);
        w.WritePropertyName("outfitList");
        // Despite its name this is one object, not an array, and so is goodsList below.
        if (r.outfitList is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteNumber("baseoutfitId", r.outfitList.baseoutfitId);
            w.WriteNumber("num", r.outfitList.num);
            w.WriteEndObject();
        }
        w.WritePropertyName("goodsList");
        if (r.goodsList is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteNumber("baseCityGoodsId", r.goodsList.baseCityGoodsId);
            w.WriteNumber("hasNum", r.goodsList.hasNum);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the fleet's entity and then its units in list order; a null unit keeps its place as
    /// null.
    /// </summary>
    private static void Fleet(Utf8JsonWriter w, ShipitemReport f)
    {
        if (f is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WritePropertyName("entity");
        Entity(w, f.entity);
        w.WritePropertyName("partList");
        if (f.partList is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (shipItemUnit u in f.partList) Unit(w, u);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The id is written as a double with its ".0", the other numbers through WriteNumber, so the
    /// two calls are not interchangeable without changing the text.
    /// </summary>
    private static void Entity(Utf8JsonWriter w, Entity e)
    {
        if (e is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("baseCommanderId", e.baseCommanderId);
        w.WriteNumber("baseCommanderLv", e.baseCommanderLv);
        w.WriteNumber("baseSkillId", e.baseSkillId);
        w.WriteNumber("baseSkillLv", e.baseSkillLv);
        w.WriteNumber("index", e.index);
        w.WritePropertyName("id");
        Double(w, e.id);
        w.WriteNumber("initSupply", e.initSupply);
        w.WriteBoolean("npc", e.npc);
        w.WriteNumber("combatPower", e.combatPower);
        w.WriteNumber("remainSupply", e.remainSupply);
        w.WritePropertyName("name");
        String(w, e.name);
        w.WritePropertyName("allianceName");
        String(w, e.allianceName);
        w.WriteEndObject();
    }

    private static void Unit(Utf8JsonWriter w, shipItemUnit u)
    {
        if (u is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("index", u.index);
        w.WriteNumber("baseCaptainId", u.baseCaptainId);
        w.WriteNumber("baseShipId", u.baseShipId);
        w.WriteNumber("captainLv", u.captainLv);
        w.WriteNumber("captainStar", u.captainStar);
        w.WriteNumber("remainHp", u.remainHp);
        w.WritePropertyName("outfitGroupId");
        // Value picks the form from the runtime type: a list becomes an array, a number stays bare
        // and null is written as null.
        Value(w, u.outfitGroupId);
        w.WriteNumber("position", u.position);
        w.WritePropertyName("property");
        Property(w, u.property);
        w.WriteNumber("selectType", u.selectType);
        w.WriteNumber("shipLv", u.shipLv);
        w.WriteNumber("shipQuality", u.shipQuality);
        w.WriteNumber("initHp", u.initHp);
        w.WriteNumber("combatPower", u.combatPower);
        w.WriteEndObject();
    }

    private static void Property(Utf8JsonWriter w, Property p)
    {
        if (p is null)
        {
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        w.WriteNumber("angularSpeed", p.angularSpeed);
        w.WriteNumber("attRate", p.attRate);
        w.WriteNumber("attack", p.attack);
        w.WriteNumber("avoid", p.avoid);
        w.WriteNumber("capacity", p.capacity);
        w.WriteNumber("consum", p.consum);
        w.WriteNumber("critDamage", p.critDamage);
        w.WriteNumber("critPct", p.critPct);
        w.WriteNumber("hit", p.hit);
        w.WriteNumber("hullDef", p.hullDef);
        w.WriteNumber("maxHp", p.maxHp);
        w.WriteNumber("rageMax", p.rageMax);
        w.WriteNumber("range", p.range);
        w.WriteNumber("reRage", p.reRage);
        w.WriteNumber("speed", p.speed);
        w.WriteNumber("supply", p.supply);
        w.WriteNumber("rageInit", p.rageInit);
        w.WriteNumber("rageAddOnAtt", p.rageAddOnAtt);
        w.WriteNumber("rageAddOnDef", p.rageAddOnDef);
        w.WriteEndObject();
    }

    /// <summary>
    /// Written raw because the writer's own number formatting would drop the ".0" from an integral
    /// double.
    /// </summary>
    private static void Double(Utf8JsonWriter w, double v) => w.WriteRawValue(DoubleText(v), skipInputValidation: true);

    private static void String(Utf8JsonWriter w, string s)
    {
        if (s is null) w.WriteNullValue();
        else w.WriteRawValue(StringText(s), skipInputValidation: true);
    }

    /// <summary>A row value: numbers, flags, texts and nested lists.</summary>
    private static void Value(Utf8JsonWriter w, object v)
    {
        // The order of the cases matters: a string is also IEnumerable, so its case must come
        // before the list case or it would be written as an array of single characters.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: Double(w, d); break;
            // Widening to double exposes the float's rounding: 0.1f is written as
            // 0.100000001490116.
            case float f: Double(w, f); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: String(w, s); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object item in list) Value(w, item);
                w.WriteEndArray();
                break;
            // Numeric types without a case above, such as short or decimal, end up here and are
            // written as quoted text: a short 5 becomes "5".
            default: String(w, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }
}
