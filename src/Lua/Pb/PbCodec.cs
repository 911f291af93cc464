/*
 * Turns Lua tables into protobuf wire bytes and back by walking message descriptors, with values
 * passing through the Lua stack. Encode clears the one shared writer, then EncodeMessage looks up
 * each described field and hands it to EncodeRepeated, EncodeMap or WriteValue, which recurses for
 * nested messages. Decode runs the other way: DecodeMessage reads tags, PushValue and
 * DecodeMapEntry put values on the stack, and FillDefaults completes the table. Nested descriptors
 * are passed through the schema's Ready before their fields are used. Helpers expect absolute
 * stack indexes, and the loops restore the stack top after each field.
 */
using System.Globalization;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Tidewright.Lua.Pb;

/// <summary>
/// Tested at the end of each decoded message: Auto fills in absent fields only when that message is
/// proto3, Use does it for proto2 as well, and None leaves them absent.
/// </summary>
internal enum PbDefaults { Auto, Use, None }

/// <summary>
/// Encodes script tables to protocol-buffer bytes and decodes bytes to tables, driven by the loaded
/// descriptors. Fields are read raw (a table's __index is not consulted). 64-bit integers travel as script
/// numbers (doubles): exact up to 2^53; a string of digits is accepted when encoding, for larger values.
/// </summary>
internal sealed unsafe class PbCodec
{
    /// <summary>
    /// The outermost message has depth 0, so depth 100 still passes and 101 throws. The limit also
    /// ends the encoding of a table that contains itself, which would otherwise recurse until the
    /// process stack ran out.
    /// </summary>
    private const int MaxDepth = 100;

    private readonly LuaState _s;
    private readonly PbSchema _schema;
    private readonly PbWriter _w = new();

    /// <summary>
    /// Affects decoding only; the encoder takes enum names and numbers whatever this says.
    /// </summary>
    public bool EnumAsName = true;
    public PbDefaults Defaults = PbDefaults.Auto;

    public PbCodec(LuaState s, PbSchema schema)
    {
        _s = s;
        _schema = schema;
    }

    // ---- encoding ------------------------------------------------------------------------------------

    /// <summary>Encodes the table at idx; the bytes stay valid until the next encode.</summary>
    public ReadOnlySpan<byte> Encode(IntPtr L, PbMessage m, int idx)
    {
        // Resetting at the start, not the end, keeps the returned span usable and also clears what
        // an encode that threw halfway had written.
        _w.Reset();
        EncodeMessage(L, m, idx, 0);
        return _w.Written;
    }

    /// <summary>
    /// Writes the fields in descriptor order, so table keys that the descriptor doesn't know are
    /// ignored. The index must be absolute: the name is pushed before the lookup, which would shift
    /// a relative one.
    /// </summary>
    private void EncodeMessage(IntPtr L, PbMessage m, int idx, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.encode: messages nested deeper than {MaxDepth}");
        // Raw stack pushes do not grow the Lua stack, so each level reserves its own slots. A map
        // needs the most here: the field's table, a key, a value and the copies of both, five in
        // all.
        if (lua_checkstack(L, 8) == 0) throw new LuaException("pb.encode: out of stack");
        foreach (PbField f in m.Fields)
        {
            fixed (byte* name = f.NameUtf8) lua_pushlstring(L, name, (nuint)f.NameUtf8.Length);
            lua_rawget(L, idx);
            int v = lua_gettop(L);
            int t = lua_type(L, v);
            if (t != (int)LuaType.Nil)
            {
                // Maps are tested first because protobuf describes a map as a repeated field of
                // entry messages. A single field without presence is left out when it holds its
                // default, so a proto3 int32 of 0 costs no bytes, while an optional one set to 0
                // is written.
                if (f.IsMap) EncodeMap(L, m, f, v, depth);
                else if (f.Repeated) EncodeRepeated(L, m, f, v, depth);
                else if (f.HasPresence || !IsDefault(L, f, v))
                {
                    _w.Tag(f.Number, WireType(f.Type));
                    WriteValue(L, m, f, v, depth);
                }
            }
            // Drops the field's value and whatever was left above it, so the next field starts
            // from the same height.
            lua_settop(L, v - 1);
        }
    }

    /// <summary>
    /// The raw length decides how many elements are written. A nil hole inside that length reaches
    /// WriteValue and raises a type error there.
    /// </summary>
    private void EncodeRepeated(IntPtr L, PbMessage m, PbField f, int v, int depth)
    {
        if (lua_type(L, v) != (int)LuaType.Table) throw FieldError(m, f, "table expected for a repeated field", L, v);
        int n = (int)lua_objlen(L, v);
        // An empty list leaves no trace in the bytes, so the reader can't tell it from an absent
        // field.
        if (n == 0) return;
        if (f.Packed)
        {
            // Packed elements share one tag and one length and follow each other without tags of
            // their own. For field 1 of type int32, {1, 2, 300} gives tag 0A and the four payload
            // bytes 01 02 AC 02.
            _w.Tag(f.Number, 2);
            int start = _w.BeginLength();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteValue(L, m, f, lua_gettop(L), depth);
                lua_pop(L, 1);
            }
            _w.EndLength(start);
            return;
        }
        int wt = WireType(f.Type);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            _w.Tag(f.Number, wt);
            WriteValue(L, m, f, lua_gettop(L), depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Each pair becomes a small length-delimited message with the key as field 1 and the value as
    /// field 2. Both are written even when they hold defaults. Pairs come out in lua_next order,
    /// which Lua leaves unspecified, so equal tables may give different bytes.
    /// </summary>
    private void EncodeMap(IntPtr L, PbMessage m, PbField f, int v, int depth)
    {
        if (lua_type(L, v) != (int)LuaType.Table) throw FieldError(m, f, "table expected for a map field", L, v);
        PbMessage entry = _schema.Ready(f.Message);
        PbField key = entry.ByNumber[1], value = entry.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            // work on copies: converting the key in place would break the traversal
            int top = lua_gettop(L);
            // The key is at top - 1 and the value at top, so the copies land at top + 1 and top +
            // 2, the indexes used below.
            lua_pushvalue(L, top - 1);
            lua_pushvalue(L, top);
            _w.Tag(f.Number, 2);
            int start = _w.BeginLength();
            _w.Tag(1, WireType(key.Type));
            WriteValue(L, entry, key, top + 1, depth);
            _w.Tag(2, WireType(value.Type));
            WriteValue(L, entry, value, top + 2, depth);
            _w.EndLength(start);
            // Removes the value and both copies but keeps the key, which lua_next needs to find
            // the following pair.
            lua_settop(L, top - 1);
        }
    }

    /// <summary>
    /// Shared by both directions: the encoder puts the result in the tag and the decoder demands it
    /// from the tag. 1 is eight fixed bytes, 5 is four, 2 is length-prefixed, 3 opens a group and 0
    /// is a varint. Groups get a number here but are refused by WriteValue and PushValue.
    /// </summary>
    private static int WireType(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        FieldType.Group => 3,
        _ => 0,
    };

    /// <summary>
    /// Asked only for single fields without presence. An enum given by name counts as default when
    /// the name maps to 0. A digit string such as "0" for a 64-bit field does not count, so it is
    /// written out explicitly.
    /// </summary>
    private bool IsDefault(IntPtr L, PbField f, int v)
    {
        switch (lua_type(L, v))
        {
            case (int)LuaType.Number: return lua_tonumber(L, v) == 0 && f.Type is not (FieldType.String or FieldType.Bytes);
            case (int)LuaType.Boolean: return lua_toboolean(L, v) == 0;
            case (int)LuaType.String:
                if (f.Type is FieldType.String or FieldType.Bytes) return lua_objlen(L, v) == 0;
                if (f.Type == FieldType.Enum && f.Enum is not null)
                    return f.Enum.ByName.TryGetValue(_s.ReadString(L, v), out int e) && e == 0;
                return false;
            default: return false;
        }
    }

    /// <summary>
    /// Writes the value without its tag, since packed elements have none; other callers write the
    /// tag first. The message descriptor is used only to name the field in errors.
    /// </summary>
    private void WriteValue(IntPtr L, PbMessage m, PbField f, int v, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: _w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(L, m, f, v))); break;
            case FieldType.Float: _w.Fixed32(BitConverter.SingleToUInt32Bits((float)Number(L, m, f, v))); break;
            case FieldType.Int64: _w.Varint((ulong)Int64(L, m, f, v)); break;
            case FieldType.Uint64: _w.Varint(UInt64(L, m, f, v)); break;
            // Widening through long extends the sign, as the wire format requires for int32: -1
            // becomes a ten-byte varint, which a reader of int64 also sees as -1.
            case FieldType.Int32: _w.Varint((ulong)(long)(int)Integer(L, m, f, v, int.MinValue, int.MaxValue)); break;
            case FieldType.Fixed64: _w.Fixed64(UInt64(L, m, f, v)); break;
            case FieldType.Fixed32: _w.Fixed32((uint)Integer(L, m, f, v, 0, uint.MaxValue)); break;
            case FieldType.Bool:
                if (lua_type(L, v) != (int)LuaType.Boolean) throw FieldError(m, f, "boolean expected", L, v);
                _w.Varint(lua_toboolean(L, v) != 0 ? 1UL : 0UL);
                break;
            case FieldType.String:
            case FieldType.Bytes:
                ReadOnlySpan<byte> bytes = LuaConvert.StringSpan(L, v, out bool isString);
                if (!isString) throw FieldError(m, f, "string expected", L, v);
                _w.LengthDelimited(bytes);
                break;
            case FieldType.Message:
                if (lua_type(L, v) != (int)LuaType.Table) throw FieldError(m, f, "table expected", L, v);
                // The body's length is known only once it is written, so the body is bracketed by
                // BeginLength and EndLength. Nested messages share the writer, and the pairs must
                // close in reverse order.
                int start = _w.BeginLength();
                EncodeMessage(L, _schema.Ready(f.Message), v, depth + 1);
                _w.EndLength(start);
                break;
            case FieldType.Uint32: _w.Varint((uint)Integer(L, m, f, v, 0, uint.MaxValue)); break;
            case FieldType.Enum: _w.Varint((ulong)(long)EnumValue(L, m, f, v)); break;
            case FieldType.Sfixed32: _w.Fixed32((uint)(int)Integer(L, m, f, v, int.MinValue, int.MaxValue)); break;
            case FieldType.Sfixed64: _w.Fixed64((ulong)Int64(L, m, f, v)); break;
            case FieldType.Sint32:
                int s32 = (int)Integer(L, m, f, v, int.MinValue, int.MaxValue);
                // ZigZag keeps small negative numbers short: 0, -1, 1, -2 become 0, 1, 2, 3. The
                // cast to uint stops the sign from spreading into the upper 32 bits, so the result
                // takes at most five bytes.
                _w.Varint((uint)((s32 << 1) ^ (s32 >> 31)));
                break;
            case FieldType.Sint64:
                long s64 = Int64(L, m, f, v);
                _w.Varint((ulong)((s64 << 1) ^ (s64 >> 63)));
                break;
            default: throw new LuaException($"pb.encode: field '{m.FullName}.{f.Name}' is a group, which is not supported");
        }
    }

    /// <summary>
    /// The type is checked first because lua_tonumber would accept a numeric string such as "12",
    /// which is an error here.
    /// </summary>
    private static double Number(IntPtr L, PbMessage m, PbField f, int v)
    {
        if (lua_type(L, v) != (int)LuaType.Number) throw FieldError(m, f, "number expected", L, v);
        return lua_tonumber(L, v);
    }

    /// <summary>
    /// Serves the types of up to 32 bits, whose bounds a double holds exactly, so the callers'
    /// narrowing casts lose nothing.
    /// </summary>
    private static long Integer(IntPtr L, PbMessage m, PbField f, int v, long min, long max)
    {
        double d = Number(L, m, f, v);
        // This also rejects NaN, which differs from itself and would slip through the range test
        // below. Infinity passes here and fails there.
        if (d != Math.Floor(d)) throw FieldError(m, f, $"integer expected, got {d.ToString(CultureInfo.InvariantCulture)}", L, v);
        if (d < min || d > max) throw FieldError(m, f, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range", L, v);
        return (long)d;
    }

    private long Int64(IntPtr L, PbMessage m, PbField f, int v)
    {
        if (lua_type(L, v) == (int)LuaType.String)
        {
            // Accepts an optional leading sign and digits, with no spaces, separators or exponent.
            if (long.TryParse(_s.ReadString(L, v), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed)) return parsed;
            throw FieldError(m, f, "a string for a 64-bit integer must hold its decimal digits", L, v);
        }
        double d = Number(L, m, f, v);
        if (d != Math.Floor(d)) throw FieldError(m, f, $"integer expected, got {d.ToString(CultureInfo.InvariantCulture)}", L, v);
        // The upper bound is exclusive because long.MaxValue has no exact double: it rounds up to
        // 2^63, which does not fit. The lower bound, -2^63, is exact and allowed.
        if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0)) throw FieldError(m, f, "out of the 64-bit range", L, v);
        return (long)d;
    }

    private ulong UInt64(IntPtr L, PbMessage m, PbField f, int v)
    {
        if (lua_type(L, v) == (int)LuaType.String)
        {
            // Without NumberStyles flags only plain digits pass, so "-1" and "+1" are both
            // refused.
            if (ulong.TryParse(_s.ReadString(L, v), NumberStyles.None, CultureInfo.InvariantCulture, out ulong parsed)) return parsed;
            throw FieldError(m, f, "a string for a 64-bit integer must hold its decimal digits", L, v);
        }
        double d = Number(L, m, f, v);
        if (d != Math.Floor(d)) throw FieldError(m, f, $"integer expected, got {d.ToString(CultureInfo.InvariantCulture)}", L, v);
        if (!(d >= 0 && d < 18446744073709551616.0)) throw FieldError(m, f, "out of the unsigned 64-bit range", L, v);
        return (ulong)d;
    }

    /// <summary>
    /// A string is looked up purely as a name, so "3" fails unless a value is called that. A number
    /// is taken without checking that the enum declares it, which lets a decoded unknown value be
    /// encoded again.
    /// </summary>
    private int EnumValue(IntPtr L, PbMessage m, PbField f, int v)
    {
        if (lua_type(L, v) == (int)LuaType.String)
        {
            string name = _s.ReadString(L, v);
            if (f.Enum is not null && f.Enum.ByName.TryGetValue(name, out int e)) return e;
            throw FieldError(m, f, $"'{name}' is not a value of enum {f.TypeName}", L, v);
        }
        return (int)Integer(L, m, f, v, int.MinValue, int.MaxValue);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw at the call site shows the
    /// compiler where the flow ends.
    /// </summary>
    private static LuaException FieldError(PbMessage m, PbField f, string what, IntPtr L, int v) =>
        new($"pb.encode: field '{m.FullName}.{f.Name}': {what} (got {LuaConvert.TypeName(L, v)})");

    // ---- decoding ------------------------------------------------------------------------------------

    /// <summary>Pushes the table decoded from data.</summary>
    public void Decode(IntPtr L, PbMessage m, ReadOnlySpan<byte> data)
    {
        // Only wire format errors are reworded, under the name of the outermost message. The depth
        // and stack errors are already meant for scripts and pass through unchanged.
        try
        {
            DecodeMessage(L, m, data, 0);
        }
        catch (PbFormatException e)
        {
            throw new LuaException($"pb.decode: malformed bytes for '{m.FullName}': {e.Message}");
        }
    }

    /// <summary>
    /// Leaves one new table on the stack, at index t. Fields may arrive in any order, and a scalar
    /// that occurs twice keeps its last value.
    /// </summary>
    private void DecodeMessage(IntPtr L, PbMessage m, ReadOnlySpan<byte> data, int depth)
    {
        if (depth > MaxDepth) throw new LuaException($"pb.decode: messages nested deeper than {MaxDepth}");
        if (lua_checkstack(L, 8) == 0) throw new LuaException("pb.decode: out of stack");
        lua_createtable(L, 0, m.Fields.Length);
        int t = lua_gettop(L);
        var r = new PbReader(data);
        while (!r.End)
        {
            int at = r.Position;
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wt = (int)(tag & 7);
            // The second test works on the full 64-bit value because the cast to int cuts it: a
            // number of 2^32 + 1 would otherwise pass as field 1.
            if (number <= 0 || tag >> 3 > int.MaxValue) throw new PbFormatException("field number 0", at);
            if (!m.ByNumber.TryGetValue(number, out PbField f))
            {
                // An unknown field is skipped by its wire type alone and does not appear in the
                // table.
                r.Skip(wt);
                continue;
            }
            if (f.IsMap)
            {
                Expect(f, wt, 2, at);
                DecodeMapEntry(L, f, r.LengthDelimited(), t, depth);
            }
            else if (f.Repeated)
            {
                // Elements of a repeated field may be spread over the message, so the list is
                // fetched again at each occurrence and created at the first.
                PushName(L, f);
                lua_rawget(L, t);
                if (lua_type(L, -1) != (int)LuaType.Table)
                {
                    lua_pop(L, 1);
                    lua_newtable(L);
                    PushName(L, f);
                    // The copy is consumed by the rawset, and the original stays on the stack as
                    // the list to append to.
                    lua_pushvalue(L, -2);
                    lua_rawset(L, t);
                }
                int list = lua_gettop(L);
                int n = (int)lua_objlen(L, list);
                // Both layouts are read whatever the descriptor says about packing. Strings and
                // messages also use wire type 2, so the scalar test keeps one of them from being
                // read as a packed run.
                if (wt == 2 && f.IsScalarNumeric)
                {
                    var packed = new PbReader(r.LengthDelimited());
                    int pwt = WireType(f.Type);
                    while (!packed.End)
                    {
                        PushValue(L, f, ref packed, pwt, depth);
                        lua_rawseti(L, list, ++n);
                    }
                }
                else
                {
                    Expect(f, wt, WireType(f.Type), at);
                    PushValue(L, f, ref r, wt, depth);
                    lua_rawseti(L, list, ++n);
                }
                lua_settop(L, t);
            }
            else
            {
                Expect(f, wt, WireType(f.Type), at);
                PushName(L, f);
                PushValue(L, f, ref r, wt, depth);
                lua_rawset(L, t);
            }
        }
        // && binds tighter than ||, so the proto3 condition applies to Auto only. It runs after
        // the last field, when absent keys are really absent.
        if (Defaults == PbDefaults.Use || Defaults == PbDefaults.Auto && m.Proto3) FillDefaults(L, m, t);
    }

    private static void Expect(PbField f, int wt, int want, int at)
    {
        if (wt != want) throw new PbFormatException($"wire type {wt} does not fit field '{f.Name}' ({f.Type.ToString().ToLowerInvariant()})", at);
    }

    private static void PushName(IntPtr L, PbField f)
    {
        fixed (byte* name = f.NameUtf8) lua_pushlstring(L, name, (nuint)f.NameUtf8.Length);
    }

    /// <summary>
    /// Handles one pair; a map of three pairs brings three calls, which find the same table under
    /// the field's name.
    /// </summary>
    private void DecodeMapEntry(IntPtr L, PbField f, ReadOnlySpan<byte> data, int t, int depth)
    {
        PbMessage entry = _schema.Ready(f.Message);
        PbField keyField = entry.ByNumber[1], valueField = entry.ByNumber[2];
        PushName(L, f);
        lua_rawget(L, t);
        if (lua_type(L, -1) != (int)LuaType.Table)
        {
            lua_pop(L, 1);
            lua_newtable(L);
            PushName(L, f);
            lua_pushvalue(L, -2);
            lua_rawset(L, t);
        }
        int map = lua_gettop(L);
        // These two placeholders sit at map + 1 and map + 2, so a field number of 1 or 2 leads
        // straight to its slot. Key and value may then arrive in either order, and a nil left over
        // marks a missing one.
        lua_pushnil(L); // key
        lua_pushnil(L); // value
        var r = new PbReader(data);
        while (!r.End)
        {
            int at = r.Position;
            ulong tag = r.Varint();
            int number = (int)(tag >> 3);
            int wt = (int)(tag & 7);
            if (number == 1 || number == 2)
            {
                PbField ef = number == 1 ? keyField : valueField;
                Expect(ef, wt, WireType(ef.Type), at);
                PushValue(L, ef, ref r, wt, depth);
                lua_replace(L, map + number);
            }
            else r.Skip(wt);
        }
        // a missing key or value is the type's default
        if (lua_type(L, map + 1) == (int)LuaType.Nil) { PushDefault(L, keyField); lua_replace(L, map + 1); }
        if (lua_type(L, map + 2) == (int)LuaType.Nil)
        {
            // An absent message value is decoded from zero bytes, which gives a table. The nil
            // from PushDefault would make the rawset below store no pair at all.
            if (valueField.Type == FieldType.Message) DecodeMessage(L, _schema.Ready(valueField.Message), default, depth + 1);
            else PushDefault(L, valueField);
            lua_replace(L, map + 2);
        }
        // A key that occurs again in a later entry replaces the earlier value.
        lua_rawset(L, map);
        lua_settop(L, t);
    }

    /// <summary>
    /// Pushes one value and moves the caller's reader past it, which is why the reader is passed by
    /// reference.
    /// </summary>
    private void PushValue(IntPtr L, PbField f, ref PbReader r, int wt, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Double: lua_pushnumber(L, BitConverter.Int64BitsToDouble((long)r.Fixed64())); break;
            case FieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case FieldType.Int64: lua_pushnumber(L, (long)r.Varint()); break;
            case FieldType.Uint64: lua_pushnumber(L, r.Varint()); break;
            // Keeping the low 32 bits undoes the sign extension of the encoder: the ten bytes of
            // -1 come back as -1.
            case FieldType.Int32: lua_pushnumber(L, (int)r.Varint()); break;
            case FieldType.Fixed64: lua_pushnumber(L, r.Fixed64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, r.Fixed32()); break;
            case FieldType.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes:
                ReadOnlySpan<byte> bytes = r.LengthDelimited();
                fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
                break;
            case FieldType.Message:
                DecodeMessage(L, _schema.Ready(f.Message), r.LengthDelimited(), depth + 1);
                break;
            case FieldType.Uint32: lua_pushnumber(L, (uint)r.Varint()); break;
            case FieldType.Enum: PushEnum(L, f, (int)r.Varint()); break;
            case FieldType.Sfixed32: lua_pushnumber(L, (int)r.Fixed32()); break;
            case FieldType.Sfixed64: lua_pushnumber(L, (long)r.Fixed64()); break;
            case FieldType.Sint32:
                uint z32 = (uint)r.Varint();
                // Undoes ZigZag: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1. The shift is done
                // unsigned so that a zero enters at the top.
                lua_pushnumber(L, (int)(z32 >> 1) ^ -(int)(z32 & 1));
                break;
            case FieldType.Sint64:
                ulong z64 = r.Varint();
                lua_pushnumber(L, (long)(z64 >> 1) ^ -(long)(z64 & 1));
                break;
            default: throw new PbFormatException($"field '{f.Name}' is a group, which is not supported", r.Position);
        }
    }

    /// <summary>
    /// A value without a known name is pushed as its number even when names are wanted, so it isn't
    /// lost.
    /// </summary>
    private void PushEnum(IntPtr L, PbField f, int value)
    {
        if (EnumAsName && f.Enum is not null && f.Enum.ByValue.TryGetValue(value, out string name)) LuaConvert.PushString(L, name);
        else lua_pushnumber(L, value);
    }

    /// <summary>
    /// The enum default goes through PushEnum and so follows the name or number setting. A message
    /// yields nil, which callers must handle themselves, since nil can't be stored in a table.
    /// </summary>
    private void PushDefault(IntPtr L, PbField f)
    {
        switch (f.Type)
        {
            case FieldType.String:
            case FieldType.Bytes: LuaConvert.PushString(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Enum: PushEnum(L, f, f.Enum?.First ?? 0); break;
            case FieldType.Message: lua_pushnil(L); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    private void FillDefaults(IntPtr L, PbMessage m, int t)
    {
        foreach (PbField f in m.Fields)
        {
            // A single nested message stays absent; filling it in would never end for a type that
            // contains itself.
            if (f.Type == FieldType.Message && !f.Repeated) continue;
            // proto3 fields with explicit presence (optional, oneof) stay absent
            if (f.HasPresence && !f.Repeated && m.Proto3) continue;
            PushName(L, f);
            lua_rawget(L, t);
            bool missing = lua_type(L, -1) == (int)LuaType.Nil;
            lua_pop(L, 1);
            if (!missing) continue;
            PushName(L, f);
            // Covers maps too, so scripts can iterate over either without a nil check.
            if (f.Repeated) lua_newtable(L);
            else PushDefault(L, f);
            lua_rawset(L, t);
        }
    }
}
