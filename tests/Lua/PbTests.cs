/*
 * Checks the pb module, which encodes Lua tables to protobuf wire bytes and decodes them again,
 * using schemas loaded at run time. Schemas are built in C# as serialized FileDescriptorSets,
 * loaded by NewState through pb.load, and then used from scripts. Google.Protobuf serves as the
 * reference: expected bytes come from its CodedOutputStream or its generated types, and a few are
 * written out by hand. The remaining tests cover defaults, options, malformed input and missing
 * types, and a property test compares random messages byte for byte.
 */
using CsCheck;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Tidewright.Lua.Tests;

public class PbTests
{
    // a small schema built the way protoc describes it
    private static FieldDescriptorProto F(string name, int number, FieldType type, string typeName = null,
        bool repeated = false, bool? packed = null, bool optional3 = false)
    {
        // Singular proto3 fields also carry the label Optional in a descriptor, so the label tells
        // only whether the field repeats, not whether it tracks presence.
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = repeated ? Label.Repeated : Label.Optional };
        // Needed for message and enum fields only. It is the fully qualified name with a leading
        // dot, such as .tw.Mood.
        if (typeName is not null) f.TypeName = typeName;
        // Null and false differ here. Without options a repeated proto3 number is packed by
        // default, so the unpacked form has to be asked for with an explicit false.
        if (packed is not null) f.Options = new FieldOptions { Packed = packed.Value };
        if (optional3)
        {
            // Descriptors express a proto3 optional field as the sole member of a synthetic oneof.
            // Index 0 points at the first OneofDecl of the enclosing message, so that message must
            // declare one, as Ship does with _maybe, and this helper suits one such field per
            // message.
            f.Proto3Optional = true;
            f.OneofIndex = 0;
        }
        return f;
    }

    /// <summary>
    /// On the wire a map is a repeated message with the key as field 1 and the value as field 2,
    /// and the MapEntry option is what marks it as a map. The entry type is nested in the message
    /// that owns the field and named after it, so cargo uses CargoEntry. valueType is needed only
    /// when the values are messages or enums.
    /// </summary>
    private static DescriptorProto MapEntry(string name, FieldType key, FieldType value, string valueType = null) => new()
    {
        Name = name,
        Options = new MessageOptions { MapEntry = true },
        Field = { F("key", 1, key), F("value", 2, value, valueType) },
    };

    /// <summary>
    /// Builds the tw package and returns it as a serialized FileDescriptorSet, the form pb.load
    /// expects. The order of the messages matters: Scalars, Crew, Ship, because the test that
    /// decodes this set as data reads Ship as message_type[3].
    /// </summary>
    internal static byte[] TestSchema()
    {
        var file = new FileDescriptorProto { Name = "tw_test.proto", Package = "tw", Syntax = "proto3" };
        // The first value is zero, as proto3 requires, which makes CALM the default. The gap
        // between 1 and 7 lets a test tell a value's number from its position in the list.
        file.EnumType.Add(new EnumDescriptorProto
        {
            Name = "Mood",
            Value = { new EnumValueDescriptorProto { Name = "CALM", Number = 0 }, new EnumValueDescriptorProto { Name = "ROUGH", Number = 1 }, new EnumValueDescriptorProto { Name = "STORM", Number = 7 } },
        });
        // Has one singular field for each protobuf scalar type, plus an enum. Number 16 is the
        // first whose tag needs two bytes, since 16 << 3 is 128 and a varint byte holds seven
        // bits, so si64 also covers longer tags.
        file.MessageType.Add(new DescriptorProto
        {
            Name = "Scalars",
            Field =
            {
                F("d", 1, FieldType.Double), F("f", 2, FieldType.Float), F("i64", 3, FieldType.Int64), F("u64", 4, FieldType.Uint64),
                F("i32", 5, FieldType.Int32), F("fx64", 6, FieldType.Fixed64), F("fx32", 7, FieldType.Fixed32), F("b", 8, FieldType.Bool),
                F("s", 9, FieldType.String), F("by", 10, FieldType.Bytes), F("u32", 11, FieldType.Uint32), F("mood", 12, FieldType.Enum, ".tw.Mood"),
                F("sf32", 13, FieldType.Sfixed32), F("sf64", 14, FieldType.Sfixed64), F("si32", 15, FieldType.Sint32), F("si64", 16, FieldType.Sint64),
            },
        });
        file.MessageType.Add(new DescriptorProto { Name = "Crew", Field = { F("name", 1, FieldType.String), F("rank", 2, FieldType.Int32) } });
        // Collects the shapes that are not plain scalars. packed and unpacked share a type and
        // differ only in how they are written, cargo and berths are maps to a scalar and to a
        // message, and maybe is the one scalar that tracks presence.
        var ship = new DescriptorProto
        {
            Name = "Ship",
            Field =
            {
                F("name", 1, FieldType.String),
                F("crew", 2, FieldType.Message, ".tw.Crew", repeated: true),
                F("packed", 3, FieldType.Int32, repeated: true),
                F("unpacked", 4, FieldType.Int32, repeated: true, packed: false),
                F("cargo", 5, FieldType.Message, ".tw.Ship.CargoEntry", repeated: true),
                F("captain", 6, FieldType.Message, ".tw.Crew"),
                F("moods", 7, FieldType.Enum, ".tw.Mood", repeated: true),
                F("berths", 8, FieldType.Message, ".tw.Ship.BerthsEntry", repeated: true),
                F("maybe", 9, FieldType.Int32, optional3: true),
                F("tags", 10, FieldType.String, repeated: true),
            },
            NestedType = { MapEntry("CargoEntry", FieldType.String, FieldType.Int32), MapEntry("BerthsEntry", FieldType.Int32, FieldType.Message, ".tw.Crew") },
            OneofDecl = { new OneofDescriptorProto { Name = "_maybe" } },
        };
        file.MessageType.Add(ship);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// Turns runtime descriptors back into their descriptor messages through the serialized form.
    /// Imports are not followed, so the caller has to pass each file that the types depend on.
    /// </summary>
    private static byte[] SetOf(params Google.Protobuf.Reflection.FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var f in files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>
    /// Without arguments the state gets TestSchema. Passing a schema replaces it, and the tw types
    /// are then unknown. The assert on pb.load stops a test whose schema was refused before it runs
    /// on missing types.
    /// </summary>
    private static LuaState NewState(params byte[][] schemas)
    {
        var lua = new LuaState();
        lua.OpenPb();
        // The global matters: the dotted path pb.load below resolves through it, and later scripts
        // call pb by that name.
        lua.DoString("pb = require 'pb'");
        using LuaFunction load = lua.GetFunction("pb.load");
        foreach (byte[] s in schemas.Length == 0 ? new[] { TestSchema() } : schemas)
            Assert.True(load.Invoke<LuaByteBuffer, bool>(s));
        return lua;
    }

    /// <summary>
    /// Both strings are pasted into Lua source, so table may be any Lua expression, including one
    /// that reads a global or calls pb.decode.
    /// </summary>
    private static byte[] Encode(LuaState lua, string type, string table)
    {
        // The call is wrapped in a function because DoString hands strings back as text, which
        // would not preserve binary output. Invoke<byte[]> on the returned function fetches the
        // bytes as they are.
        using var f = (LuaFunction)lua.DoString($"return function() return pb.encode('{type}', {table}) end")[0];
        return f.Invoke<byte[]>();
    }

    private static byte[] Google(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // CodedOutputStream buffers its writes, so without the flush the array could come out
        // short or empty.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Pairs a Lua table with the writes that give its expected bytes. Lua numbers are doubles, so
    /// integers are exact only up to 2^53 (9007199254740992), and the extremes of the 64-bit types
    /// are given as decimal strings. Negative numbers depend on the type: int32 -1 is sign-extended
    /// to a ten-byte varint, while sint32 -1 is zigzagged to the single byte 1. The string and
    /// bytes rows contain a zero byte, which must not end the value early.
    /// </summary>
    public static IEnumerable<object[]> ScalarCases() => new (string Lua, Action<CodedOutputStream> Expected)[]
    {
        ("{ d = -2.5 }", o => { o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(-2.5); }),
        ("{ f = 0.25 }", o => { o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(0.25f); }),
        ("{ i64 = -9007199254740992 }", o => { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(-9007199254740992); }),
        ("{ i64 = '-9223372036854775808' }", o => { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(long.MinValue); }),
        ("{ u64 = '18446744073709551615' }", o => { o.WriteTag(4, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue); }),
        ("{ i32 = -1 }", o => { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(-1); }),
        ("{ i32 = 2147483647 }", o => { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(int.MaxValue); }),
        ("{ fx64 = 2^40 }", o => { o.WriteTag(6, WireFormat.WireType.Fixed64); o.WriteFixed64(1UL << 40); }),
        ("{ fx32 = 4294967295 }", o => { o.WriteTag(7, WireFormat.WireType.Fixed32); o.WriteFixed32(uint.MaxValue); }),
        ("{ b = true }", o => { o.WriteTag(8, WireFormat.WireType.Varint); o.WriteBool(true); }),
        ("{ s = '航海\\0log' }", o => { o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteString("航海\0log"); }),
        ("{ by = '\\0\\255\\1' }", o => { o.WriteTag(10, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255, 1)); }),
        ("{ u32 = 300 }", o => { o.WriteTag(11, WireFormat.WireType.Varint); o.WriteUInt32(300); }),
        ("{ mood = 'STORM' }", o => { o.WriteTag(12, WireFormat.WireType.Varint); o.WriteEnum(7); }),
        ("{ mood = 1 }", o => { o.WriteTag(12, WireFormat.WireType.Varint); o.WriteEnum(1); }),
        ("{ sf32 = -5 }", o => { o.WriteTag(13, WireFormat.WireType.Fixed32); o.WriteSFixed32(-5); }),
        ("{ sf64 = -5 }", o => { o.WriteTag(14, WireFormat.WireType.Fixed64); o.WriteSFixed64(-5); }),
        ("{ si32 = -1 }", o => { o.WriteTag(15, WireFormat.WireType.Varint); o.WriteSInt32(-1); }),
        ("{ si64 = -1234567890123 }", o => { o.WriteTag(16, WireFormat.WireType.Varint); o.WriteSInt64(-1234567890123); }),
        // proto3: zeros, empty strings, false and the first enum value are not written
        ("{ d = 0, i32 = 0, s = '', b = false, mood = 'CALM', by = '' }", _ => { }),
    }.Select(c => new object[] { c.Lua, c.Expected });

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Scalars_encode_as_the_reference_writer_does_and_decode_back(string table, Action<CodedOutputStream> expected)
    {
        using var lua = NewState();
        byte[] bytes = Encode(lua, "tw.Scalars", table);
        Assert.Equal(Google(expected), bytes);
        // decoding and encoding again gives the same bytes, but for 64-bit values beyond 2^53 which arrive as doubles
        if (table.Contains("'1844")) return;
        // The minimum int64 case still gets this far, since -2^63 is exact as a double, whereas
        // 18446744073709551615 would round up to 2^64. The global lets the expression below decode
        // and encode again inside Lua, without the bytes turning into text.
        lua["bytes"] = bytes;
        Assert.Equal(bytes, Encode(lua, "tw.Scalars", "pb.decode('tw.Scalars', bytes)"));
    }

    [Fact]
    public void Decoding_proto3_fills_defaults_and_names_enums()
    {
        using var lua = NewState();
        // The input has no bytes at all, so the values that come back can only be defaults from
        // the schema.
        object[] r = lua.DoString("local m = pb.decode('tw.Scalars', '') return m.d, m.s, m.b, m.mood, m.by, m.si64");
        Assert.Equal(new object[] { 0.0, "", false, "CALM", "", 0.0 }, r);
        // The type name is accepted with a leading dot as well. Repeated and map fields decode to
        // empty tables, for which next gives nil, while captain and maybe stay nil because an
        // unset message or optional field has no default filled in.
        r = lua.DoString("local s = pb.decode('.tw.Ship', '') return #s.crew, #s.packed, next(s.cargo), s.captain, s.maybe");
        Assert.Equal(new object[] { 0.0, 0.0, null, null, null }, r);
        // Options stay in force on the state, so the order counts: the defaults and enum names
        // above must be checked before either option is set.
        lua.DoString("pb.option('enum_as_value')");
        Assert.Equal(7.0, lua.DoString("return pb.decode('tw.Scalars', pb.encode('tw.Scalars', { mood = 'STORM' })).mood")[0]);
        lua.DoString("pb.option('no_default_values')");
        // d is absent from the input and now stays nil, where the first decode in this test gave
        // 0.
        Assert.Null(lua.DoString("return pb.decode('tw.Scalars', '').d")[0]);
    }

    [Fact]
    public void Nested_repeated_and_map_fields_round_trip()
    {
        using var lua = NewState();
        object[] r = lua.DoString("""
            local ship = {
              name = 'Heron', captain = { name = 'Lin', rank = 9 },
              crew = { { name = 'Ada', rank = 1 }, { name = 'Bo', rank = 2 } },
              packed = { 1, -2, 300 }, unpacked = { 4, 5 }, moods = { 'ROUGH', 'STORM', 'CALM' },
              cargo = { salt = 3, tea = 0 }, berths = { [2] = { name = 'Cy' } }, maybe = 0, tags = { 'a', '' },
            }
            local s = pb.decode('tw.Ship', pb.encode('tw.Ship', ship))
            return s.name, s.captain.name, s.captain.rank, #s.crew, s.crew[2].name, s.packed[2], s.packed[3],
                   s.unpacked[2], s.moods[2], s.moods[3], s.cargo.salt, s.cargo.tea, s.berths[2].name, s.berths[2].rank, s.maybe, #s.tags
            """);
        // Zeros are dropped only for singular fields without presence. tea = 0 in the map, maybe =
        // 0, the CALM inside moods and the empty tag therefore all survive the trip. The rank of
        // berths[2] was never given, and its 0 is a default filled in by decoding.
        Assert.Equal(new object[] { "Heron", "Lin", 9.0, 2.0, "Bo", -2.0, 300.0, 5.0, "STORM", "CALM", 3.0, 0.0, "Cy", 0.0, 0.0, 2.0 }, r);
    }

    [Fact]
    public void Repeated_numbers_are_packed_unless_told_and_either_form_decodes()
    {
        using var lua = NewState();
        // A tag is the field number shifted left by 3 plus the wire type. 0x1A is field 3 with
        // type 2, followed by one length of 3 and the three values.
        Assert.Equal(new byte[] { 0x1A, 3, 1, 2, 3 }, Encode(lua, "tw.Ship", "{ packed = { 1, 2, 3 } }"));
        // 0x20 is field 4 with type 0, so the tag is repeated before each value and no length is
        // written.
        Assert.Equal(new byte[] { 0x20, 1, 0x20, 2 }, Encode(lua, "tw.Ship", "{ unpacked = { 1, 2 } }"));
        // The forms are swapped against the schema. 0x22 is field 4 as a packed block although it
        // is declared unpacked, and 0x18 below is field 3 value by value although it is packed.
        // Protobuf readers must accept both.
        lua["packedForm"] = new byte[] { 0x22, 2, 7, 8 };
        lua["plainForm"] = new byte[] { 0x18, 7, 0x18, 8 };
        Assert.Equal(new object[] { 7.0, 8.0, 7.0, 8.0 },
            lua.DoString("local a, b = pb.decode('tw.Ship', packedForm), pb.decode('tw.Ship', plainForm) return a.unpacked[1], a.unpacked[2], b.packed[1], b.packed[2]"));
    }

    [Fact]
    public void Messages_agree_with_the_reference_implementation_both_ways()
    {
        // Loads the schema of google.protobuf.Struct in place of the test schema. Its types are
        // recursive, with a map of Value, which can itself hold a list or another Struct.
        using var lua = NewState(SetOf(StructReflection.Descriptor));
        // encoded by pb, parsed by the reference
        byte[] bytes = Encode(lua, "google.protobuf.Struct", """
            { fields = {
                speed = { number_value = 12.5 },
                name = { string_value = '海鸥' },
                flags = { list_value = { values = { { bool_value = true }, { null_value = 'NULL_VALUE' } } } },
                inner = { struct_value = { fields = { depth = { number_value = -3 } } } },
            } }
            """);
        // Parsing with another implementation catches a mistake that pb would make alike in both
        // directions and that a round trip would hide.
        var parsed = Struct.Parser.ParseFrom(bytes);
        Assert.Equal(12.5, parsed.Fields["speed"].NumberValue);
        Assert.Equal("海鸥", parsed.Fields["name"].StringValue);
        Assert.True(parsed.Fields["flags"].ListValue.Values[0].BoolValue);
        // NULL_VALUE is enum number 0. As a member of a oneof it has to be written even so, or the
        // parsed value would have no kind set.
        Assert.Equal(Value.KindOneofCase.NullValue, parsed.Fields["flags"].ListValue.Values[1].KindCase);
        Assert.Equal(-3, parsed.Fields["inner"].StructValue.Fields["depth"].NumberValue);

        // written by the reference, decoded by pb
        var source = new Struct { Fields = { ["a"] = Value.ForNumber(1.5), ["b"] = Value.ForList(Value.ForString("x"), Value.ForBool(false)) } };
        // Here the reference is the writer. Its false sits in a oneof and is therefore on the
        // wire, so pb has to read it from there.
        lua["bytes"] = source.ToByteArray();
        Assert.Equal(new object[] { 1.5, "x", false, 2.0 },
            lua.DoString("local s = pb.decode('google.protobuf.Struct', bytes) local l = s.fields.b.list_value.values return s.fields.a.number_value, l[1].string_value, l[2].bool_value, #l"));
    }

    [Fact]
    public void A_descriptor_set_decodes_as_a_message_of_descriptor_proto()
    {
        // The schema loaded here is descriptor.proto itself, and the test schema becomes the data,
        // so pb decodes a description of messages as an ordinary message.
        using var lua = NewState(SetOf(DescriptorReflection.Descriptor));
        lua["bytes"] = TestSchema();
        object[] r = lua.DoString("""
            local set = pb.decode('google.protobuf.FileDescriptorSet', bytes)
            local file = set.file[1]
            local ship = file.message_type[3]
            return file.package, file.syntax, ship.name, ship.field[2].type_name, ship.field[2].label, ship.nested_type[1].options.map_entry
            """);
        // Ship is the third message because Lua counts from 1, and its first nested type is
        // CargoEntry, whose options mark it as a map entry. The label arrives as the enum's name,
        // not its number.
        Assert.Equal(new object[] { "tw", "proto3", "Ship", ".tw.Crew", "LABEL_REPEATED", true }, r);
    }

    /// <summary>
    /// In the decode rows the Lua escapes are decimal bytes, and the first is a tag. \40 is 5
    /// &lt;&lt; 3, field i32 with its value missing. \42 and \47 are the same field with wire types
    /// 2 and 7. \74 is field 9 with a length of 5 but too few bytes after it. \163 and \167 are
    /// field 20, which the schema lacks, with types 3 and 7, so unknown fields are checked too. In
    /// the last row captain holds three bytes, and the name inside it claims five.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('tw.Nope', {})", "pb.encode: unknown message type 'tw.Nope'")]
    [InlineData("pb.decode('tw.Nope', '')", "pb.decode: unknown message type 'tw.Nope'")]
    [InlineData("pb.encode('tw.Scalars', { i32 = 'many' })", "field 'tw.Scalars.i32': number expected (got string)")]
    [InlineData("pb.encode('tw.Scalars', { i32 = 1.5 })", "field 'tw.Scalars.i32': integer expected, got 1.5")]
    [InlineData("pb.encode('tw.Scalars', { i32 = 2^31 })", "field 'tw.Scalars.i32': 2147483648 is out of range")]
    [InlineData("pb.encode('tw.Scalars', { u32 = -1 })", "field 'tw.Scalars.u32': -1 is out of range")]
    [InlineData("pb.encode('tw.Scalars', { mood = 'CALMISH' })", "'CALMISH' is not a value of enum tw.Mood")]
    [InlineData("pb.encode('tw.Scalars', { b = 1 })", "field 'tw.Scalars.b': boolean expected")]
    [InlineData("pb.encode('tw.Ship', { captain = 'Lin' })", "field 'tw.Ship.captain': table expected")]
    [InlineData("pb.encode('tw.Ship', { crew = 3 })", "field 'tw.Ship.crew': table expected for a repeated field")]
    [InlineData("pb.encode('tw.Scalars', 5)", "bad argument #2 to 'pb.encode' (table expected, got number)")]
    [InlineData("pb.decode('tw.Scalars', '\\40')", "malformed bytes for 'tw.Scalars': truncated varint at byte 1")]
    [InlineData("pb.decode('tw.Scalars', '\\74\\5ab')", "length 5 runs past the end at byte 1")]
    [InlineData("pb.decode('tw.Scalars', '\\42\\0')", "wire type 2 does not fit field 'i32' (int32)")]
    [InlineData("pb.decode('tw.Scalars', '\\167\\1')", "invalid wire type 7")]
    [InlineData("pb.decode('tw.Scalars', '\\47')", "wire type 7 does not fit field 'i32'")]
    [InlineData("pb.decode('tw.Scalars', '\\0')", "field number 0")]
    [InlineData("pb.decode('tw.Scalars', '\\163\\1')", "groups are not supported")]
    [InlineData("pb.decode('tw.Scalars', ('\\128'):rep(11))", "varint longer than 10 bytes")]
    [InlineData("pb.decode('tw.Ship', '\\50\\3\\10\\5a')", "length 5 runs past the end")]
    public void Unknown_types_bad_values_and_malformed_bytes_are_clear_errors(string call, string expected)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        // Contains is used because the expected text is only part of the message, for instance
        // without the byte position in some rows.
        Assert.Contains(expected, e.LuaMessage);
        // the error is an ordinary script error: scripts can catch it
        Assert.Equal(false, lua.DoString($"return (pcall(function() return {call} end))")[0]);
    }

    [Fact]
    public void Loading_what_is_not_a_descriptor_set_returns_false_with_a_reason()
    {
        using var lua = NewState();
        // pb.load does not raise on bad input. It returns false and a reason, so the script has to
        // look at the result.
        object[] r = lua.DoString("return pb.load('\\255\\255\\255 not a descriptor set')");
        Assert.Equal(false, r[0]);
        Assert.Contains("not a serialized FileDescriptorSet", (string)r[1]);
        // The failed load must leave the types loaded earlier usable.
        Assert.Equal("table", lua.DoString("return type(pb.decode('tw.Ship', ''))")[0]);
        // pb.type returns the full name with its leading dot, even when asked without one,
        // followed by the kind.
        Assert.Equal(new object[] { ".tw.Mood", "enum" }, lua.DoString("return pb.type('tw.Mood')"));
        // The lookup works both ways: a number gives the name and a name gives the number.
        Assert.Equal(new object[] { "STORM", 1.0 }, lua.DoString("return pb.enum('tw.Mood', 7), pb.enum('tw.Mood', 'ROUGH')"));
        lua.DoString("pb.clear()");
        Assert.Null(lua.DoString("return pb.type('tw.Ship')")[0]);
    }

    [Fact]
    public void A_field_of_a_type_never_loaded_is_reported_by_name()
    {
        // Holder refers to a type that no file in the set defines. pb.load accepts such a set, as
        // the assert in NewState shows, so the gap comes to light only when the type is used.
        var file = new FileDescriptorProto { Name = "x.proto", Package = "x", Syntax = "proto3" };
        file.MessageType.Add(new DescriptorProto { Name = "Holder", Field = { F("thing", 1, FieldType.Message, ".x.Missing") } });
        using var lua = NewState(new FileDescriptorSet { File = { file } }.ToByteArray());
        // The table is empty and thing is never set, yet encoding still reports the missing type.
        var e = Assert.Throws<LuaException>(() => lua.DoString("pb.encode('x.Holder', {})"));
        Assert.Contains("type 'x.Missing' of field 'x.Holder.thing' is not loaded", e.LuaMessage);
    }

    /// <summary>
    /// Holds one random input for the property test below. It covers part of tw.Scalars: u64, the
    /// fixed-width integers and mood are tested only by the fixed cases above.
    /// </summary>
    private sealed record Scalars(double D, float F, long I64, int I32, bool B, string S, byte[] By, uint U32, int Si32, long Si64);

    [Fact]
    public void Generated_messages_encode_byte_for_byte_like_the_reference_and_round_trip()
    {
        using var lua = NewState();
        // encodeScalars keeps its result in the global last instead of returning it, so the ten
        // arguments can go through the untyped Call, and lastBytes then fetches the result through
        // a typed Invoke.
        lua.DoString("""
            function encodeScalars(d, f, i64, i32, b, s, by, u32, si32, si64)
              last = pb.encode('tw.Scalars', { d = d, f = f, i64 = i64, i32 = i32, b = b, s = s, by = by, u32 = u32, si32 = si32, si64 = si64 })
            end
            function lastBytes() return last end
            function roundTrip(bytes) return pb.encode('tw.Scalars', pb.decode('tw.Scalars', bytes)) end
            """);
        using LuaFunction encodeFn = lua.GetFunction("encodeScalars");
        using LuaFunction roundTrip = lua.GetFunction("roundTrip");
        // the encoding is binary: read it back as bytes, never through a decoded string
        using LuaFunction lastBytes = lua.GetFunction("lastBytes");
        // Up to 2^53 a double holds each integer exactly. A larger long could be rounded on its
        // way into Lua, and the comparison would fail for a reason that has nothing to do with the
        // encoder.
        const long Exact = 1L << 53;
        // The ranges keep the inputs comparable. Doubles and floats are finite, and the characters
        // stop at U+9FFF, below the surrogates that start at U+D800, so each string is valid
        // Unicode and has one UTF-8 form. Strings and arrays may be empty, which covers fields
        // that are left out.
        var gen =
            from a in Gen.Select(Gen.Double[-1e300, 1e300], Gen.Float[-1e30f, 1e30f], Gen.Long[-Exact, Exact], Gen.Int)
            from b in Gen.Select(Gen.Bool, Gen.String[Gen.Char['\u0001', '\u9fff'], 0, 20], Gen.Byte.Array[0, 20])
            from c in Gen.Select(Gen.UInt, Gen.Int, Gen.Long[-Exact, Exact])
            select new Scalars(a.Item1, a.Item2, a.Item3, a.Item4, b.Item1, b.Item2, b.Item3, c.Item1, c.Item2, c.Item3);
        // Runs the body on 300 generated values. They share one state and the global last, so each
        // pass has to encode before it reads last.
        gen.Sample(v =>
        {
            // The LuaByteBuffer wrapper passes the array to Lua as a string of raw bytes. The
            // arguments are matched by position, so their order must follow the parameters of
            // encodeScalars.
            encodeFn.Call(v.D, v.F, v.I64, v.I32, v.B, v.S, new LuaByteBuffer(v.By), v.U32, v.Si32, v.Si64);
            byte[] ours = lastBytes.Invoke<byte[]>();
            byte[] reference = Google(o =>
            {
                // CodedOutputStream writes whatever it is told to, so these conditions supply the
                // proto3 rule that default values are left out. The fields go in rising field
                // number, and pb must use the same order for the arrays to match.
                if (v.D != 0) { o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(v.D); }
                if (v.F != 0) { o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(v.F); }
                if (v.I64 != 0) { o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt64(v.I64); }
                if (v.I32 != 0) { o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(v.I32); }
                if (v.B) { o.WriteTag(8, WireFormat.WireType.Varint); o.WriteBool(true); }
                if (v.S.Length > 0) { o.WriteTag(9, WireFormat.WireType.LengthDelimited); o.WriteString(v.S); }
                if (v.By.Length > 0) { o.WriteTag(10, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(v.By)); }
                if (v.U32 != 0) { o.WriteTag(11, WireFormat.WireType.Varint); o.WriteUInt32(v.U32); }
                if (v.Si32 != 0) { o.WriteTag(15, WireFormat.WireType.Varint); o.WriteSInt32(v.Si32); }
                if (v.Si64 != 0) { o.WriteTag(16, WireFormat.WireType.Varint); o.WriteSInt64(v.Si64); }
            });
            Assert.Equal(reference, ours);
            // Decoding and encoding again must give the same bytes, which shows that the defaults
            // filled in by decoding are left out once more on the way back.
            Assert.Equal(ours, roundTrip.Invoke<byte[], byte[]>(ours));
        }, iter: 300, threads: 1); // a Lua state belongs to one thread
    }
}
