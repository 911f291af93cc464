/*
 * Finds edited scripts by comparing two scans of write times: timeDic is the baseline and
 * lastTimeDic the fresh look. ReloadLuaFile asks GetReloadList for the changed names and runs each
 * through LuaManager. Init sets the baseline; without it the first look only records one and
 * reports nothing.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Reruns script files edited since the last look, during development.</summary>
public static class LuaReloadHelper
{
    public static Dictionary<string, DateTime> timeDic = new();
    public static Dictionary<string, DateTime> lastTimeDic = new();
    public static List<string> reloadList = new();

    public static string luaPath => LuaManager.ScriptFolder + "/";

    public static void LoadTimeDic(Dictionary<string, DateTime> dic)
    {
        dic.Clear();
        // Full paths as keys let GetReloadList cut the root off; a missing folder throws.
        foreach (string file in Directory.EnumerateFiles(luaPath, "*.lua", SearchOption.AllDirectories))
            dic[Path.GetFullPath(file)] = File.GetLastWriteTimeUtc(file);
    }

    public static void Init()
    {
        LoadTimeDic(timeDic);
        LoadTimeDic(lastTimeDic);
    }

    public static List<string> GetReloadList()
    {
        LoadTimeDic(lastTimeDic);
        reloadList.Clear();
        string root = Path.GetFullPath(luaPath);
        foreach (var (path, time) in timeDic)
        {
            // Added or deleted files are not listed. With root "/p/lua/", "/p/lua/ui/a.lua" gives
            // "ui/a.lua".
            if (lastTimeDic.TryGetValue(path, out DateTime now) && now != time)
                reloadList.Add(path.Replace(root, "").Replace('\\', '/'));
        }
        LoadTimeDic(timeDic);
        // This is the shared list, cleared by the next call.
        return reloadList;
    }

    public static void ReloadLuaFile()
    {
        GetReloadList();
        LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        foreach (string file in reloadList)
        {
            Util.Log("更新文件：" + file);
            if (lua == null) continue;
            // one broken file is reported and the others still run; it runs again once it is edited again
            try { lua.DoFile(file); }
            catch (Exception e) { Util.LogError($"Reloading {file} failed: {e.Message}"); }
        }
    }
}
