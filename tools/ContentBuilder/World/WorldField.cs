using System.Numerics;

namespace Tidewright.Tools.World;

/// <summary>The world's grid: 48 by 24 tiles of 1,000 units, centred on the origin, each terrain 129 samples a side.</summary>
public static class WorldGrid
{
    public const string Map = "World";
    public const int TileSize = 1000;
    public const int MinX = -24, MaxX = 23, MinZ = -12, MaxZ = 11;
    public const int Resolution = 129;
    public const int Cells = Resolution - 1;
    public const float Spacing = (float)TileSize / Cells;
    /// <summary>The terrain's lowest height (its object's y) and its height range.</summary>
    public const float Floor = -60f, Height = 200f;
    /// <summary>The open sea's depth, which the sea floor falls to away from the islands.</summary>
    public const float Deep = -45f;
    /// <summary>A tile gets a terrain only where its floor comes this close to the surface.</summary>
    public const float TerrainAbove = -20f;

    /// <summary>The cell text of tile names: "Scene_x3_y0_z-2" (the collections' prefix, then the indices).</summary>
    public static string Cell(int x, int z) => $"Scene_x{x}_y0_z{z}";

    public static string TileName(int x, int z) => Map + "@" + Cell(x, z);
    public static string SceneName(int x, int z) => Map + "_" + Cell(x, z);
    public static string TerrainName(int x, int z) => $"x{x}_z{z}";

    /// <summary>A height as the terrain file keeps it (16-bit steps of its range), so contours match what is drawn.</summary>
    public static float Stored(float h)
    {
        float n = Math.Clamp((h - Floor) / Height, 0f, 1f);
        return MathF.Round(n * ushort.MaxValue) / ushort.MaxValue * Height + Floor;
    }
}

/// <summary>A small seeded generator (SplitMix64): the same numbers on every run and machine.</summary>
public sealed class Seeded
{
    private ulong _s;
    public Seeded(ulong seed) { _s = seed; }

    public ulong Next()
    {
        ulong z = _s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public float Value() => (Next() >> 40) / (float)(1UL << 24);
    public float Range(float lo, float hi) => lo + (hi - lo) * Value();
}

public sealed record Island(int index, Vector2 centre, float radius, int seed)
{
    /// <summary>How far from the centre the island changes the sea floor.</summary>
    public float reach => radius * 1.4f + 800f;
}

/// <summary>
/// The height of the world at any point: islands from seeded noise, each with a warped outline, beaches where the
/// shore is gentle and cliffs where a second noise says so, hills inland, a shelf of shallows around it and the
/// open sea's floor beyond. Port sites are flattened into small plateaus behind their quay.
/// </summary>
public sealed class WorldField
{
    public readonly List<Island> islands = new();
    private readonly List<(Vector2 centre, float radius)> _plateaus = new();
    public const float PlateauHeight = 3f;

    public WorldField(ulong seed)
    {
        var rnd = new Seeded(seed);
        // a few large islands, then smaller ones, kept apart so each shore belongs to one island
        float[] radii = { 1900, 1700, 1500, 1300, 1200, 1100, 1000, 900, 850, 800, 700, 650, 600, 550, 500, 450, 400, 350, 300, 260, 220, 180 };
        float halfX = WorldGrid.TileSize * (WorldGrid.MaxX + 1f), halfZ = WorldGrid.TileSize * (WorldGrid.MaxZ + 1f);
        foreach (float r in radii)
        {
            for (int tries = 0; tries < 400; tries++)
            {
                float margin = r * 1.4f + 1500f;
                var c = new Vector2(rnd.Range(-halfX + margin, halfX - margin), rnd.Range(-halfZ + margin, halfZ - margin));
                if (islands.Any(o => Vector2.Distance(o.centre, c) < (o.radius + r) * 1.5f + 900f)) continue;
                islands.Add(new Island(islands.Count, c, r, (int)(rnd.Next() & 0x7FFFFFFF)));
                break;
            }
        }
    }

    public void AddPlateau(Vector2 centre, float radius) => _plateaus.Add((centre, radius));

    public float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float h = WorldGrid.Deep;
        foreach (Island i in islands)
        {
            Vector2 d = p - i.centre;
            if (MathF.Abs(d.X) > i.reach || MathF.Abs(d.Y) > i.reach) continue;
            h = MathF.Max(h, IslandHeight(i, p));
        }
        foreach (var (c, r) in _plateaus)
        {
            float w = 1f - SmoothStep(r, r * 1.8f, Vector2.Distance(p, c));
            if (w > 0f) h += (PlateauHeight - h) * w;
        }
        return Math.Clamp(h, WorldGrid.Floor + 0.5f, WorldGrid.Floor + WorldGrid.Height - 0.5f);
    }

    /// <summary>How much the shore here is cliff (1) rather than beach (0).</summary>
    public static float Cliffiness(Island i, Vector2 p) =>
        SmoothStep(0.52f, 0.68f, Noise.Fbm(p / (i.radius * 0.7f), i.seed + 11, 2));

    private static float IslandHeight(Island i, Vector2 p)
    {
        float warp = Noise.Fbm(p / (i.radius * 0.8f), i.seed, 4) * 2f - 1f;
        float q = Vector2.Distance(p, i.centre) / i.radius + 0.3f * warp;
        // signed distance to the shore, positive inland
        float s = (1f - q) * i.radius;
        float k = Cliffiness(i, p);
        if (s <= 0f)
        {
            // the shelf: gentle off a beach, steep under a cliff, easing into the open sea's floor
            float fall = -s * (0.05f + 0.35f * k), depth = -WorldGrid.Deep;
            return -depth * (1f - MathF.Exp(-fall / depth));
        }
        float beach = s < 40f ? s * 0.06f : 2.4f + MathF.Min((s - 40f) * 0.2f, 10f);
        float cliffHigh = 22f + 28f * Noise.Fbm(p / 300f, i.seed + 5, 2);
        float cliff = cliffHigh * SmoothStep(0f, 16f, s) + s * 0.02f;
        float hills = MathF.Min(110f, i.radius * 0.07f) * SmoothStep(30f, i.radius * 0.6f, s) * (0.4f + 0.8f * Noise.Fbm(p / 350f, i.seed + 7, 4));
        return beach + (cliff - beach) * k + hills;
    }

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Value noise summed over octaves, 0..1.</summary>
public static class Noise
{
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665 + 1013904223);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float At(float x, float y, int seed) => ValueNoise.At(x, y, seed, Hash);

    public static float Fbm(Vector2 p, int seed, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * At(p.X, p.Y, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }
}
