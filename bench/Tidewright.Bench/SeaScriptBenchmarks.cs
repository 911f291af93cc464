using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Bench;

/// <summary>
/// One frame of the sea headless with its ships as the game's scripts fill it: the reports go through the sea's
/// script entry points (lua/sea/seasync.lua, the road the packet handlers and the offline stand-in take) into the
/// registry, with the sea's own ship objects, name plates and the ship models of content/. 300 other players'
/// ships, 100 computer convoys with an escort each and 100 computer fleets at their places (500 ships, 600
/// models) over 3 km by 3 km, the own ship with its body and a main camera. Every frame a sixtieth of the moving
/// ships and the escorts report (each once a second), then the host steps one frame of 1/60 s with its physics.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SeaScriptBenchmarks
{
    [Params(0, 500)]
    public int Ships;

    private HeadlessHost _host;
    private LuaManager _lua;
    private LuaFunction _ship, _escort;
    private int _players, _convoys, _next;
    private float _clock;
    private string _data;

    [GlobalSetup]
    public void Setup()
    {
        SynPlayerManager registry = SeaBenchmarks.FreshSea(out _host, out ObjectPoolManager pools, out _data);
        PlayerPrefs.Open(_data);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine init = _lua.StartRoutine(_lua.Init());
        if (!_host.RunUntil(() => init.IsDone, 120)) throw new InvalidOperationException("the Lua state was never built");
        _lua.State.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        _lua.State.Start();
        // the sea's pools of ship objects from content, as the sea makes them
        foreach (var (name, path) in new[] { ("SailBoat", "Sea/SeaShip@SailBoat"), ("synPlayer", "Sea/SeaShip@SynPlayer"),
                     ("synNpc", "Sea/SeaShip@SynNpc"), ("SynNpc@OnlyShow", "Sea/SeaShip@OnlyShow") })
            pools.CreateObjPool(name, path, 1, 600, (Action<GameObject>)null);
        _lua.State.DoString("""
            require "ui.packages"
            UiPackages.Load()
            require "sea.seasync"
            Lang.Load("en")
            -- a ship's view and quality follow from its number, as the C# form's do
            function benchShip(i, kind, x, z)
              SeaSync.ShipMoved({ id = 1000 + i, type = kind, speed = 8, x = x, y = 0, z = z, dx = 1, dy = 0, dz = 0,
                view = 1001 + i % 9, quality = 1 + i % 4, name = "Ship " .. i, lv = 3, plate = true })
            end
            function benchEscort(i, x, z)
              SeaSync.EscortMoved({ owner = 1000 + i, id = 90000 + i, view = 1001 + (i + 3) % 9, x = x, y = 0, z = z, angle = 90 })
            end
            """);
        _ship = _lua.State.GetFunction("benchShip");
        _escort = _lua.State.GetFunction("benchEscort");

        SeaBenchmarks.SeaCamera();
        registry.SetMainShipInitPos(Vector3.Zero, Vector3.UnitZ, "SailBoat");
        registry.SynMainShip(1, 5f, 1004, false, 2, "SailBoat");

        _players = Ships * 3 / 5;
        _convoys = Ships / 5;
        int fleets = Ships - _players - _convoys;
        for (int i = 0; i < _players + _convoys; i++) Report(i, first: true);
        for (int i = 0; i < fleets; i++)
        {
            Vector3 p = Place(_players + _convoys + i, 0f);
            _lua.State.DoString(FormattableString.Invariant(
                $"SeaSync.NpcPlaced({{ id = {50000 + i}, type = 3, view = {1001 + i % 9}, x = {p.X}, z = {p.Z}, show = true, angle = {i % 360}, name = 'Fleet', lv = 5 }})"));
        }
        for (int f = 0; f < 120; f++) Frame();
    }

    // ships spread over 3 km by 3 km, each sailing along x at 8 units a second
    private static Vector3 Place(int i, float time) => new((i % 25) * 120f - 1500f + time * 8f, 0, (i / 25) * 120f - 1500f);

    private void Report(int i, bool first = false)
    {
        Vector3 p = Place(i, first ? 0f : _clock);
        bool convoy = i >= _players;
        _ship.Call(i, convoy ? 2 : 1, p.X, p.Z);
        if (convoy) _escort.Call(i, p.X - 20f, p.Z);
    }

    [Benchmark]
    public int Frame()
    {
        _clock += 1f / 60f;
        int moving = _players + _convoys;
        int batch = (moving + 59) / 60;
        for (int k = 0; k < batch && moving > 0; k++)
        {
            Report(_next);
            _next = (_next + 1) % moving;
        }
        _host.Frame(1f / 60f);
        return _host.Loop.PhysicsStepsLastFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ship?.Dispose();
        _escort?.Dispose();
        _lua?.Close();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
