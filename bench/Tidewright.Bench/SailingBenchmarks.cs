using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tidewright.Engine;
using Tidewright.Tools.World;

namespace Tidewright.Bench;

/// <summary>
/// Path queries on the world's sea mesh as the content builder wrote it (content/Map/World/NavMesh.bytes; run the
/// content builder first): between random points of open water less than 1,500 apart (a tap near the ship) and
/// more than 30,000 apart (across the world), the nearest water and the nearest shore, and a whole route as a tap
/// asks for it (the path, its refinement and the push off the shore). One operation is one query. Goal: a tap's
/// route well inside a frame, nothing of it growing with the mesh's size where the ways are short.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SeaPathBenchmarks
{
    private const int Pairs = 256;
    private readonly (Vector3 a, Vector3 b)[] _short = new (Vector3, Vector3)[Pairs], _far = new (Vector3, Vector3)[Pairs];
    private readonly Vector3[] _points = new Vector3[Pairs];
    private readonly NavMeshPath _path = new();
    private AutoSail _sail;

    [GlobalSetup]
    public void Setup()
    {
        HeadlessHost.CreateFresh();
        SailingBench.LoadWorldMesh();
        var rng = new Random(25);
        Vector3 Sea()
        {
            while (true)
            {
                var p = new Vector3(rng.Next(-23900, 23900), 0, rng.Next(-11900, 11900));
                if (NavMesh.SamplePosition(p, out NavMeshHit hit, 0.01f, NavMesh.AllAreas)) return hit.position;
            }
        }
        for (int i = 0; i < Pairs; i++)
        {
            _points[i] = Sea();
            Vector3 a = Sea(), b;
            do b = a + new Vector3(rng.Next(-1000, 1000), 0, rng.Next(-1000, 1000));
            while (!NavMesh.SamplePosition(b, out _, 0.01f, NavMesh.AllAreas) || !SeaSailing.CanReach(a, b));
            _short[i] = (a, b);
            do { a = Sea(); b = Sea(); } while (Vector3.Distance(a, b) < 30000f || !SeaSailing.CanReach(a, b));
            _far[i] = (a, b);
        }
        var ship = new GameObject("ship");
        ship.AddComponent<BoxCollider>().size = new Vector3(12, 10, 60);
        _sail = ship.AddComponent<AutoSail>();
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int ShortPath()
    {
        int corners = 0;
        foreach (var (a, b) in _short) { NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path); corners += _path.corners.Length; }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int CrossWorldPath()
    {
        int corners = 0;
        foreach (var (a, b) in _far) { NavMesh.CalculatePath(a, b, NavMesh.AllAreas, _path); corners += _path.corners.Length; }
        return corners;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int CrossWorldRoute()
    {
        int points = 0;
        foreach (var (a, b) in _far)
        {
            _sail.StopAutoSail();
            _sail.StartAutoSail(a, b, null);
            points += _sail.vectorPath.Count;
        }
        return points;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public float NearestWater()
    {
        float sum = 0f;
        foreach (Vector3 p in _points)
            if (NavMesh.SamplePosition(p + new Vector3(70, 0, 70), out NavMeshHit hit, 100f, NavMesh.AllAreas)) sum += hit.distance;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public float NearestShore()
    {
        float sum = 0f;
        foreach (Vector3 p in _points)
            if (NavMesh.FindClosestEdge(p, out NavMeshHit hit, NavMesh.AllAreas)) sum += hit.distance;
        return sum;
    }
}

/// <summary>
/// Building the sea mesh from the world's coastlines (content/Map/World/coastlines.json): growing the land,
/// cutting and triangulating the tiles' sea, joining them; and loading the built mesh into the navigation layer.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SeaMeshBuildBenchmarks
{
    private JsonNode _coast;
    private byte[] _built;

    [GlobalSetup]
    public void Setup()
    {
        string content = Path.Combine(Application.FindApplicationRoot(), "content");
        _coast = JsonNode.Parse(File.ReadAllText(Path.Combine(content, WorldContent.CoastlineFile)));
        _built = File.ReadAllBytes(Path.Combine(content, SeaNavMesh.File));
        HeadlessHost.CreateFresh();
    }

    [Benchmark]
    public int Build() => SeaNavMesh.FromCoastlines(_coast).triangleCount;

    [Benchmark]
    public int ReadAndAdd()
    {
        NavMesh.RemoveAllNavMeshData();
        return NavMesh.AddNavMeshData(NavMeshFile.Read("World", _built, out _));
    }
}

/// <summary>
/// One physics step of a world holding the own ship on automatic sailing across the world (its route in hand,
/// steered towards its waypoint, moved by its rigid body), against the same world with the ship at rest. The
/// difference is what automatic sailing costs a step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AutoSailStepBenchmarks
{
    private HeadlessHost _host;
    private GameObject _ship;
    private AutoSail _sail;
    private Vector3 _from = new(-20000, 0, -9000), _to = new(20000, 0, 9000);

    private void World(bool sailing)
    {
        _host = HeadlessHost.CreateFresh();
        SailingBench.LoadWorldMesh();
        NavMesh.SamplePosition(_from, out NavMeshHit a, 3000f, NavMesh.AllAreas);
        NavMesh.SamplePosition(_to, out NavMeshHit b, 3000f, NavMesh.AllAreas);
        (_from, _to) = (a.position, b.position);
        _ship = new GameObject("ship");
        _ship.transform.position = _from;
        _ship.AddComponent<BoxCollider>().size = new Vector3(12, 10, 60);
        _ship.AddComponent<Rigidbody>().useGravity = false;
        if (sailing)
        {
            _sail = _ship.AddComponent<AutoSail>();
            _sail.StartAutoSail(_to, null);
        }
        _host.Frame(0f);
    }

    [GlobalSetup(Target = nameof(SailingStep))]
    public void SetupSailing() => World(true);

    [GlobalSetup(Target = nameof(RestingStep))]
    public void SetupResting() => World(false);

    [Benchmark]
    public void SailingStep()
    {
        // the scripts' part of the trip: the ship keeps its speed along its heading
        SeaSailing.Cruise(_ship, 60f);
        _host.Frame(Time.fixedDeltaTime);
        if (_sail.vectorPath.Count > 0) return;
        _ship.transform.position = _from;
        _sail.StartAutoSail(_to, null);
    }

    [Benchmark(Baseline = true)]
    public void RestingStep() => _host.Frame(Time.fixedDeltaTime);
}

internal static class SailingBench
{
    public static void LoadWorldMesh()
    {
        string file = Path.Combine(Application.FindApplicationRoot(), "content", SeaNavMesh.File);
        if (!File.Exists(file)) throw new FileNotFoundException("run the content builder first", file);
        NavMesh.AddNavMeshData(NavMeshFile.Read("World", File.ReadAllBytes(file), out _));
    }
}
