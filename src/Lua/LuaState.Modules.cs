using Tidewright.Engine;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>Sonames and openers of the native script modules we ship with.</summary>
public static class LuaModules
{
    public const string SocketSoname = "liblua5.1-socket.so.2";
    public const string MimeSoname = "liblua5.1-mime.so.2";
    public const string CJsonSoname = "liblua5.1-cjson.so.0";

    /// <summary>Whether the host registers "socket.core" and "mime.core"; on unless a host turns it off.</summary>
    public static bool SocketModulesEnabled { get; set; } = true;
}

public sealed partial class LuaState
{
    private Pb.PbModule _pb;

    /// <summary>
    /// Calls a native module opener (a lua_CFunction such as luaopen_x) with the module name and stores what
    /// it returns in package.loaded[name]. Errors come back as <see cref="LuaException"/>.
    /// </summary>
    public void OpenModule(string name, IntPtr luaopen)
    {
        CheckOpen();
        if (luaopen == IntPtr.Zero) throw new ArgumentException("no opener", nameof(luaopen));
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_pushcfunction(L, luaopen);
            LuaConvert.PushString(L, name);
            ProtectedCall(L, 1, 1, top);
            if (lua_type(L, -1) == (int)LuaType.Nil)
            {
                lua_pop(L, 1);
                lua_pushboolean(L, 1);
            }
            StoreLoaded(L, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Opens a module from a native library found by soname (e.g. "liblua5.1-cjson.so.0", "luaopen_cjson").</summary>
    public void OpenNativeModule(string name, string soname, string export) => OpenModule(name, FindOpener(soname, export));

    /// <summary>Registers a native opener as package.preload[name]: the module opens on its first require.</summary>
    public void AddPreload(string name, IntPtr luaopen)
    {
        CheckOpen();
        if (luaopen == IntPtr.Zero) throw new ArgumentException("no opener", nameof(luaopen));
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            PushTablePath(L, "package.preload");
            LuaConvert.PushString(L, name);
            lua_pushcfunction(L, luaopen);
            SetField(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void AddPreload(string name, string soname, string export) => AddPreload(name, FindOpener(soname, export));

    /// <summary>Registers a C# opener as package.preload[name]; it is called with the module name and returns the module.</summary>
    public void AddPreload(string name, LuaCFunction opener)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            PushTablePath(L, "package.preload");
            LuaConvert.PushString(L, name);
            PushWrapped(L, new DelegateCallback(this, "preload " + name, opener));
            SetField(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static IntPtr FindOpener(string soname, string export)
    {
        IntPtr fn = LuaRuntime.FindExport(soname, export, out string error);
        if (fn == IntPtr.Zero) throw new LuaException(error);
        return fn;
    }

    private void StoreLoaded(IntPtr L, string name)
    {
        // stack: module
        PushTablePath(L, "package.loaded");
        LuaConvert.PushString(L, name);
        lua_pushvalue(L, -3);
        SetField(L);
        lua_pop(L, 1);
    }

    /// <summary>"bit", built into LuaJIT.</summary>
    public void OpenBit() => OpenNativeModule("bit", LuaRuntime.LuaJitSoname, "luaopen_bit");

    /// <summary>"socket.core" and "mime.core" as preload entries opening the native LuaSocket parts.</summary>
    public void OpenLuaSocket()
    {
        AddPreload("socket.core", LuaModules.SocketSoname, "luaopen_socket_core");
        AddPreload("mime.core", LuaModules.MimeSoname, "luaopen_mime_core");
    }

    /// <summary>"cjson" and "cjson.safe", each from its own opener, stored in package.loaded.</summary>
    public void OpenCJson()
    {
        OpenNativeModule("cjson", LuaModules.CJsonSoname, "luaopen_cjson");
        OpenNativeModule("cjson.safe", LuaModules.CJsonSoname, "luaopen_cjson_safe");
    }

    /// <summary>"pb", our protocol-buffer module, stored in package.loaded.</summary>
    public void OpenPb()
    {
        CheckOpen();
        _pb ??= new Pb.PbModule(this);
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            _pb.PushModule(L);
            StoreLoaded(L, "pb");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Opens our module set in the host's order: "pb", "bit", the socket preloads (when enabled), "cjson" and
    /// "cjson.safe". A module that cannot be opened is logged and skipped; returns whether all opened.
    /// </summary>
    public bool OpenStandardModules()
    {
        bool ok = Try("pb", OpenPb) & Try("bit", OpenBit);
        if (LuaModules.SocketModulesEnabled) ok &= Try("socket", OpenLuaSocket);
        return ok & Try("cjson", OpenCJson);
    }

    private static bool Try(string what, Action open)
    {
        try
        {
            open();
            return true;
        }
        catch (LuaException e)
        {
            Log.Error($"Opening the Lua module {what} failed: {e.Message}");
            return false;
        }
    }
}
