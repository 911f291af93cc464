using System.Collections;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Owns the one Lua state: builds it over several frames, opens the native modules, sets the search folders,
/// runs the update and main scripts and lets the rest of the game call script functions and tables by name.
/// </summary>
public class LuaManager : Manager
{
    private LuaState lua;
    private LuaLoader loader;
    private LuaLooperComponent loop;
    private GameObject splash;

    /// <summary>The project's script folder, read directly off phones.</summary>
    public static string ScriptFolder => Path.Combine(Application.dataPath, "lua");

    public LuaState State => lua;
    public bool HasLooper => loop != null;

    protected override void Awake()
    {
        LuaLoader.InitAndroidObject();
        splash = GameObject.FindWithTag("Splash");
    }

    /// <summary>Creates the state, opens the modules and registers the script-facing classes; a state built before is closed first.</summary>
    public IEnumerator Init()
    {
        // a boot started again (CheckExtractResource) replaces the state; a script may be the one asking,
        // and its state can be closed only once that call has returned
        while (lua is { IsClosed: false, IsInScriptCall: true }) yield return null;
        Close();
        loader = new LuaLoader();
        lua = new LuaState(loader);
        ScriptData.RowReader = ReadRow;
        yield return null;
        OpenLibs();
        lua.CheckTop();
        yield return lua.RegisterTypes(ScriptBindings.Types);
        lua.RoutineScheduler = new LuaRoutineDriver();
    }

    private void OpenLibs()
    {
        lua.OpenPb();
        lua.OpenBit();
        if (LuaModules.SocketModulesEnabled) OpenLuaSocket();
        OpenCJson();
    }

    private void OpenLuaSocket() => lua.OpenLuaSocket();
    private void OpenCJson() => lua.OpenCJson();

    private void InitLuaPath()
    {
        if (AppConst.LuaDevMode)
        {
            lua.AddSearchPath(ScriptFolder);
            return;
        }
        string folder = IntPtr.Size == 4 ? "/StreamingAssets/lua32/" : "/StreamingAssets/lua/";
        lua.AddSearchPath(Path.GetFullPath(Application.persistentDataPath + folder));
        if (Application.platform != RuntimePlatform.Android)
            lua.AddSearchPath(Path.GetFullPath(Application.streamingAssetsPath + "/lua/"));
    }

    /// <summary>The boot on phones: the state, the update script, then the script beats.</summary>
    public IEnumerator InitPatcher()
    {
        yield return Init();
        InitLuaPath();
        lua.Start();
        StartPatcher();
        yield return RemoveSplashAndStartLooper();
    }

    /// <summary>The main script; off phones it first builds the state and afterwards starts the beats.</summary>
    public IEnumerator InitStart()
    {
        if (!AppConst.UpdateMode)
        {
            yield return Init();
            InitLuaPath();
            lua.Start();
        }
        StartMain();
        if (!AppConst.UpdateMode) yield return RemoveSplashAndStartLooper();
    }

    private IEnumerator RemoveSplashAndStartLooper()
    {
        if (splash != null)
        {
            splash.SetActive(false);
            Destroy(splash);
            splash = null;
            yield return null;
        }
        StartLooper();
    }

    private void StartPatcher() => RunAndCallMain("Update/Patcher.lua", AppConst.GetDefaultLanguage);

    private void StartMain() => RunAndCallMain("Main.lua");

    private void RunAndCallMain(string file, params object[] args)
    {
        lua.DoFile(file);
        LuaFunction main = lua.GetFunction("Main", logMiss: false)
            ?? throw new LuaException($"{file} defines no global Main");
        try { main.Call(args); }
        finally { main.Dispose(); }
    }

    private void StartLooper()
    {
        loop = gameObject.AddComponent<LuaLooperComponent>();
        loop.luaState = lua;
    }

    public void DoFile(string filename)
    {
        if (!Ready(nameof(DoFile))) return;
        lua.DoFile(filename);
    }

    public void DoString(string chunk)
    {
        if (!Ready(nameof(DoString))) return;
        lua.DoString(chunk, "LuaState.cs");
    }

    public bool DoExists(string fileName) => (loader ?? LuaFileUtils.Instance).ReadFile(fileName) is not null;

    /// <summary>Calls a script function by dotted name; null when the state or the function is missing.</summary>
    public virtual object[] CallFunction(string funcName, params object[] args)
    {
        if (lua is null || lua.IsClosed) return null;
        return lua.CallFunction(funcName, args ?? Array.Empty<object>());
    }

    public LuaTable GetLuaTable(string fullPath)
    {
        if (lua is null || lua.IsClosed) return null;
        return lua.GetTable(fullPath);
    }

    public void LuaGC()
    {
        if (lua is null || lua.IsClosed) return;
        lua.Collect();
    }

    public void UnloadAllAssetBundles() => AssetBundle.UnloadAllAssetBundles(false);

    public void Close()
    {
        if (loop != null)
        {
            Destroy(loop);
            loop = null;
        }
        if (lua is not null)
        {
            if (ScriptData.RowReader == ReadRow) ScriptData.RowReader = null;
            lua.Dispose();
            lua = null;
        }
        loader = null;
    }

    private bool Ready(string what)
    {
        if (lua is not null && !lua.IsClosed) return true;
        Log.Error($"LuaManager.{what}: the Lua state is not running");
        return false;
    }

    // rows of "gData." tables for the configuration readers
    private ScriptRow ReadRow(string table, string key)
    {
        if (lua is null || lua.IsClosed) return null;
        using LuaTable t = lua.GetTable("gData." + table, logMiss: false);
        if (t is null) return null;
        object row = t[key];
        if (row is not LuaTable rt) return null;
        using (rt) return new ScriptRow(rt.ToDictionary());
    }
}
