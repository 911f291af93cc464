/*
 * Exposes one schema and one codec to scripts as a table of functions. PushModule builds the
 * table, and each entry is a wrapped callback that reads its arguments from stack index 1 upward,
 * pushes its results and returns their count. Types must be loaded before encode or decode can
 * find them by name, and both share the schema that load fills and clear empties. Settings made
 * through option stay on the codec and affect later calls.
 */
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua.Pb;

/// <summary>
/// The script module "pb": pb.load(bytes) of a serialized FileDescriptorSet (true, or false and the reason),
/// pb.encode(type, table) giving a byte string, pb.decode(type, bytes) giving a table, plus pb.clear(),
/// pb.type(name), pb.enum(type, nameOrValue) and pb.option(name). Enums decode as names by default.
/// </summary>
internal sealed unsafe class PbModule
{
    private readonly LuaState _s;
    private readonly PbSchema _schema = new();
    private readonly PbCodec _codec;

    public PbModule(LuaState s)
    {
        _s = s;
        _codec = new PbCodec(s, _schema);
    }

    /// <summary>
    /// Leaves the finished module table on top of the stack for the caller.
    /// </summary>
    public void PushModule(IntPtr L)
    {
        lua_newtable(L);
        Add(L, "load", Load);
        Add(L, "encode", Encode);
        Add(L, "decode", Decode);
        Add(L, "clear", Clear);
        Add(L, "type", TypeOf);
        Add(L, "enum", EnumOf);
        Add(L, "option", Option);
    }

    /// <summary>
    /// Expects the module table on top. The name and the function go above it, which puts the table
    /// at -3, and the rawset pops both again.
    /// </summary>
    private void Add(IntPtr L, string name, LuaCFunction fn)
    {
        LuaConvert.PushString(L, name);
        _s.PushWrapped(L, new DelegateCallback(_s, "pb." + name, fn), true);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// A descriptor set the schema refuses is reported as false and a reason, so scripts can test
    /// for it. An argument that isn't a string still raises an error.
    /// </summary>
    private int Load(IntPtr L)
    {
        ReadOnlySpan<byte> data = LuaConvert.StringSpan(L, 1, out bool ok);
        if (!ok) throw LuaConvert.ArgError(L, 1, "string");
        try
        {
            _schema.Load(data);
        }
        catch (LuaException e)
        {
            lua_pushboolean(L, 0);
            LuaConvert.PushString(L, e.Message);
            return 2;
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>
    /// Resolves the first argument for encode and decode; the function name passed in only serves
    /// the error text.
    /// </summary>
    private PbMessage Message(IntPtr L, string fn)
    {
        string name = lua_type(L, 1) == (int)LuaType.String ? _s.ReadString(L, 1) : throw LuaConvert.ArgError(L, 1, "string");
        PbMessage m = _schema.FindMessage(name);
        if (m is null) throw new LuaException($"pb.{fn}: unknown message type '{name}'");
        return m;
    }

    private int Encode(IntPtr L)
    {
        PbMessage m = Message(L, "encode");
        if (lua_type(L, 2) != (int)LuaType.Table) throw LuaConvert.ArgError(L, 2, "table");
        ReadOnlySpan<byte> bytes = _codec.Encode(L, m, 2);
        // Copies the bytes into a Lua string at once, because the span points into the codec's
        // writer, which the next encode reuses.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        return 1;
    }

    private int Decode(IntPtr L)
    {
        PbMessage m = Message(L, "decode");
        ReadOnlySpan<byte> data = LuaConvert.StringSpan(L, 2, out bool ok);
        if (!ok)
        {
            // no bytes at all is the empty message
            if (lua_type(L, 2) > (int)LuaType.Nil) throw LuaConvert.ArgError(L, 2, "string");
            // Lua reports a missing argument as type -1 and nil as 0, so both arrive here, while
            // other non-strings have thrown above.
            data = default;
        }
        // the string stays on the stack, so its bytes stay put while we read them
        _codec.Decode(L, m, data);
        return 1;
    }

    /// <summary>
    /// Empties the schema only; the settings made through option remain.
    /// </summary>
    private int Clear(IntPtr L)
    {
        _schema.Clear();
        return 0;
    }

    /// <summary>
    /// Messages are tried before enums. A hit returns the full name with a leading dot and its
    /// kind, and an unknown name returns a single nil.
    /// </summary>
    private int TypeOf(IntPtr L)
    {
        string name = _s.ReadString(L, 1);
        if (_schema.FindMessage(name) is PbMessage m)
        {
            LuaConvert.PushString(L, "." + m.FullName);
            LuaConvert.PushString(L, m.IsMapEntry ? "map" : "message");
            return 2;
        }
        if (_schema.FindEnum(name) is PbEnum e)
        {
            LuaConvert.PushString(L, "." + e.FullName);
            LuaConvert.PushString(L, "enum");
            return 2;
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Works both ways: a number gives the name and a name gives the number. A value the enum
    /// doesn't have gives nil, but an unknown enum type is an error.
    /// </summary>
    private int EnumOf(IntPtr L)
    {
        string type = _s.ReadString(L, 1);
        PbEnum e = _schema.FindEnum(type) ?? throw new LuaException($"pb.enum: unknown enum type '{type}'");
        if (lua_type(L, 2) == (int)LuaType.Number)
        {
            if (e.ByValue.TryGetValue((int)lua_tonumber(L, 2), out string name)) LuaConvert.PushString(L, name);
            else lua_pushnil(L);
            return 1;
        }
        string key = _s.ReadString(L, 2);
        if (key is not null && e.ByName.TryGetValue(key, out int value)) lua_pushnumber(L, value);
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>
    /// Returns whether the option was recognised; an unknown name changes nothing and gives false
    /// instead of an error.
    /// </summary>
    private int Option(IntPtr L)
    {
        switch (_s.ReadString(L, 1))
        {
            case "enum_as_name": _codec.EnumAsName = true; break;
            case "enum_as_value": _codec.EnumAsName = false; break;
            case "auto_default_values": _codec.Defaults = PbDefaults.Auto; break;
            case "use_default_values": _codec.Defaults = PbDefaults.Use; break;
            case "no_default_values": _codec.Defaults = PbDefaults.None; break;
            default:
                lua_pushboolean(L, 0);
                return 1;
        }
        lua_pushboolean(L, 1);
        return 1;
    }
}
