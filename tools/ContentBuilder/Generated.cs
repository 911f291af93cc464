/*
 * Makes a set of meshes, textures and a bell sound by calculation and writes them under the
 * content folder. WriteAll is the way in: it has each asset built, encoded to bytes and passed to
 * the Output, then hands the same folder and Output to the interface, music and video writers.
 * Each ship mesh starts with a fresh MeshBuilder, adds vertices, joins them into triangles by the
 * indices it got back, and ends with Build. Textures take their variation from a hash of position
 * and a fixed seed, so a rerun computes the same pixels.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>The content our builder makes rather than a person: its files are generated and not kept in git.</summary>
public static class Generated
{
    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);

        Put("Meshes/Ships/SloopHull.mesh", MeshFile.Write(ShipMeshes.SloopHull()));
        Put("Meshes/Ships/Mast.mesh", MeshFile.Write(ShipMeshes.Mast()));
        Put("Meshes/Ships/Sail.mesh", MeshFile.Write(ShipMeshes.Sail()));
        Put("Meshes/Primitives/Cube.mesh", MeshFile.Write(ShipMeshes.Cube()));

        Put("Textures/Ships/Wood.png", Textures.Planks(128, 128, new Color(0.46f, 0.29f, 0.15f), 16, seed: 11));
        Put("Textures/Ships/Deck.png", Textures.Planks(128, 128, new Color(0.72f, 0.58f, 0.38f), 12, seed: 23));
        Put("Textures/Ships/Sail.png", Textures.Canvas(128, 128, new Color(0.93f, 0.9f, 0.8f), seed: 5));

        Put("Sounds/Bell.wav", Sounds.Bell(22050, 0.8f));

        InterfaceContent.WriteAll(content, o);
        MusicContent.WriteAll(content, o);
        VideoContent.WriteAll(content, o);
    }
}

/// <summary>Builds a mesh triangle by triangle, turning each triangle so its front faces the given side.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, texture coordinates and colours are parallel lists: entry i of each describes
    /// vertex i, so they must grow together.
    /// </summary>
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    /// <summary>
    /// One list of triangle indices per submesh; the first exists from the start, so a mesh of one
    /// material never needs to call Submesh.
    /// </summary>
    private readonly List<List<int>> _subs = new() { new List<int>() };

    /// <summary>
    /// Nothing is merged: two calls with the same position give two vertices, which is how callers
    /// keep a texture seam or a hard edge.
    /// </summary>
    public int Vertex(Vector3 p, Vector2 uv, Color? c = null)
    {
        _pos.Add(p);
        _uv.Add(uv);
        _col.Add(c ?? Color.white);
        return _pos.Count - 1;
    }

    /// <summary>
    /// Triangles added from here on go to this submesh, with empty lists made for indices skipped.
    /// Vertices stay common to the whole mesh.
    /// </summary>
    public void Submesh(int index)
    {
        while (_subs.Count <= index) _subs.Add(new List<int>());
        _current = index;
    }

    private int _current;

    /// <summary>A triangle whose front (clockwise as seen, left-handed) faces along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        // With a at the origin, b on +X and c on +Y, the cross product points to +Z; if outward is
        // -Z the dot product is negative, and swapping b and c turns the triangle round.
        Vector3 n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        // Triangles without area have no direction to test, so they are dropped; callers rely on
        // this where rows or corners coincide.
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        _subs[_current].AddRange(new[] { a, b, c });
    }

    /// <summary>
    /// The corners must follow one another round the edge, in either direction, since the quad is
    /// cut along a to c. Each half is turned or dropped on its own, so a quad with two equal
    /// corners still leaves one triangle.
    /// </summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>An ellipsoid of latitude and longitude bands, its texture wrapped once round.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Color colour, int bands, int sectors)
    {
        // One more column than sectors: the last lies on the first but has u = 1 instead of 0, so
        // the texture does not run backwards across the closing sector.
        var v = new int[bands + 1, sectors + 1];
        for (int i = 0; i <= bands; i++)
        {
            float lat = MathF.PI * i / bands - MathF.PI / 2f;
            for (int j = 0; j <= sectors; j++)
                v[i, j] = Vertex(centre + OnSphere(lat, MathF.Tau * j / sectors) * radii, new Vector2((float)j / sectors, (float)i / bands), colour);
        }
        for (int i = 0; i < bands; i++)
            for (int j = 0; j < sectors; j++)
            {
                // The direction through the middle of the cell on a unit sphere. For positive
                // radii it lies on the outer side of the stretched surface too, which is enough to
                // choose the winding.
                Vector3 mid = OnSphere(MathF.PI * (i + 0.5f) / bands - MathF.PI / 2f, MathF.Tau * (j + 0.5f) / sectors);
                Quad(v[i, j], v[i, j + 1], v[i + 1, j + 1], v[i + 1, j], mid);
            }
    }

    /// <summary>
    /// Longitude 0 looks along +Z and a quarter turn along +X; latitude runs from -Y to +Y.
    /// </summary>
    private static Vector3 OnSphere(float lat, float lon) =>
        new(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));

    /// <summary>
    /// Normals and bounds come last because they depend on the vertices and triangles set before
    /// them.
    /// </summary>
    public Mesh Build(string name)
    {
        var m = new Mesh { name = name };
        m.vertices = _pos.ToArray();
        m.uv = _uv.ToArray();
        m.colors = _col.ToArray();
        m.subMeshCount = _subs.Count;
        for (int i = 0; i < _subs.Count; i++) m.SetTriangles(_subs[i].ToArray(), i);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>A small sloop: a hull with a painted band and a deck, a mast, a sail; and a unit cube.</summary>
public static class ShipMeshes
{
    /// <summary>
    /// The hull spans z from -4 at the stern to +4 at the bow.
    /// </summary>
    private const float Length = 8f, Beam = 2.6f, Depth = 1.5f;

    // half beam at a point along the hull (-1 stern .. +1 bow): full amidships, fine at the bow, cut at the stern
    private static float HalfBeam(float s)
    {
        float bow = MathF.Max(0f, s);
        float stern = MathF.Max(0f, -s);
        // At s = 0 the factor is 1, a half beam of 1.3; at the bow it is 0, so both sides meet; at
        // the stern it is 0.65, about 0.85, which leaves a flat end to close.
        float w = (1f - MathF.Pow(bow, 2.2f)) * (1f - 0.35f * MathF.Pow(stern, 2f));
        return MathF.Max(0f, w) * Beam / 2f;
    }

    // the height of the gunwale: rising towards bow and stern
    private static float Sheer(float s) => 0.55f + 0.28f * s * s + 0.12f * MathF.Max(0f, s);

    public static Mesh SloopHull()
    {
        var b = new MeshBuilder();
        const int stations = 24;
        // rows from keel to gunwale; the repeated rows fence the painted band (vertex alpha 0 marks team colour)
        (float t, float a)[] rows =
        {
            (0f, 1), (0.15f, 1), (0.3f, 1), (0.45f, 1), (0.6f, 1), (0.72f, 1), (0.72f, 0), (0.84f, 0), (0.84f, 1), (0.92f, 1), (1f, 1),
        };
        // Both sides use the same index order although x is mirrored, because the builder sets the
        // winding from the outward direction.
        foreach (int side in new[] { 1, -1 })
        {
            var grid = new int[stations + 1, rows.Length];
            for (int i = 0; i <= stations; i++)
            {
                float s = -1f + 2f * i / stations;
                float z = s * Length / 2f;
                // The keel lies at -1.5 amidships and rises to -1.125 at both ends.
                float w = HalfBeam(s), top = Sheer(s), keel = -Depth * (1f - 0.25f * s * s);
                for (int j = 0; j < rows.Length; j++)
                {
                    // The sine reaches its full value once t * 1.35 passes 1, at about t = 0.74;
                    // above that x stays at the half beam.
                    float t = rows[j].t;
                    // a round bilge: the side comes out quickly and then rises straight
                    float x = side * w * MathF.Sin(MathF.Min(1f, t * 1.35f) * MathF.PI / 2f);
                    float y = keel + (top - keel) * t;
                    grid[i, j] = b.Vertex(new Vector3(x, y, z), new Vector2((s + 1f) * 2f, t), new Color(1, 1, 1, rows[j].a));
                }
            }
            for (int i = 0; i < stations; i++)
                for (int j = 0; j + 1 < rows.Length; j++)
                {
                    // Only the side this points to matters: it leans down for the lowest rows
                    // (-0.4) and up near the gunwale (+0.5), following the turn of the bilge.
                    Vector3 outward = new(side, -0.4f + j * 0.1f, 0);
                    // Between the doubled rows at 0.72 and 0.84 the quads have no height and are
                    // dropped, so the alpha changes at a sharp line instead of blending over a
                    // strip.
                    b.Quad(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1], outward);
                }
            // the transom closes the stern: a fan from the middle of its top edge
            int c = b.Vertex(new Vector3(0, Sheer(-1), -Length / 2f), new Vector2(0, 1f));
            // Each pass of the side loop closes its own half of the stern, from the centre line
            // out to the hull's first station.
            for (int j = 0; j + 1 < rows.Length; j++) b.Triangle(c, grid[0, j], grid[0, j + 1], -Vector3.UnitZ);
        }
        // The deck is a second submesh so that it can take its own material; the call must follow
        // the last hull triangle.
        b.Submesh(1);
        const int deckStations = 24;
        // -1 means there is no station behind yet: the first pass only stores its pair of
        // vertices.
        int prevL = -1, prevR = -1;
        for (int i = 0; i <= deckStations; i++)
        {
            float s = -1f + 2f * i / deckStations;
            // Slightly narrower than the hull and 0.06 below the gunwale, so the sides stand up as
            // a low rim round the deck.
            float z = s * Length / 2f, w = HalfBeam(s) * 0.97f, y = Sheer(s) - 0.06f;
            int l = b.Vertex(new Vector3(-w, y, z), new Vector2(0, (s + 1f) * 2f));
            int r = b.Vertex(new Vector3(w, y, z), new Vector2(1, (s + 1f) * 2f));
            if (prevL >= 0) b.Quad(prevL, prevR, r, l, Vector3.UnitY);
            prevL = l;
            prevR = r;
        }
        return b.Build("SloopHull");
    }

    public static Mesh Mast()
    {
        var b = new MeshBuilder();
        const int seg = 12;
        const float r0 = 0.13f, r1 = 0.07f, h = 6.5f;
        var lower = new int[seg + 1];
        var upper = new int[seg + 1];
        // Thirteen pairs for twelve sides: the last stands where the first does, but with u = 1,
        // to close the texture.
        for (int k = 0; k <= seg; k++)
        {
            float a = k * MathF.Tau / seg;
            lower[k] = b.Vertex(new Vector3(MathF.Cos(a) * r0, 0, MathF.Sin(a) * r0), new Vector2((float)k / seg, 0));
            upper[k] = b.Vertex(new Vector3(MathF.Cos(a) * r1, h, MathF.Sin(a) * r1), new Vector2((float)k / seg, 4));
        }
        for (int k = 0; k < seg; k++)
        {
            // The angle of the middle of side k, 15 degrees for the first, gives its outward
            // direction.
            float a = (k + 0.5f) * MathF.Tau / seg;
            b.Quad(lower[k], lower[k + 1], upper[k + 1], upper[k], new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
        int cap = b.Vertex(new Vector3(0, h, 0), new Vector2(0.5f, 4));
        for (int k = 0; k < seg; k++) b.Triangle(cap, upper[k], upper[k + 1], Vector3.UnitY);
        // the boom along the ship, low on the mast
        AddBox(b, new Vector3(0, 0.9f, -1.6f), new Vector3(0.1f, 0.1f, 3.3f));
        return b.Build("Mast");
    }

    public static Mesh Sail()
    {
        var b = new MeshBuilder();
        const int nx = 8, ny = 10;
        const float foot = 3.2f, height = 5.2f;
        // The cloth is built twice in the same place, once facing each way, with separate vertices
        // so that each face can have its own normals.
        foreach (int face in new[] { 1, -1 })
        {
            var g = new int[nx + 1, ny + 1];
            for (int i = 0; i <= nx; i++)
                for (int j = 0; j <= ny; j++)
                {
                    float u = (float)i / nx, v = (float)j / ny;
                    // a triangle-ish sail: the head narrower than the foot, bellied out to starboard
                    float width = foot * (1f - 0.75f * v);
                    // The edge at u = 0 stays upright at z = 0, while the other slopes from -3.2
                    // at the foot to -0.8 at the head.
                    float z = -u * width;
                    // The belly is deepest halfway across, 0.45 at the foot and 0.18 at the head,
                    // and nothing at both upright edges.
                    float x = 0.45f * MathF.Sin(u * MathF.PI) * (1f - v * 0.6f);
                    g[i, j] = b.Vertex(new Vector3(x, v * height, z), new Vector2(u, v));
                }
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < ny; j++)
                    b.Quad(g[i, j], g[i + 1, j], g[i + 1, j + 1], g[i, j + 1], new Vector3(face, 0, 0));
        }
        return b.Build("Sail");
    }

    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        AddBox(b, Vector3.Zero, Vector3.One);
        return b.Build("Cube");
    }

    /// <summary>
    /// Six faces of four vertices each, none shared, so edges stay hard and every face shows the
    /// whole texture.
    /// </summary>
    private static void AddBox(MeshBuilder b, Vector3 center, Vector3 size)
    {
        Vector3 h = size / 2f;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in normals)
        {
            // two axes across the face
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Perpendicular to both n and a, so it spans the face with a; its sign may vary, as
            // Quad corrects the winding. For n = +Y, a is +X and c is -Z.
            Vector3 c = Vector3.Cross(n, a);
            Vector3 fc = center + n * h;
            Vector3 ea = a * h, ec = c * h;
            int v0 = b.Vertex(fc - ea - ec, new Vector2(0, 0));
            int v1 = b.Vertex(fc + ea - ec, new Vector2(1, 0));
            int v2 = b.Vertex(fc + ea + ec, new Vector2(1, 1));
            int v3 = b.Vertex(fc - ea + ec, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3, n);
        }
    }
}

/// <summary>Procedural textures from a fixed seed: planks and sail canvas.</summary>
public static class Textures
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The products are meant to wrap round, hence unchecked; the low 24 bits of the mixed
            // result are then scaled to 0 to 1, both ends included.
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Noise(float x, float y, int seed) => ValueNoise.At(x, y, seed, Hash);

    public static byte[] Planks(int w, int h, Color baseColor, int plank, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // All texels of a plank share one row number and so one tint, from 0.85 to 1.15. The
            // plank height must not be zero.
            int row = y / plank;
            float tint = 0.85f + 0.3f * Hash(row, 7, seed);
            for (int x = 0; x < w; x++)
            {
                // The noise shifts the phase of the sine and changes faster down than across,
                // which bends the stripes differently from line to line.
                float grain = 0.5f + 0.5f * MathF.Sin(x * 0.35f + Noise(x * 0.05f, y * 0.4f, seed) * 6f);
                float n = Noise(x * 0.15f, y * 0.15f, seed + 1);
                float shade = tint * (0.82f + 0.12f * grain + 0.1f * n);
                if (y % plank == 0) shade *= 0.45f; // the seam between planks
                // Staggers the joints between plank ends: with seed 11 and width 128 they fall at
                // x = 11, 48, 85, 122 and then, wrapped round, 31.
                int butt = (row * 37 + seed) % w;
                if (x == butt) shade *= 0.55f;
                Put(px, w, x, y, baseColor * shade);
            }
        }
        return PngCodec.Encode(w, h, px);
    }

    public static byte[] Canvas(int w, int h, Color baseColor, int seed)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float weave = ((x + y) & 1) == 0 ? 1f : 0.96f;
                float n = Noise(x * 0.08f, y * 0.08f, seed);
                float shade = weave * (0.92f + 0.08f * n);
                // Row 0 is a seam too, so at a height of 128 the four cloths repeat evenly when
                // the texture is tiled.
                if (y % 32 == 0) shade *= 0.85f; // seams of the cloths
                Put(px, w, x, y, baseColor * shade);
            }
        return PngCodec.Encode(w, h, px);
    }

    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        // Four bytes per texel, row after row: at width 128, x = 1 and y = 2 start at byte 1028.
        // Alpha is written as 255 whatever the colour holds, so shading cannot make a texel
        // transparent.
        int i = (y * w + x) * 4;
        px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
    }
}

/// <summary>Procedural sounds.</summary>
public static class Sounds
{
    /// <summary>A ship's bell: a few inharmonic partials that fade.</summary>
    public static byte[] Bell(int rate, float seconds)
    {
        // 22050 samples a second for 0.8 seconds give 17640 samples.
        int n = (int)(rate * seconds);
        var s = new float[n];
        (float f, float a, float d)[] partials = { (880f, 0.5f, 3f), (1386f, 0.25f, 4.5f), (2112f, 0.15f, 6f), (440f, 0.2f, 2.5f) };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate, v = 0f;
            // A larger d fades sooner: after 0.8 seconds the 880 Hz partial is down to about 9
            // percent and the 2112 Hz one to under 1, so the high tones die first.
            foreach (var (f, a, d) in partials) v += a * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-d * t);
            // The ramp reaches 1 after 2.5 milliseconds, which avoids a click at the start. The
            // amplitudes add up to 1.1, so the factor 0.8 keeps the sum within 0.88, below full
            // scale.
            s[i] = v * MathF.Min(1f, t * 400f) * 0.8f;
        }
        return WavCodec.Encode16(s, 1, rate);
    }
}
