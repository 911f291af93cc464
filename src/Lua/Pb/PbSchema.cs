/*
 * Turns serialized descriptor sets into lookup tables of message and enum types, keyed by full
 * name without a leading dot. Load builds the types of one set in temporary dictionaries and then
 * merges them into the schema's own, leaving references between types as plain names. FindMessage
 * and Ready bind those names to objects through Resolve, one message at a time, so a message
 * reached through a field must pass through Ready before its own fields' Message or Enum is read.
 * Load also clears the Resolved flags, which makes the next lookup bind again.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Tidewright.Lua.Pb;

internal sealed class PbEnum
{
    public string FullName;
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// When several names share a number, this keeps the first declared name, while ByName holds
    /// them all.
    /// </summary>
    public readonly Dictionary<int, string> ByValue = new();
    /// <summary>
    /// Number of the first declared value, not the smallest; stays 0 for an enum without values.
    /// </summary>
    public int First;
}

internal sealed class PbField
{
    public string Name;
    public int Number;
    public FieldType Type;
    public bool Repeated;
    public bool Packed;
    public bool HasPresence;
    public string TypeName;
    /// <summary>
    /// Null until Resolve binds it from TypeName, and null for types other than message and group.
    /// </summary>
    public PbMessage Message;
    public PbEnum Enum;
    public byte[] NameUtf8;

    public bool IsScalarNumeric => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
    /// <summary>
    /// Reads Message, so it is false until the owning message has been resolved.
    /// </summary>
    public bool IsMap => Repeated && Message is { IsMapEntry: true };
}

internal sealed class PbMessage
{
    public string FullName;
    public bool Proto3;
    public bool IsMapEntry;
    public PbField[] Fields;
    public Dictionary<int, PbField> ByNumber;
    public bool Resolved;
}

/// <summary>Message and enum types from loaded descriptor sets, by full name (the leading dot optional).</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbMessage> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbEnum> _enums = new(StringComparer.Ordinal);

    public void Clear()
    {
        _messages.Clear();
        _enums.Clear();
    }

    /// <summary>Adds the types of a serialized FileDescriptorSet; throws with the reason when it is not one.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e) { throw new LuaException("pb.load: not a serialized FileDescriptorSet: " + e.Message); }
        // Gathered apart from the live tables, so a failure partway, such as a duplicate field
        // number in ToDictionary, leaves the types loaded earlier as they were.
        var messages = new Dictionary<string, PbMessage>(StringComparer.Ordinal);
        var enums = new Dictionary<string, PbEnum>(StringComparer.Ordinal);
        foreach (FileDescriptorProto file in set.File)
        {
            // A file with no syntax entry follows the proto2 rules.
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (EnumDescriptorProto e in file.EnumType) AddEnum(enums, prefix, e);
            foreach (DescriptorProto m in file.MessageType) AddMessage(messages, enums, prefix, m, proto3);
        }
        // types of a later set replace those of the same name; references resolve again on next use
        foreach (var kv in enums) _enums[kv.Key] = kv.Value;
        foreach (var kv in messages) _messages[kv.Key] = kv.Value;
        // Covers older messages too, because their fields may still point at objects that were
        // just replaced.
        foreach (PbMessage m in _messages.Values) m.Resolved = false;
    }

    private static void AddEnum(Dictionary<string, PbEnum> enums, string prefix, EnumDescriptorProto e)
    {
        var pe = new PbEnum { FullName = prefix + e.Name };
        bool first = true;
        foreach (EnumValueDescriptorProto v in e.Value)
        {
            pe.ByName[v.Name] = v.Number;
            pe.ByValue.TryAdd(v.Number, v.Name);
            if (first) pe.First = v.Number;
            first = false;
        }
        enums[pe.FullName] = pe;
    }

    private static void AddMessage(Dictionary<string, PbMessage> messages, Dictionary<string, PbEnum> enums, string prefix, DescriptorProto m, bool proto3)
    {
        // Nested types receive this name as their prefix: package "a", message "M" and nested "N"
        // give "a.M.N".
        string full = prefix + m.Name;
        var fields = new List<PbField>();
        foreach (FieldDescriptorProto f in m.Field)
        {
            bool repeated = f.Label == FieldLabel.Repeated;
            // TypeName loses its leading dot to match the table keys. Under proto3 a plain scalar
            // has no presence, but an optional field, a oneof member or a message has.
            var pf = new PbField
            {
                Name = f.Name,
                NameUtf8 = System.Text.Encoding.UTF8.GetBytes(f.Name),
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                TypeName = f.HasTypeName ? f.TypeName.TrimStart('.') : null,
                HasPresence = !proto3 || f.Proto3Optional || f.HasOneofIndex || f.Type == FieldType.Message,
            };
            // proto3 packs repeated numbers unless told not to; proto2 only when told
            bool packable = repeated && pf.IsScalarNumeric;
            pf.Packed = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            fields.Add(pf);
        }
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        var pm = new PbMessage
        {
            FullName = full,
            Proto3 = proto3,
            IsMapEntry = m.Options?.MapEntry == true,
            Fields = fields.ToArray(),
            ByNumber = fields.ToDictionary(f => f.Number),
        };
        // Registered under its full name, so a repeated name within one set keeps the last
        // definition.
        messages[full] = pm;
        foreach (EnumDescriptorProto e in m.EnumType) AddEnum(enums, full + ".", e);
        foreach (DescriptorProto nested in m.NestedType) AddMessage(messages, enums, full + ".", nested, proto3);
    }

    public PbMessage FindMessage(string name)
    {
        if (name is null) return null;
        if (!_messages.TryGetValue(name.TrimStart('.'), out PbMessage m)) return null;
        if (!m.Resolved) Resolve(m);
        return m;
    }

    public PbEnum FindEnum(string name) => name is not null && _enums.TryGetValue(name.TrimStart('.'), out PbEnum e) ? e : null;

    /// <summary>Resolves the field types of a message reached through another one.</summary>
    public PbMessage Ready(PbMessage m)
    {
        if (!m.Resolved) Resolve(m);
        return m;
    }

    private void Resolve(PbMessage m)
    {
        // Binds only this message's direct fields and does not descend, so a type that contains
        // itself causes no endless recursion.
        foreach (PbField f in m.Fields)
        {
            f.Message = null;
            f.Enum = null;
            if (f.Type is FieldType.Message or FieldType.Group)
            {
                // A missing message type is an error, unlike a missing enum. Resolved then stays
                // false, so a lookup after the type has been loaded tries again.
                if (!_messages.TryGetValue(f.TypeName ?? "", out f.Message))
                    throw new LuaException($"pb: type '{f.TypeName}' of field '{m.FullName}.{f.Name}' is not loaded");
            }
            else if (f.Type == FieldType.Enum)
            {
                // an enum that was not loaded still travels as numbers
                _enums.TryGetValue(f.TypeName ?? "", out f.Enum);
            }
        }
        m.Resolved = true;
    }

    public bool Has(string name) => name is not null && (_messages.ContainsKey(name.TrimStart('.')) || _enums.ContainsKey(name.TrimStart('.')));

    public bool IsEnum(string name) => name is not null && _enums.ContainsKey(name.TrimStart('.'));
}
