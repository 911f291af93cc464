/*
 * Turns one object into JSON text by walking its fields with reflection. ToJson starts WriteValue
 * on the root, and WriteValue calls itself for list items and field values, one depth level
 * further down each time. Scalars are tried first, then sequences, and what remains is written as
 * an object from its field list. Those lists are cached per type and are the state kept between
 * calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>
/// Writes plain records as JSON: their public instance fields, base class fields first, each class's in
/// declaration order. Enums are numbers, lists and arrays are arrays; properties and maps are left out.
/// </summary>
public static class JsonUtility
{
    // deep enough for any record the game writes; a cycle ends there instead of running away
    private const int MaxDepth = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static string ToJson(object obj)
    {
        // A null root gives an empty string, while a null further down is written as a JSON null.
        if (obj is null) return "";
        var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = false }))
            WriteValue(w, obj, 0);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, type =>
    {
        var chain = new List<Type>();
        // Inserting at the front puts the root of the hierarchy first: for Child : Base the chain
        // is Base, Child.
        for (Type c = type; c is not null && c != typeof(object); c = c.BaseType) chain.Insert(0, c);
        var list = new List<FieldInfo>();
        foreach (Type c in chain)
            list.AddRange(c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && Writable(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        return list.ToArray();
    });

    private static bool Writable(Type t) =>
        !t.IsPointer && !t.IsByRefLike && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IDictionary).IsAssignableFrom(t);

    private static void WriteValue(Utf8JsonWriter w, object v, int depth)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                return;
            // Strings must be caught before the IEnumerable test, which would write them as arrays
            // of characters.
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e));
                return;
            // JSON has no NaN or infinity and the writer throws on them, so they become null.
            case float f:
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
                return;
            case double d:
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteNullValue();
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case char c:
                w.WriteStringValue(c.ToString());
                return;
            // Values above long.MaxValue would overflow in the Convert.ToInt64 used for the other
            // integers.
            case ulong u:
                w.WriteNumberValue(u);
                return;
            case sbyte or byte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(v));
                return;
        }
        // Tested after the scalars: at depth 10 a number is still written, but a list or record
        // becomes null.
        if (depth >= MaxDepth)
        {
            w.WriteNullValue();
            return;
        }
        if (v is IEnumerable items)
        {
            w.WriteStartArray();
            foreach (object item in items) WriteValue(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        foreach (FieldInfo f in FieldsOf(v.GetType()))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(v), depth + 1);
        }
        w.WriteEndObject();
    }
}
