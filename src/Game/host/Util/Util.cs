using Tidewright.Engine;

namespace Tidewright;

public enum DEBUGLEVEL { DEBUG = 0, INFO = 1, WARNING = 2, ERROR = 3, NOLOG = 4 }

/// <summary>The static helpers of the application: gated logging and script calls by name.</summary>
public static partial class Util
{
    /// <summary>Everything is logged in a test build; only errors otherwise. Worked out on every read.</summary>
    public static DEBUGLEVEL debugLevel => AppConst.IsEditModel ? DEBUGLEVEL.DEBUG : DEBUGLEVEL.ERROR;

    public static void Log(string text)
    {
        if (debugLevel <= DEBUGLEVEL.DEBUG) Engine.Log.Info(text);
    }

    public static void LogWarning(string text)
    {
        if (debugLevel <= DEBUGLEVEL.WARNING) Engine.Log.Warning(text);
    }

    public static void LogError(string text)
    {
        if (debugLevel <= DEBUGLEVEL.ERROR) Engine.Log.Error(text);
    }

    /// <summary>Calls the script function module + "." + func; a silent no-op before the Lua host exists.</summary>
    public static void CallMethod(string module, string func, params object[] args)
    {
        LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null) return;
        lua.CallFunction(module + "." + func, args ?? Array.Empty<object>());
    }

    public static void CallMethod2(string module, string func, params object[] args) => CallMethod(module, func, args);

    /// <summary>True while a Lua host with an open state would take a script call.</summary>
    public static bool HasScripts => ScriptState() is not null;

    // The scripts' events by typed calls: what a step raises many times pushes its values without an argument array
    // or boxing. Each is Event.Brocast(name, ...) as CallMethod("Event", "Brocast", name, ...) makes it.
    public static void Brocast(string name) => ScriptState()?.CallPath(EventBrocast, name);
    public static void Brocast<T1>(string name, T1 a1) => ScriptState()?.CallPath(EventBrocast, name, a1);
    public static void Brocast<T1, T2>(string name, T1 a1, T2 a2) => ScriptState()?.CallPath(EventBrocast, name, a1, a2);
    public static void Brocast<T1, T2, T3>(string name, T1 a1, T2 a2, T3 a3) => ScriptState()?.CallPath(EventBrocast, name, a1, a2, a3);
    public static void Brocast<T1, T2, T3, T4>(string name, T1 a1, T2 a2, T3 a3, T4 a4) =>
        ScriptState()?.CallPath(EventBrocast, name, a1, a2, a3, a4);

    private const string EventBrocast = "Event.Brocast";

    private static Lua.LuaState ScriptState()
    {
        LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null) return null;
        Lua.LuaState s = lua.State;
        return s is { IsClosed: false } ? s : null;
    }

    public static bool CheckEnvironment() => true;

    /// <summary>Appends a line to a file in the data folder. Names that are rooted or leave the folder are refused.</summary>
    public static void PrintLogToFile(string Content, string fileName)
    {
        string path = ResolveDataFile(fileName);
        if (path is null) return;
        using var w = new StreamWriter(path, append: true);
        w.WriteLine(Content);
        w.Flush();
    }

    /// <summary>The full path of a file to write under the data folder, or null (logged) when the name would escape it.</summary>
    public static string ResolveDataFile(string fileName) =>
        PathPolicy.ConfineOrLog(Application.persistentDataPath, fileName, "file name", PathAccess.Write);
}
