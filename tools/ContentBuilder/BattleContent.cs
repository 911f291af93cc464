using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// What a battle shows besides the ship models: the sea, the wake and the camp ring of the ship containers,
/// cannonballs, the hit, splash, flash and sinking effects, and the sounds of shots, hits, splashes and sinking.
/// Meshes go to "Meshes/Battle/", textures to "Textures/Battle/", sounds to "Sounds/Battle/"; the prefabs and
/// materials that use them are written by hand (content/BattleRes, content/Materials/Battle).
/// </summary>
public static class BattleContent
{
    public const int SoundRate = 22050;

    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);

        Put("Meshes/Battle/Sea.mesh", MeshFile.Write(BattleMeshes.Sea(2400f, 60f)));
        Put("Meshes/Battle/Wake.mesh", MeshFile.Write(BattleMeshes.Wake(16f, 2.5f, 6f)));
        Put("Meshes/Battle/Ring.mesh", MeshFile.Write(BattleMeshes.Ring(16.7f, 1.6f, 64)));
        Put("Meshes/Battle/Ball.mesh", MeshFile.Write(BattleMeshes.Ball(0.5f, 8, 12)));
        Put("Meshes/Battle/Burst.mesh", MeshFile.Write(BattleMeshes.Crossed(1f, 1f, 3, grounded: false)));
        Put("Meshes/Battle/Column.mesh", MeshFile.Write(BattleMeshes.Crossed(1f, 1f, 3, grounded: true)));
        Put("Meshes/Battle/Quad.mesh", MeshFile.Write(BattleMeshes.Quad(1f)));

        Put("Textures/Battle/Water.png", BattleTextures.Water(128, seed: 61));
        Put("Textures/Battle/Glow.png", BattleTextures.Glow(64));
        Put("Textures/Battle/Band.png", BattleTextures.Band(16, 64));
        Put("Textures/Battle/Foam.png", BattleTextures.Foam(64, 128, seed: 67));

        Put("Sounds/Battle/Shot.wav", WavCodec.Encode16(BattleSounds.Shot(SoundRate, seed: 71), 1, SoundRate));
        Put("Sounds/Battle/Hit.wav", WavCodec.Encode16(BattleSounds.Hit(SoundRate, seed: 73), 1, SoundRate));
        Put("Sounds/Battle/Splash.wav", WavCodec.Encode16(BattleSounds.Splash(SoundRate, seed: 79), 1, SoundRate));
        Put("Sounds/Battle/Sink.wav", WavCodec.Encode16(BattleSounds.Sink(SoundRate, seed: 83), 1, SoundRate));
    }
}

/// <summary>The battle's simple meshes; flat ones lie in the x-z plane facing up.</summary>
public static class BattleMeshes
{
    /// <summary>A square of sea around the origin, its texture repeated every <paramref name="tile"/> units.</summary>
    public static Mesh Sea(float size, float tile)
    {
        var b = new MeshBuilder();
        float h = size / 2f, r = size / tile;
        int a = b.Vertex(new Vector3(-h, 0, -h), new Vector2(0, 0));
        int c = b.Vertex(new Vector3(h, 0, -h), new Vector2(r, 0));
        int d = b.Vertex(new Vector3(h, 0, h), new Vector2(r, r));
        int e = b.Vertex(new Vector3(-h, 0, h), new Vector2(0, r));
        b.Quad(a, c, d, e, Vector3.UnitY);
        return b.Build("Sea");
    }

    /// <summary>
    /// The wake: a strip from the origin back along -z, widening from <paramref name="startWidth"/> to
    /// <paramref name="endWidth"/>, bright at its middle and head and fading to nothing at its edges and tail
    /// (vertex colours, for the additive foam).
    /// </summary>
    public static Mesh Wake(float length, float startWidth, float endWidth)
    {
        var b = new MeshBuilder();
        const int rows = 10;
        var grid = new int[rows + 1, 3];
        for (int i = 0; i <= rows; i++)
        {
            float t = (float)i / rows;
            float w = startWidth + (endWidth - startWidth) * t;
            float fade = (1f - t) * (1f - t);
            for (int j = 0; j < 3; j++)
            {
                float s = j - 1f;
                float k = j == 1 ? fade : 0f;
                grid[i, j] = b.Vertex(new Vector3(s * w / 2f, 0f, -t * length), new Vector2(j / 2f, t), new Color(k, k, k, 1f));
            }
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < 2; j++)
                b.Quad(grid[i, j], grid[i, j + 1], grid[i + 1, j + 1], grid[i + 1, j], Vector3.UnitY);
        return b.Build("Wake");
    }

    /// <summary>A flat ring of the given middle radius and width; its texture's v runs across the band.</summary>
    public static Mesh Ring(float radius, float width, int segments)
    {
        var b = new MeshBuilder();
        int prevIn = -1, prevOut = -1;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            int inner = b.Vertex(dir * (radius - width / 2f), new Vector2((float)i / segments, 0f));
            int outer = b.Vertex(dir * (radius + width / 2f), new Vector2((float)i / segments, 1f));
            if (i > 0) b.Quad(prevIn, prevOut, outer, inner, Vector3.UnitY);
            prevIn = inner;
            prevOut = outer;
        }
        return b.Build("Ring");
    }

    /// <summary>A sphere of latitude and longitude bands.</summary>
    public static Mesh Ball(float radius, int bands, int sectors)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, new Vector3(radius), Color.white, bands, sectors);
        return b.Build("Ball");
    }

    /// <summary>
    /// Vertical quads crossed about the y axis: a burst centred on the origin, or a column standing on it
    /// when <paramref name="grounded"/>.
    /// </summary>
    public static Mesh Crossed(float width, float height, int planes, bool grounded)
    {
        var b = new MeshBuilder();
        float y0 = grounded ? 0f : -height / 2f, y1 = y0 + height;
        for (int k = 0; k < planes; k++)
        {
            float a = MathF.PI * k / planes;
            var across = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (width / 2f);
            var normal = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
            int p0 = b.Vertex(-across + new Vector3(0, y0, 0), new Vector2(0, 0));
            int p1 = b.Vertex(across + new Vector3(0, y0, 0), new Vector2(1, 0));
            int p2 = b.Vertex(across + new Vector3(0, y1, 0), new Vector2(1, 1));
            int p3 = b.Vertex(-across + new Vector3(0, y1, 0), new Vector2(0, 1));
            b.Quad(p0, p1, p2, p3, normal);
        }
        if (!grounded)
        {
            // and one lying flat, so a burst seen from above is not a line
            int q0 = b.Vertex(new Vector3(-width / 2f, 0, -width / 2f), new Vector2(0, 0));
            int q1 = b.Vertex(new Vector3(width / 2f, 0, -width / 2f), new Vector2(1, 0));
            int q2 = b.Vertex(new Vector3(width / 2f, 0, width / 2f), new Vector2(1, 1));
            int q3 = b.Vertex(new Vector3(-width / 2f, 0, width / 2f), new Vector2(0, 1));
            b.Quad(q0, q1, q2, q3, Vector3.UnitY);
        }
        return b.Build(grounded ? "Column" : "Burst");
    }

    /// <summary>A square in the x-z plane facing up.</summary>
    public static Mesh Quad(float size)
    {
        var b = new MeshBuilder();
        float h = size / 2f;
        int a = b.Vertex(new Vector3(-h, 0, -h), new Vector2(0, 0));
        int c = b.Vertex(new Vector3(h, 0, -h), new Vector2(1, 0));
        int d = b.Vertex(new Vector3(h, 0, h), new Vector2(1, 1));
        int e = b.Vertex(new Vector3(-h, 0, h), new Vector2(0, 1));
        b.Quad(a, c, d, e, Vector3.UnitY);
        return b.Build("Quad");
    }
}

/// <summary>The battle's procedural textures.</summary>
public static class BattleTextures
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    // value noise that wraps every `period` cells, so the texture tiles
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static byte[] Image(int w, int h, Func<int, int, Color> pixel)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c = pixel(x, y);
                int i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8;
            }
        return PngCodec.Encode(w, h, px);
    }

    /// <summary>Tiling swell: light crests on a mid blue, from two octaves of wrapped noise.</summary>
    public static byte[] Water(int size, int seed) => Image(size, size, (x, y) =>
    {
        float n = 0.65f * Noise(x / 16f, y / 16f, size / 16, seed) + 0.35f * Noise(x / 8f, y / 8f, size / 8, seed + 1);
        float crest = MathF.Max(0f, n - 0.62f) * 2.2f;
        return new Color(0.55f + 0.35f * n + crest, 0.75f + 0.2f * n + crest, 0.9f + 0.1f * n + crest, 1f);
    });

    /// <summary>A soft round glow, white at the centre and black at the rim.</summary>
    public static byte[] Glow(int size) => Image(size, size, (x, y) =>
    {
        float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
        float k = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
        k *= k;
        return new Color(k, k, k, 1f);
    });

    /// <summary>A band bright along its middle row and dark at its two edges (v across the band).</summary>
    public static byte[] Band(int w, int h) => Image(w, h, (x, y) =>
    {
        float t = (y + 0.5f) / h * 2f - 1f;
        float k = MathF.Max(0f, 1f - t * t);
        return new Color(k, k, k, 1f);
    });

    /// <summary>Streaks of foam along v, tiling along it.</summary>
    public static byte[] Foam(int w, int h, int seed) => Image(w, h, (x, y) =>
    {
        float n = Noise(x / 4f, y / 16f, h / 16, seed);
        float edge = MathF.Sin(MathF.PI * (x + 0.5f) / w);
        float k = MathF.Min(1f, edge * (0.6f + 0.8f * n * n));
        return new Color(k, k, k, 1f);
    });
}

/// <summary>The battle's procedural sounds, mono floats in -1..1.</summary>
public static class BattleSounds
{
    private sealed class Noise(int seed)
    {
        private uint _s = (uint)seed * 2654435761u + 1u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A cannon's report: a sharp crack over a low boom, both fading fast.</summary>
    public static float[] Shot(int rate, int seed)
    {
        var r = new Noise(seed);
        int n = (int)(rate * 0.9f);
        var s = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float white = r.Next();
            low += (white - low) * 0.04f;
            float boom = MathF.Sin(MathF.Tau * 55f * t) * MathF.Exp(-6f * t) * 0.6f;
            s[i] = Clip((white * MathF.Exp(-40f * t) * 0.5f + low * 3f * MathF.Exp(-5f * t) + boom) * MathF.Min(1f, t * 2000f));
        }
        return s;
    }

    /// <summary>A shot striking timber: a short knock and a splintering rattle.</summary>
    public static float[] Hit(int rate, int seed)
    {
        var r = new Noise(seed);
        int n = (int)(rate * 0.5f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float knock = MathF.Sin(MathF.Tau * 180f * t) * MathF.Exp(-25f * t);
            float rattle = r.Next() * MathF.Exp(-12f * t) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 31f * t));
            s[i] = Clip((0.7f * knock + 0.45f * rattle) * MathF.Min(1f, t * 3000f));
        }
        return s;
    }

    /// <summary>A ball falling into the sea: a rush of spray that swells and ebbs.</summary>
    public static float[] Splash(int rate, int seed)
    {
        var r = new Noise(seed);
        int n = (int)(rate * 0.8f);
        var s = new float[n];
        float band = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float white = r.Next();
            // a rough band-pass: smooth, then take away the slowest part
            band += (white - band) * 0.3f;
            float high = band - prev;
            prev += (band - prev) * 0.05f;
            float env = MathF.Min(1f, t * 25f) * MathF.Exp(-4.5f * t);
            s[i] = Clip(high * env * 2.2f + band * env * 0.3f);
        }
        return s;
    }

    /// <summary>A ship going down: a long low rumble with bubbling.</summary>
    public static float[] Sink(int rate, int seed)
    {
        var r = new Noise(seed);
        int n = rate * 3;
        var s = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            low += (r.Next() - low) * 0.01f;
            float bubble = MathF.Sin(MathF.Tau * (300f + 200f * MathF.Sin(t * 23f)) * t) * MathF.Max(0f, MathF.Sin(t * 17f)) * 0.15f;
            float env = MathF.Min(1f, t * 4f) * MathF.Exp(-0.9f * t);
            s[i] = Clip((low * 6f + bubble) * env);
        }
        return s;
    }

    private static float Clip(float v) => MathF.Max(-1f, MathF.Min(1f, v));
}
