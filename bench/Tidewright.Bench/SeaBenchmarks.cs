using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Bench;

/// <summary>
/// One frame of the sea headless with its ships: other players' ships, moving computer ships with an escort each
/// and map computer ships, from the registry as the scripts fill it, with the ship models of content/, the own ship
/// with a following fleet and a body, and a main camera. Every frame a sixtieth of the moving ships reports a new
/// place (each reports once a second, as the server does), then the host steps one frame of 1/60 s with its
/// physics steps. With 0 ships the same frame runs with only the own fleet, the camera and the models' pools.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class SeaBenchmarks
{
    private sealed class Body : Behaviour, IPhysicsBody
    {
        public Vector3 velocity { get; set; }
        public float drag { get; set; }
        public bool isKinematic { get; set; }
    }

    [Params(0, 500)]
    public int Ships;

    private HeadlessHost _host;
    private SynPlayerManager _registry;
    private int _moving, _next;
    private float _clock;
    private string _data;

    /// <summary>
    /// A fresh headless host with the managers the sea's ships need, the ship views' model paths registered and a
    /// data folder of its own (which the caller removes).
    /// </summary>
    internal static SynPlayerManager FreshSea(out HeadlessHost host, out ObjectPoolManager pools, out string data)
    {
        host = HeadlessHost.CreateFresh();
        AppFacade.ResetForTests();
        Log.ConsoleEnabled = false;
        data = Path.Combine(Path.GetTempPath(), "tidewright-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        if (!File.Exists(Path.Combine(Application.contentPath, "Prefabs", "Fleet", "ship_1001.prefab")))
            throw new InvalidOperationException("the ship models are not built: run the content builder first");
        new GameObject("GameManager");
        pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        SynPlayerManager registry = AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        for (int v = 1001; v <= 1009; v++) registry.AddShipPath(v, $"Prefabs/Fleet/ship_{v}");
        return registry;
    }

    /// <summary>The sea's camera, high behind the middle and looking at it.</summary>
    internal static void SeaCamera()
    {
        var cam = new GameObject("SeaCamera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 100, -150);
        cam.transform.LookAt(Vector3.Zero);
    }

    [GlobalSetup]
    public void Setup()
    {
        _registry = FreshSea(out _host, out ObjectPoolManager pools, out _data);

        pools.CreatePool("synPlayer", 1, 500, Template<SynPlayer>("synPlayer"));
        pools.CreatePool("synNpc", 1, 500, Template<SynNpc>("synNpc"));
        pools.CreatePool("SynNpc@OnlyShow", 1, 500, Template<SynOnlyShowNpc>("escort"));
        GameObject own = Template<SynMainPlayer>("SailBoat", withBody: true);
        own.tag = "Player";
        pools.CreatePool("SailBoat", 1, 1, own);

        SeaCamera();

        _registry.SetMainShipInitPos(Vector3.Zero, Vector3.UnitZ, "SailBoat");
        _registry.SynMainShip(1, 5f, 1004, false, 2, "SailBoat");
        for (int i = 0; i < 4; i++)
            _registry.CreateFellowShip("f" + i, 1002 + i, 1, 1f, 15f, new Vector3(0, 0, -40 * (i + 1)), new Vector3(0, 0, -40), Vector3.Zero, false, "");

        // three in five other players, one in five moving computer ships with an escort, one in five map ships
        int players = Ships * 3 / 5, movers = Ships / 5, statics = Ships - players - movers;
        _moving = players + movers;
        for (int i = 0; i < _moving; i++) Report(i, first: true);
        for (int i = 0; i < movers; i++) _registry.AddOnlyShowMapNpc(Id(players + i), 90000 + i, 1001 + i % 9, Place(players + i, 0f) + new Vector3(20, 0, 0), 0);
        for (int i = 0; i < statics; i++)
        {
            Vector3 p = Place(_moving + i, 0f);
            _registry.SynMapNpc(50000 + i, 3, 1001 + i % 9, p.X, 0, p.Z, true, i % 360, "synNpc");
        }
        for (int f = 0; f < 120; f++) Frame();
    }

    private static GameObject Template<T>(string name, bool withBody = false) where T : Component, new()
    {
        var go = new GameObject(name);
        go.SetActive(false);
        foreach (string plate in new[] { "ui", "npc_ui" })
        {
            var p = new GameObject(plate);
            p.transform.SetParent(go.transform, false);
            p.AddComponent<UIPanel>();
        }
        if (withBody)
        {
            go.AddComponent<Body>();
            go.AddComponent<BoxCollider>().size = new Vector3(8, 14, 40);
            var look = new GameObject("CamLookAtPoint");
            look.transform.SetParent(go.transform, false);
        }
        go.AddComponent<T>();
        return go;
    }

    private static long Id(int i) => 1000 + i;

    // ships spread over 3 km by 3 km, each sailing along x at 8 units a second
    private static Vector3 Place(int i, float time) => new((i % 25) * 120f - 1500f + time * 8f, 0, (i / 25) * 120f - 1500f);

    private void Report(int i, bool first = false)
    {
        Vector3 p = Place(i, first ? 0f : _clock);
        int type = i < _moving * 3 / 4 ? 1 : 2;
        _registry.SynPlayerState(Id(i), type, 8f, p.X, 0, p.Z, 1, 0, 0, 1001 + i % 9, 0, false, true, 1 + i % 4,
            "synPlayer", type == 2, type == 1);
    }

    [Benchmark]
    public int Frame()
    {
        _clock += 1f / 60f;
        // each moving ship once a second
        int batch = (_moving + 59) / 60;
        for (int k = 0; k < batch && _moving > 0; k++)
        {
            Report(_next);
            _next = (_next + 1) % _moving;
        }
        _host.Frame(1f / 60f);
        return _host.Loop.PhysicsStepsLastFrame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
