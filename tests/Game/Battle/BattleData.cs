using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Battle;

/// <summary>
/// A real Lua state holding the game's data tables (lua/data) and the battle's managers of a fresh test
/// registry, with the configuration reading from that state.
/// </summary>
internal sealed class BattleData : IDisposable
{
    public LuaState Lua { get; }
    public ConfigManage Config { get; }
    public CountingTables Tables { get; }

    public static string LuaFolder => Path.Combine(Application.dataPath, "lua");

    /// <param name="loadData">false for a state without any gData tables (the scripts have not loaded them yet)</param>
    public BattleData(bool loadData = true)
    {
        var files = new LuaFileUtils();
        files.AddSearchPath(LuaFolder);
        Lua = new LuaState(files);
        if (loadData) Lua.DoString("require 'data.gdata'", "load data");
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        Config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        Tables = new CountingTables(new LuaStateTables(Lua));
        Config.TableSource = Tables;
    }

    public BattleManage Battle() => AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);

    /// <summary>The keys of a gData table, as the lookups take them (integers or texts).</summary>
    public List<object> Keys(string table)
    {
        using LuaTable t = Lua.GetTable("gData." + table);
        var keys = new List<object>();
        foreach (var kv in t.ToList())
        {
            keys.Add(kv.Key is double d ? (int)d : kv.Key);
            (kv.Value as IDisposable)?.Dispose();
        }
        return keys;
    }

    public void Dispose()
    {
        BattleServerDefine.ResetDefaults();
        Lua.Dispose();
    }
}

/// <summary>Counts the table look-ups that reach the script host.</summary>
internal sealed class CountingTables : ILuaTableSource
{
    private readonly ILuaTableSource _inner;
    public Dictionary<string, int> Asked { get; } = new();

    public CountingTables(ILuaTableSource inner) { _inner = inner; }

    public int this[string table] => Asked.TryGetValue("gData." + table, out int n) ? n : 0;

    public LuaTable GetLuaTable(string path)
    {
        Asked[path] = Asked.TryGetValue(path, out int n) ? n + 1 : 1;
        return _inner.GetLuaTable(path);
    }
}
