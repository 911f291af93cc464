using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

/// <summary>
/// Draws a <see cref="TerrainData"/> height field as a mesh with its <see cref="materialTemplate"/>, from the
/// object's position (the field's corner) along +x and +z. The mesh is made when first drawn and again after the
/// data changes or <see cref="Flush"/>; its normals at the edges look across into the neighbours, so the seams
/// between adjacent tiles do not show. <see cref="drawHeightmap"/> and <see cref="drawTreesAndFoliage"/> switch
/// drawing off without unloading anything.
/// </summary>
public sealed class Terrain : Renderer
{
    private static readonly ConditionalWeakTable<World, List<Terrain>> Active = new();

    private TerrainData _data;
    private Mesh _mesh;
    private int _meshVersion = -1;
    private bool _stale = true;
    // the box of each block of the drawn mesh (its sub-mesh of the same index), in the terrain's own space
    private Bounds[] _chunks = Array.Empty<Bounds>();

    /// <summary>Whether the height field is drawn.</summary>
    public bool drawHeightmap = true;

    /// <summary>Whether trees and foliage are drawn; this engine's terrains have none, so only the switch is kept.</summary>
    public bool drawTreesAndFoliage = true;

    public TerrainData terrainData
    {
        get => _data;
        set { _data = value; _stale = true; }
    }

    /// <summary>The material the height field is drawn with.</summary>
    public Material materialTemplate
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    public Terrain leftNeighbor { get; private set; }
    public Terrain topNeighbor { get; private set; }
    public Terrain rightNeighbor { get; private set; }
    public Terrain bottomNeighbor { get; private set; }

    /// <summary>The terrains that meet this one along -x, +z, +x and -z; any may be null.</summary>
    public void SetNeighbors(Terrain left, Terrain top, Terrain right, Terrain bottom)
    {
        leftNeighbor = left;
        topNeighbor = top;
        rightNeighbor = right;
        bottomNeighbor = bottom;
        _stale = true;
    }

    /// <summary>Makes the drawn mesh again now, from the data and the neighbours as they are.</summary>
    public void Flush()
    {
        _stale = true;
        CurrentMesh();
    }

    /// <summary>The enabled terrains of the current scene, in the order they were enabled.</summary>
    public static Terrain[] activeTerrains => Active.TryGetValue(World.Current, out List<Terrain> l) ? l.ToArray() : Array.Empty<Terrain>();

    /// <summary>The first enabled terrain, or null.</summary>
    public static Terrain activeTerrain => Active.TryGetValue(World.Current, out List<Terrain> l) && l.Count > 0 ? l[0] : null;

    /// <summary>The field's corner in the world.</summary>
    public Vector3 GetPosition() => transform.position;

    /// <summary>
    /// The height of the surface under a world position, above the terrain's own position (add its y for a world
    /// height); positions off the field take its nearest edge. 0 without data.
    /// </summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        if (!IsAlive(_data)) return 0f;
        Vector3 p = Vector3.Transform(worldPosition, transform.worldToLocalMatrix);
        Vector3 s = _data.size;
        return _data.GetInterpolatedHeight(s.X > 0f ? p.X / s.X : 0f, s.Z > 0f ? p.Z / s.Z : 0f);
    }

    public override Bounds localBounds => IsAlive(_data) ? _data.bounds : default;

    internal override void Collect(List<DrawItem> items, in Matrix4x4 localToWorld)
    {
        if (!Drawn(out Material m, out Mesh mesh)) return;
        for (int i = 0; i < _chunks.Length; i++) items.Add(new DrawItem(this, mesh, i, m, localToWorld));
    }

    // what the field draws with, if it draws at all
    private bool Drawn(out Material m, out Mesh mesh)
    {
        m = materialTemplate;
        mesh = null;
        if (!drawHeightmap || m is null || m.destroyed) return false;
        mesh = CurrentMesh();
        return mesh is not null;
    }

    // a field is drawn in square blocks, each only while it is in view and not under the sea's opaque water: most of
    // an island's tile is sea floor, and its triangles cost the drawing as much as the land's
    internal override void CollectFor(List<DrawItem> items, in Matrix4x4 localToWorld, in Frustum view, Camera cam)
    {
        if (!Drawn(out Material m, out Mesh mesh)) return;
        Ocean ocean = Ocean.Singleton;
        if (ocean != null && !ocean.HidesFrom(cam)) ocean = null;
        for (int i = 0; i < _chunks.Length; i++)
        {
            Bounds b = _chunks[i].Transformed(localToWorld);
            if (!view.Intersects(b) || ocean != null && ocean.Covers(b)) continue;
            items.Add(new DrawItem(this, mesh, i, m, localToWorld));
        }
    }

    /// <summary>The mesh as drawn now (made if needed); null without data.</summary>
    public Mesh CurrentMesh()
    {
        if (!IsAlive(_data)) return null;
        if (_mesh is not null && !_stale && _meshVersion == _data.version) return _mesh;
        _mesh ??= new Mesh { name = "Terrain " + name };
        _chunks = TerrainMesh.Fill(_mesh, this);
        _meshVersion = _data.version;
        _stale = false;
        return _mesh;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        List<Terrain> l = Active.GetValue(World.Current, _ => new List<Terrain>());
        if (!l.Contains(this)) l.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Active.TryGetValue(World.Current, out List<Terrain> l)) GameObject.RemoveByReference(l, this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mesh?.Release();
        _mesh = null;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // the copy makes its own mesh; neighbours are links between live tiles, not part of a template
        _mesh = null;
        _stale = true;
        leftNeighbor = topNeighbor = rightNeighbor = bottomNeighbor = null;
    }
}

/// <summary>
/// The drawn mesh of a terrain: one vertex per sample, two triangles per cell, normals across the seams, its cells in
/// square blocks of <see cref="ChunkCells"/> a side, one sub-mesh each.
/// </summary>
internal static class TerrainMesh
{
    public const int ChunkCells = 16;

    /// <summary>Fills the mesh; the box of each block, by sub-mesh.</summary>
    public static Bounds[] Fill(Mesh mesh, Terrain t)
    {
        TerrainData d = t.terrainData;
        int r = d.heightmapResolution;
        Vector3 size = d.size;
        float dx = size.X / (r - 1), dz = size.Z / (r - 1);
        var pos = new Vector3[r * r];
        var nor = new Vector3[r * r];
        var uv = new Vector2[r * r];
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
            {
                int i = z * r + x;
                pos[i] = new Vector3(x * dx, d.Sample(x, z) * size.Y, z * dz);
                uv[i] = new Vector2((float)x / (r - 1), (float)z / (r - 1));
                float sx = Slope(t, x, z, 1, 0, dx), sz = Slope(t, x, z, 0, 1, dz);
                nor[i] = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
            }
        int cells = r - 1, across = (cells + ChunkCells - 1) / ChunkCells;
        var chunks = new Bounds[across * across];
        var blocks = new int[chunks.Length][];
        for (int cz = 0; cz < across; cz++)
            for (int cx = 0; cx < across; cx++)
            {
                int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
                int x1 = Math.Min(x0 + ChunkCells, cells), z1 = Math.Min(z0 + ChunkCells, cells);
                var tris = new int[(x1 - x0) * (z1 - z0) * 6];
                int k = 0;
                var box = new Bounds(pos[z0 * r + x0], Vector3.Zero);
                for (int z = z0; z < z1; z++)
                    for (int x = x0; x < x1; x++)
                    {
                        int a = z * r + x, b = a + 1, c = a + r + 1, e = a + r;
                        // fronts face up (clockwise from above, left-handed); the cut runs from a to c, as the height query's
                        tris[k++] = a; tris[k++] = c; tris[k++] = b;
                        tris[k++] = a; tris[k++] = e; tris[k++] = c;
                        box.Encapsulate(pos[b]);
                        box.Encapsulate(pos[c]);
                        box.Encapsulate(pos[e]);
                    }
                chunks[cz * across + cx] = box;
                blocks[cz * across + cx] = tris;
            }
        mesh.Clear();
        mesh.vertices = pos;
        mesh.normals = nor;
        mesh.uv = uv;
        mesh.subMeshCount = blocks.Length;
        for (int i = 0; i < blocks.Length; i++) mesh.SetTriangles(blocks[i], i);
        return chunks;
    }

    // the slope along one axis: a central difference, one-sided at an edge without a neighbour
    private static float Slope(Terrain t, int x, int z, int ax, int az, float step)
    {
        bool hasBefore = Height(t, x - ax, z - az, out float before);
        bool hasAfter = Height(t, x + ax, z + az, out float after);
        int steps = (hasBefore ? 1 : 0) + (hasAfter ? 1 : 0);
        if (steps == 0) return 0f;
        float here = t.terrainData.Sample(x, z) * t.terrainData.size.Y;
        return ((hasAfter ? after : here) - (hasBefore ? before : here)) / (steps * step);
    }

    // a sample's height in local units; one step past an edge it comes from the neighbour there, whose first
    // row or column is this one's last
    private static bool Height(Terrain t, int x, int z, out float h)
    {
        TerrainData d = t.terrainData;
        int r = d.heightmapResolution;
        h = 0f;
        if (x < 0) return Across(t.leftNeighbor, d, n => n.GetHeight(r - 2, z), out h);
        if (x >= r) return Across(t.rightNeighbor, d, n => n.GetHeight(1, z), out h);
        if (z < 0) return Across(t.bottomNeighbor, d, n => n.GetHeight(x, r - 2), out h);
        if (z >= r) return Across(t.topNeighbor, d, n => n.GetHeight(x, 1), out h);
        h = d.Sample(x, z) * d.size.Y;
        return true;
    }

    private static bool Across(Terrain neighbour, TerrainData own, Func<TerrainData, float> read, out float h)
    {
        TerrainData n = EngineObject.IsAlive(neighbour) ? neighbour.terrainData : null;
        // only a neighbour of the same grid lines up sample for sample
        bool lines = EngineObject.IsAlive(n) && n.heightmapResolution == own.heightmapResolution && n.size == own.size;
        h = lines ? read(n) : 0f;
        return lines;
    }
}
