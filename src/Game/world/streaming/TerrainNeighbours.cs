using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Links the engine terrains that lie side by side on one grid (the grid of the first terrain seen), so that their
/// seams are drawn smooth, each time tiles come or go. A terrain whose four neighbours have not changed is left as
/// it is drawn; one whose neighbours changed is drawn anew the next time it is drawn.
/// </summary>
public sealed class TerrainNeighbours : Behaviour
{
    public List<Terrain> terrainsToOmit = new();
    public WorldMover worldMover;

    public List<Terrain> _terrains = new();
    public Dictionary<int[], Terrain> _terrainDict = new(new IntArrayComparer());
    public Vector2 firstPosition;
    public int sizeX, sizeZ;
    public bool firstPositonSet;

    protected override void Awake()
    {
        // a copy's table must compare its keys by value, as the source's did
        _terrainDict = new Dictionary<int[], Terrain>(new IntArrayComparer());
        _terrains = new List<Terrain>();
    }

    protected override void Start() => CreateNeighbours();

    public void CreateNeighbours()
    {
        _terrains.Clear();
        foreach (Terrain t in Terrain.activeTerrains)
            if (t != null && !terrainsToOmit.Contains(t) && t.terrainData != null) _terrains.Add(t);
        // terrains that went are forgotten, so the table holds only what is there
        foreach (int[] key in _terrainDict.Where(kv => kv.Value == null).Select(kv => kv.Key).ToList()) _terrainDict.Remove(key);
        var keys = new Dictionary<Terrain, int[]>();
        foreach (Terrain t in _terrains)
        {
            Vector3 p = t.transform.position;
            if (!firstPositonSet)
            {
                firstPosition = new Vector2(p.X, p.Z);
                sizeX = (int)t.terrainData.size.X;
                sizeZ = (int)t.terrainData.size.Z;
                firstPositonSet = true;
            }
            if (sizeX == 0 || sizeZ == 0) return;
            if (worldMover != null) p -= worldMover.currentMove;
            var key = new[] { (int)MathF.Round((p.X - firstPosition.X) / sizeX), (int)MathF.Round((p.Z - firstPosition.Y) / sizeZ) };
            _terrainDict[key] = t;
            keys[t] = key;
        }
        var done = new HashSet<Terrain>();
        foreach (Terrain t in _terrains) Link(t, keys[t], done);
        foreach (Terrain t in _terrains)
        {
            int[] k = keys[t];
            foreach (int[] n in new[] { new[] { k[0] - 1, k[1] }, new[] { k[0], k[1] + 1 }, new[] { k[0] + 1, k[1] }, new[] { k[0], k[1] - 1 } })
                if (_terrainDict.TryGetValue(n, out Terrain other) && other != null) Link(other, n, done);
        }
    }

    private Terrain At(int x, int z) => _terrainDict.TryGetValue(new[] { x, z }, out Terrain t) && t != null ? t : null;

    private void Link(Terrain t, int[] k, HashSet<Terrain> done)
    {
        if (!done.Add(t)) return;
        Terrain left = At(k[0] - 1, k[1]), top = At(k[0], k[1] + 1), right = At(k[0] + 1, k[1]), bottom = At(k[0], k[1] - 1);
        if (Same(t.leftNeighbor, left) && Same(t.topNeighbor, top) && Same(t.rightNeighbor, right) && Same(t.bottomNeighbor, bottom)) return;
        // the terrain makes its mesh again when it is next drawn: a culled one costs nothing, and one linked several
        // times before it is drawn is made once
        t.SetNeighbors(left, top, right, bottom);
    }

    // by reference: a neighbour that went must be let go of, and the edge it shaped drawn again
    private static bool Same(Terrain a, Terrain b) => ReferenceEquals(a, b);
}
