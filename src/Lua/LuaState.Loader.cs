using Tidewright.Engine;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>print(...) from scripts: one information line in the engine log.</summary>
    private int PrintToLog(IntPtr L)
    {
        Log.Info(ReadString(L, 1) ?? "");
        return 0;
    }

    private int LogErrorFromScript(IntPtr L)
    {
        Log.Error(ReadString(L, 1) ?? "");
        return 0;
    }

    /// <summary>
    /// The require searcher: "a.b" is read as "a/b.lua" through the file source. Returns the loaded chunk, or
    /// a line for require's "not found" message; a syntax error is raised (the marker) as Lua's own loaders do.
    /// </summary>
    private int SearchModule(IntPtr L)
    {
        string module = ReadString(L, 1);
        if (string.IsNullOrEmpty(module))
        {
            LuaConvert.PushString(L, "\n\tno module name given");
            return 1;
        }
        string fileName = ModuleFileName(module);
        byte[] bytes = ReadScript(fileName);
        if (bytes is null)
        {
            LuaConvert.PushString(L, $"\n\tno file '{fileName}' in the script search path");
            return 1;
        }
        try
        {
            LoadChunk(L, bytes, "@" + ChunkFileName(fileName));
        }
        catch (LuaException e)
        {
            throw new LuaException($"error loading module '{module}' from file '{fileName}':\n\t{e.Message}");
        }
        return 1;
    }

    /// <summary>The file a module name reads: dots become folders, ".lua" is added; a "#A" suffix stays last.</summary>
    internal static string ModuleFileName(string module)
    {
        bool exact = module.EndsWith("#A", StringComparison.Ordinal);
        string name = exact ? module.Substring(0, module.Length - 2) : module;
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name.Substring(0, name.Length - 4);
        name = name.Replace('.', '/') + ".lua";
        return exact ? name + "#A" : name;
    }

    /// <summary>loadfile/dofile: the chunk read through the file source, or nil and a message.</summary>
    private int LoadFileHook(IntPtr L)
    {
        string fileName = lua_type(L, 1) == (int)LuaType.String ? ReadString(L, 1) : null;
        if (string.IsNullOrEmpty(fileName))
        {
            lua_pushnil(L);
            LuaConvert.PushString(L, "loadfile/dofile need a script file name");
            return 2;
        }
        byte[] bytes = ReadScript(fileName);
        if (bytes is null)
        {
            lua_pushnil(L);
            LuaConvert.PushString(L, $"cannot open {fileName}: no such script file");
            return 2;
        }
        try
        {
            LoadChunk(L, bytes, "@" + ChunkFileName(fileName));
        }
        catch (LuaException e)
        {
            lua_pushnil(L);
            LuaConvert.PushString(L, e.Message);
            return 2;
        }
        return 1;
    }
}
