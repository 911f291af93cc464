/*
 * Builds one battle ready to fight, then lets its callers advance it frame by frame. The
 * constructor does the whole setup in order: host and process-wide settings, Lua state, managers,
 * fleets, and last the wait for the start state. Above six ships a camp, AddMap and Repeat enlarge
 * the sample battle together and must number spawn points alike. RunUntil, RunUntilSteps and Steps
 * then drive the host, and Dispose takes down the world, the Lua state and the temporary folder.
 */
using System.Text.Json.Nodes;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Bench;

/// <summary>
/// A battle of the sample fleets set up as the game sets it up (the data tables in a real Lua state, the effect
/// configuration, object pools, ship models and the quality level), stepped by a headless host whose every frame
/// is one physics step. With more ships per camp, the sample fleets are repeated on a wider map.
/// </summary>
internal sealed class HeadlessBattle : IDisposable
{
    /// <summary>
    /// Used both as the host's frame length and as the fixed physics step; if the two differed, a
    /// count of frames would no longer be a count of physics steps.
    /// </summary>
    public const float Step = 0.015f;
    private const int BenchMap = 99;

    public readonly HeadlessHost Host;
    public readonly BattleManage Battle;
    private readonly LuaState _lua;
    private readonly string _data;

    public HeadlessBattle(int shipsPerCamp, int seed)
    {
        Host = HeadlessHost.CreateFresh(Step);
        AppFacade.ResetForTests();
        Log.ConsoleEnabled = false;
        // Each battle gets a folder of its own, so files saved by one run cannot reach another.
        _data = Path.Combine(Path.GetTempPath(), "tidewright-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        Application.persistentDataPath = _data;
        Time.fixedDeltaTime = Step;
        BattleManage.TimeScaleValue = 1;
        // Seeded before the managers and fleets exist, so that draws made during setup repeat with
        // the seed as well.
        EngineRandom.InitState(seed);

        var files = new LuaFileUtils();
        files.AddSearchPath(Path.Combine(Application.dataPath, "lua"));
        _lua = new LuaState(files);
        _lua.DoString("require 'data.gdata'", "bench data");
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        var config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        config.TableSource = new LuaStateTables(_lua);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality).lodValue = 2;
        var models = AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        // The list is complete before the loop body runs more chunks on the same Lua state. Keys
        // arrive as boxed doubles, hence the unboxing to double before the cast to int.
        using (LuaTable ships = _lua.GetTable("gData.baseShip"))
            foreach (var kv in ships.ToList())
            {
                int id = (int)(double)kv.Key;
                models.AddShipPath(id, "Prefabs/Fleet/" + (string)_lua.DoString($"return gData.baseShip[{id}].model")[0]);
                (kv.Value as IDisposable)?.Dispose();
            }
        Battle = AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
        // Init comes after the table source is set and the managers are added.
        config.Init();

        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)_lua.DoString("return SampleFleets." + k)[0]).ToArray();
        int map = (int)(double)_lua.DoString("return SampleFleets.map")[0];
        if (shipsPerCamp > 6)
        {
            // Rounds up to whole columns: 30 ships give 35 / 6 = 5, and 7 ships give 12 / 6 = 2,
            // with Repeat cutting the surplus.
            int repeats = (shipsPerCamp + 5) / 6;
            AddMap(repeats);
            map = BenchMap;
            (t[0], t[1]) = Repeat(t[0], t[1], repeats, shipsPerCamp);
            (t[3], t[4]) = Repeat(t[3], t[4], repeats, shipsPerCamp);
        }
        Battle.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, map);
        if (!Host.RunUntil(() => Battle.FSM == BattleState.BattleStart, 1000))
            throw new InvalidOperationException("the bench battle never started: " + Battle.FSM);
    }

    /// <summary>Steps until the battle state holds; the number of physics steps taken.</summary>
    public int RunUntil(BattleState state, int maxSteps)
    {
        // The result is 0 when the state already holds and maxSteps when the limit came first, so
        // a caller that must know checks FSM.
        int steps = 0;
        while (Battle.FSM != state && steps < maxSteps)
        {
            Host.Frame();
            steps++;
        }
        return steps;
    }

    public int RunUntilSteps(int count)
    {
        int n = 0;
        while (n < count && Battle.FSM != BattleState.BattleEnd) { Host.Frame(); n++; }
        return n;
    }

    public void Steps(int count)
    {
        // Runs exactly count frames without looking at the battle state, because FightStep divides
        // its time by that fixed number.
        for (int i = 0; i < count; i++) Host.Frame();
    }

    // spawn points in `columns` columns of six, each camp facing the other across 120
    private void AddMap(int columns)
    {
        // Point ids are column * 10000 + row. Rows lie 40 apart from -100 to 100; column 1 stands
        // at 60 on either side of the middle and each further column 25 behind it, so column 5 is
        // at 160.
        _lua.DoString($$"""
            local points = {}
            for camp = 0, 1 do
                local sign = camp == 0 and -1 or 1
                for column = 1, {{columns}} do
                    for row = 1, 6 do
                        points[#points + 1] = string.format('{"id":%d,"Camp":%d,"AngleX":0,"AngleY":%d,"PosX":%d,"PosY":%d}',
                            column * 10000 + row, camp, camp == 0 and 0 or 180, (row - 3.5) * 40, sign * (60 + (column - 1) * 25))
                    end
                end
            end
            gData.baseShipPos[{{BenchMap}}] = { id = {{BenchMap}}, name = "Bench", wide = 400, length = 400,
                shipPos = "[" .. table.concat(points, ",") .. "]" }
            """, "bench map");
    }

    // the camp's ships again and again under new ids, placed column by column
    private static (string deploy, string ships) Repeat(string deployText, string shipsText, int repeats, int count)
    {
        var deploy = new JsonArray();
        var ships = new JsonArray();
        JsonArray baseShips = JsonNode.Parse(shipsText)!.AsArray();
        for (int k = 0; k < repeats; k++)
            for (int i = 0; i < baseShips.Count && ships.Count < count; i++)
            {
                // A JSON node can have only one parent, and the same base ship is needed again in
                // the next round.
                JsonNode ship = baseShips[i]!.DeepClone();
                // Round 0 keeps the sample ids; in round 2 a ship with id 7 becomes 2007.
                long id = long.Parse(ship["id"]!.ToString()) + 1000L * k;
                ship["id"] = id;
                ships.Add(ship);
                // Must match the ids made in AddMap: k = 1 and i = 2 give 20003, which is column
                // 2, row 3.
                deploy.Add(new JsonObject { ["shipid"] = id, ["shippos"] = (k + 1) * 10000 + i + 1 });
            }
        return (deploy.ToJsonString(), ships.ToJsonString());
    }

    public void Dispose()
    {
        // Iterates over a copy, since destroying a root changes the collection. An exception from
        // one object must not keep the rest, or the Lua state below, from being released.
        foreach (GameObject root in World.Current.Roots.ToArray())
        {
            try { EngineObject.Destroy(root); }
            catch (Exception) { }
        }
        _lua.Dispose();
        AppFacade.ResetForTests();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
