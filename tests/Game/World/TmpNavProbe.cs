/*
 * Builds a sea navigation mesh from the coastline content, adds it to the engine and writes the
 * timings of path, sample and edge queries to the test output; nothing is asserted, so only an
 * exception fails it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Tidewright.Engine;
using Tidewright.Tools.World;
using Xunit.Abstractions;

namespace Tidewright.Game.Tests;

public class TmpNavProbe
{
    private readonly ITestOutputHelper _o;
    public TmpNavProbe(ITestOutputHelper o) { _o = o; }

    [Fact]
    public void Probe()
    {
        // Reads the application's own content, so the file must exist under the application root.
        var node = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "content/Map/World/coastlines.json")));
        var sw = Stopwatch.StartNew();
        NavMeshData d = SeaNavMesh.FromCoastlines(node);
        _o.WriteLine($"build {sw.ElapsedMilliseconds} ms, {d.vertices.Length} v, {d.triangleCount} t, {NavMeshFile.Write(d).Length} bytes");
        // NavMesh is global, so it is emptied first to keep earlier meshes out of the queries and
        // their timings.
        NavMesh.Reset();
        sw.Restart();
        int id = NavMesh.AddNavMeshData(d);
        _o.WriteLine($"add {sw.ElapsedMilliseconds} ms");
        _o.WriteLine($"tris {NavMesh.TriangleCount(id)}");
        var path = new NavMeshPath();
        sw.Restart();
        bool ok = NavMesh.CalculatePath(new Vector3(-23500, 0, -11500), new Vector3(23500, 0, 11500), -1, path);
        _o.WriteLine($"cross {sw.Elapsed.TotalMilliseconds} ms {ok} {path.status} {path.corners.Length} len {path.Length()}");
        sw.Restart();
        // The goal shifts by one unit each time, so the hundred queries are not identical.
        for (int i = 0; i < 100; i++) NavMesh.CalculatePath(new Vector3(-23500, 0, -11500), new Vector3(23500, 0, 11500 - i), -1, path);
        _o.WriteLine($"cross x100 {sw.Elapsed.TotalMilliseconds} ms");
        sw.Restart();
        for (int i = 0; i < 100; i++) NavMesh.SamplePosition(new Vector3(23500, 0, 11500 - i), out _, 100, -1);
        _o.WriteLine($"sample x100 {sw.Elapsed.TotalMilliseconds} ms");
        sw.Restart();
        for (int i = 0; i < 100; i++) NavMesh.FindClosestEdge(new Vector3(2350, 0, 1150 - i), out _, -1);
        _o.WriteLine($"edge x100 {sw.Elapsed.TotalMilliseconds} ms");
        sw.Restart();
        // A path of roughly a thousand units, to set against the crossing of the whole map above.
        for (int i = 0; i < 100; i++) NavMesh.CalculatePath(new Vector3(-23500, 0, -11500), new Vector3(-22500, 0, -11000 - i), -1, path);
        _o.WriteLine($"short x100 {sw.Elapsed.TotalMilliseconds} ms {path.corners.Length}");
        _o.WriteLine($"crossx {sw.Elapsed.TotalMilliseconds} ms {path.status} {path.corners.Length}");
    }
}
