using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>
/// A small sea for sailing tests: 40 x 20 cells of 50 units (x 0..2000, z 0..1000) with a square island of 500
/// units in the middle (x 750..1250, z 250..750), and a ship of the line (a 12 x 10 x 60 box) that sails on it.
/// </summary>
public sealed class SailingSea : IDisposable
{
    public const float Cell = 50f;
    public TestScope Scope { get; } = new();
    public GameObject Ship { get; }
    public AutoSail Sail { get; }

    public SailingSea(Vector3? shipAt = null, bool withSail = true)
    {
        NavMesh.AddNavMeshData(Cells(c => !IsIsland(c.x, c.z)));
        Ship = new GameObject("ship");
        Ship.transform.position = shipAt ?? new Vector3(100, 0, 500);
        Ship.AddComponent<BoxCollider>().size = new Vector3(12, 10, 60);
        if (withSail) Sail = Ship.AddComponent<AutoSail>();
    }

    public static bool IsIsland(int x, int z) => x >= 15 && x < 25 && z >= 5 && z < 15;

    /// <summary>Whether the point lies on the island, grown by <paramref name="by"/>.</summary>
    public static bool OnIsland(Vector3 p, float by = 0f) => p.X > 750 - by && p.X < 1250 + by && p.Z > 250 - by && p.Z < 750 + by;

    public static NavMeshData Cells(Func<(int x, int z), bool> keep)
    {
        var vertices = new List<Vector3>();
        var index = new Dictionary<(int, int), int>();
        int V(int x, int z)
        {
            if (!index.TryGetValue((x, z), out int i)) { index[(x, z)] = i = vertices.Count; vertices.Add(new Vector3(x * Cell, 0, z * Cell)); }
            return i;
        }
        var tris = new List<int>();
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 20; z++)
                if (keep((x, z))) tris.AddRange(new[] { V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z) });
        return new NavMeshData { name = "sea", vertices = vertices.ToArray(), indices = tris.ToArray() };
    }

    /// <summary>One physics step of <see cref="Time.fixedDeltaTime"/>.</summary>
    public void Step()
    {
        Scope.Host.Frame(Time.fixedDeltaTime);
        Assert.Equal(1, Scope.Host.Loop.PhysicsStepsLastFrame);
    }

    public void Dispose() => Scope.Dispose();
}
