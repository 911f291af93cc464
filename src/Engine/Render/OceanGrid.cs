using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The ocean's grid, in the surface object's space at sea level: square rings of cells that double in size
/// outwards (fine under the follow target, coarse far away), stitched where they meet so the displaced surface
/// has no cracks, and a flat skirt out to the horizon beyond the waves' reach. Also the ripple and foam texture.
/// Both are made once and shared by every ocean.
/// </summary>
public static class OceanGrid
{
    /// <summary>Side of the finest cells, in world units.</summary>
    public const float FineSpacing = 4f;
    /// <summary>Half the width of each ring, in fine cells; each ring's cells are twice those of the one inside.</summary>
    private static readonly int[] RingHalves = { 24, 48, 96 };
    /// <summary>The grid moves in steps of its coarsest cells, so the sampled rest points stay the same.</summary>
    public const float SnapStep = FineSpacing * 4f;
    /// <summary>Half the width of the waved grid.</summary>
    public const float GridReach = FineSpacing * 96f;
    /// <summary>The waves must have faded by this distance from the follow target: the grid's edge, less the snapping.</summary>
    public const float WaveReach = GridReach - SnapStep;
    /// <summary>Half the width of the flat skirt around it.</summary>
    public const float SkirtReach = 6000f;

    private static Mesh _shared;
    private static Texture2D _detail;

    public static Mesh Shared => _shared != null ? _shared : _shared = Build();

    /// <summary>Ripple normals in red and green (0.5 flat), foam in blue; tiles seamlessly.</summary>
    public static Texture2D DetailTexture => _detail != null ? _detail : _detail = BuildDetail(128);

    /// <summary>Frees the shared grid and texture; the next ocean makes them again.</summary>
    public static void ReleaseShared()
    {
        _shared?.Release();
        _shared = null;
        _detail?.Release();
        _detail = null;
    }

    internal static Mesh Build()
    {
        var index = new Dictionary<(int, int), int>();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        int V(int i, int j)
        {
            if (index.TryGetValue((i, j), out int k)) return k;
            k = verts.Count;
            verts.Add(new Vector3(i * FineSpacing, 0f, j * FineSpacing));
            index[(i, j)] = k;
            return k;
        }

        int inner = 0;
        for (int level = 0; level < RingHalves.Length; level++)
        {
            int step = 1 << level, half = RingHalves[level];
            for (int i = -half; i < half; i += step)
                for (int j = -half; j < half; j += step)
                {
                    if (level > 0 && i >= -inner && i + step <= inner && j >= -inner && j + step <= inner) continue;
                    Cell(i, j, step, level > 0 ? inner : -1, V, tris);
                }
            inner = half;
        }

        // the skirt: each edge of the outer boundary is carried out to the horizon
        int outer = RingHalves[^1], coarse = 1 << (RingHalves.Length - 1);
        var ring = new List<(int, int)>();
        for (int i = -outer; i < outer; i += coarse) ring.Add((i, -outer));
        for (int j = -outer; j < outer; j += coarse) ring.Add((outer, j));
        for (int i = outer; i > -outer; i -= coarse) ring.Add((i, outer));
        for (int j = outer; j > -outer; j -= coarse) ring.Add((-outer, j));
        float scale = SkirtReach / GridReach;
        var far = new int[ring.Count];
        for (int k = 0; k < ring.Count; k++)
        {
            far[k] = verts.Count;
            verts.Add(new Vector3(ring[k].Item1 * FineSpacing * scale, 0f, ring[k].Item2 * FineSpacing * scale));
        }
        for (int k = 0; k < ring.Count; k++)
        {
            int n = (k + 1) % ring.Count;
            int a = V(ring[k].Item1, ring[k].Item2), b = V(ring[n].Item1, ring[n].Item2);
            tris.AddRange(new[] { a, far[k], far[n], a, far[n], b });
        }

        var mesh = new Mesh { name = "Ocean Grid" };
        mesh.vertices = verts.ToArray();
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    // one cell of side step at (i, j); where it borders the finer ring inside, the finer vertices on that side are
    // taken in and the cell is fanned from its centre, so both rings share every vertex along the seam
    private static void Cell(int i, int j, int step, int inner, Func<int, int, int> v, List<int> tris)
    {
        // corners clockwise seen from above (x to the right, z up): the engine's front-face winding
        var corners = new (int, int)[] { (i, j), (i, j + step), (i + step, j + step), (i + step, j) };
        var poly = new List<(int, int)>(8);
        bool stitched = false;
        for (int c = 0; c < 4; c++)
        {
            (int ax, int az) = corners[c];
            (int bx, int bz) = corners[(c + 1) % 4];
            poly.Add((ax, az));
            if (inner > 0 && step > 1 && OnInnerEdge(ax, az, bx, bz, inner))
            {
                poly.Add(((ax + bx) / 2, (az + bz) / 2));
                stitched = true;
            }
        }
        if (!stitched)
        {
            int a = v(i, j), b = v(i, j + step), c = v(i + step, j + step), d = v(i + step, j);
            tris.AddRange(new[] { a, b, c, a, c, d });
            return;
        }
        int centre = v(i + step / 2, j + step / 2);
        for (int k = 0; k < poly.Count; k++)
        {
            (int px, int pz) = poly[k];
            (int qx, int qz) = poly[(k + 1) % poly.Count];
            tris.AddRange(new[] { centre, v(px, pz), v(qx, qz) });
        }
    }

    private static bool OnInnerEdge(int ax, int az, int bx, int bz, int inner)
    {
        if (az == bz && Math.Abs(az) == inner) return Math.Min(ax, bx) >= -inner && Math.Max(ax, bx) <= inner;
        if (ax == bx && Math.Abs(ax) == inner) return Math.Min(az, bz) >= -inner && Math.Max(az, bz) <= inner;
        return false;
    }

    // tileable noise: a few octaves of lattice noise that wraps at the texture's edge
    internal static Texture2D BuildDetail(int size)
    {
        var height = new float[size * size];
        var foam = new float[size * size];
        var rng = new Random(20261227);
        TileableNoise.Add(height, size, rng, new[] { 4, 8, 16, 32 }, new[] { 0.5f, 0.25f, 0.15f, 0.1f });
        TileableNoise.Add(foam, size, rng, new[] { 8, 16, 32 }, new[] { 0.5f, 0.3f, 0.2f });
        // one mipmap level a sample, not two blended: under moving waves the steps between levels do not show, and
        // the surface reads this texture twice for every pixel of the sea
        var tex = new Texture2D(size, size) { name = "Ocean Detail", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float h = height[y * size + x];
                float dx = height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size];
                float dz = height[(y + 1) % size * size + x] - height[(y + size - 1) % size * size + x];
                float f = Mathf.Clamp01((foam[y * size + x] - 0.45f) * 3f);
                tex.SetPixel(x, y, new Color(Mathf.Clamp01(0.5f - dx * 4f), Mathf.Clamp01(0.5f - dz * 4f), f, Mathf.Clamp01(h)));
            }
        tex.Apply();
        return tex;
    }
}
