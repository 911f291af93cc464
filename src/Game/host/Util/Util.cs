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
