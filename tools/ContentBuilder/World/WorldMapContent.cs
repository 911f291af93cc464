using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NetTopologySuite.Geometries;
using Tidewright.Engine;

namespace Tidewright.Tools.World;

/// <summary>
/// The world map of the map screen, from the same plan as the sea world: the chart (2:1, edge to edge the world's
/// 48 x 24 tiles) with its islands, coastlines, rocks and ports; the 17 cloud regions laid over the world texels of
/// the cloud data texture (<see cref="CloudAreas"/>) and their masks, each holding its region in its rectangle; the
/// 8 x 8 mask of the cloud grid's cells; the cloud pictures; the ship's mark; the map's object with its camera;
/// and the scripts' table of the regions (gData.baseWorldMap).
/// </summary>
public static class WorldMapContent
{
    public const string Textures = "Textures/WorldMap/";
    public const string Materials = "Materials/WorldMap/";
    public const string Prefab = "Prefabs/WorldMap/WorldMap";
    public const string Plane = "Meshes/WorldMap/Plane";
    public const string LuaTable = "data/baseworldmap.lua";
    /// <summary>The layer the map's objects are on, the only one its camera draws.</summary>
    public const int Layer = 30;
    public const int ChartWidth = 2048, ChartHeight = 1024;
    public const int MaskSize = 64;

    private const float MinX = WorldGrid.MinX * WorldGrid.TileSize, MinZ = WorldGrid.MinZ * WorldGrid.TileSize;
    private const float Width = (WorldGrid.MaxX - WorldGrid.MinX + 1) * WorldGrid.TileSize;
    private const float Height = (WorldGrid.MaxZ - WorldGrid.MinZ + 1) * WorldGrid.TileSize;

    public static void WriteAll(string content, string lua, WorldContent.Plan plan, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);
        void Png(string name, int w, int h, byte[] rgba, string import)
        {
            Put(Textures + name + ".png", PngCodec.Encode(w, h, rgba));
            Put(Textures + name + ".png.import.json", Encoding.UTF8.GetBytes(import));
        }
        const string chartImport = "{ \"filter\": \"bilinear\", \"wrap\": \"clamp\", \"mipmaps\": true }";
        const string maskImport = "{ \"filter\": \"point\", \"wrap\": \"clamp\", \"mipmaps\": false }";
        const string pictureImport = "{ \"filter\": \"bilinear\", \"wrap\": \"clamp\", \"mipmaps\": false }";

        Png("WorldMap", ChartWidth, ChartHeight, Chart(plan), chartImport);
        int[,] areas = Areas();
        foreach (CloudAreas.Area a in CloudAreas.All) Png("Mask" + a.mask, MaskSize, MaskSize, Mask(areas, a), maskImport);
        Png("CellMask", 8, 8, CellMask(), maskImport);
        Png("Clouds", 256, 256, CloudPicture(256, 256, 71, null), "{ \"filter\": \"bilinear\", \"wrap\": \"repeat\", \"mipmaps\": true }");
        foreach (var (n, seed) in new[] { (1, 73), (2, 79), (4, 83), (5, 89) })
            Png("Fade" + n, 128, 128, CloudPicture(128, 128, seed, Puff), pictureImport);
        Png("Ship", 64, 64, ShipMark(), pictureImport);

        Put(Plane + ".mesh", MeshFile.Write(BattleMeshes.Quad(1f)));
        Put(Materials + "Map.mat", Json(new JsonObject { ["shader"] = "Unlit/Texture", ["textures"] = new JsonObject { ["_MainTex"] = Textures + "WorldMap" } }));
        Put(Materials + "Clouds.mat", Json(new JsonObject
        {
            ["shader"] = "Custom/Map Clouds",
            ["colors"] = new JsonObject { ["_Color"] = new JsonArray(0, 0, 0, 1) },
            ["textures"] = new JsonObject { ["_MainTex"] = Textures + "Clouds" },
            // the map's edges meet the centres of the world's outer texels
            ["tiling"] = new JsonObject
            {
                ["_MainTex"] = new JsonArray(4, 2),
                ["_DataTex"] = new JsonArray(Num((CloudAreas.WorldWidth - 1f) / CloudAreas.DataWidth), Num((CloudAreas.WorldHeight - 1f) / CloudAreas.DataHeight)),
            },
            ["offsets"] = new JsonObject
            {
                ["_DataTex"] = new JsonArray(Num((CloudAreas.WorldX + 0.5f) / CloudAreas.DataWidth), Num((CloudAreas.WorldY + 0.5f) / CloudAreas.DataHeight)),
            },
        }));
        Put(Materials + "Fade.mat", Json(new JsonObject
        {
            ["shader"] = "Custom/Map Clouds",
            ["colors"] = new JsonObject { ["_Color"] = new JsonArray(0, 0, 0, 0) },
            ["textures"] = new JsonObject { ["_MainTex"] = Textures + "Fade1" },
        }));
        Put(Materials + "Ship.mat", Json(new JsonObject { ["shader"] = "Unlit/Transparent", ["textures"] = new JsonObject { ["_MainTex"] = Textures + "Ship" } }));
        Put(Prefab + ".prefab", Json(MapObject()));
        o.Write(Path.Combine(lua, LuaTable), AreaTable(areas));
    }

    // ---- the regions ----

    /// <summary>
    /// Which region owns each texel of the data texture (0: none). A texel inside one region's rectangle is that
    /// region's; where rectangles overlap, the one whose centre is nearest (measured in its own half sizes, with
    /// a little noise, so the shared borders wander) takes it.
    /// </summary>
    public static int[,] Areas()
    {
        var owner = new int[CloudAreas.DataWidth, CloudAreas.DataHeight];
        for (int x = 0; x < CloudAreas.DataWidth; x++)
            for (int y = 0; y < CloudAreas.DataHeight; y++)
            {
                float best = float.MaxValue;
                foreach (CloudAreas.Area a in CloudAreas.All)
                {
                    if (x < a.x0 || x >= a.x0 + a.width || y < a.y0 || y >= a.y0 + a.height) continue;
                    float dx = MathF.Abs(x + 0.5f - (a.x0 + a.width / 2f)) / (a.width / 2f);
                    float dy = MathF.Abs(y + 0.5f - (a.y0 + a.height / 2f)) / (a.height / 2f);
                    float score = MathF.Max(dx, dy) + 0.3f * (Noise.Fbm(new Vector2(x, y) / 3f, 97 + a.id, 2) - 0.5f);
                    if (score < best) { best = score; owner[x, y] = a.id; }
                }
            }
        return owner;
    }

    /// <summary>
    /// A region's mask: white, with the region black in its rectangle; texels of its rectangle just outside the
    /// region turn grey with their distance from it, so a cleared region's rim is soft.
    /// </summary>
    private static byte[] Mask(int[,] owner, CloudAreas.Area a)
    {
        var px = new byte[MaskSize * MaskSize * 4];
        Array.Fill(px, (byte)255);
        for (int i = 0; i < a.width; i++)
            for (int j = 0; j < a.height; j++)
            {
                float d = DistanceTo(owner, a.id, a.x0 + i, a.y0 + j);
                byte v = (byte)MathF.Round(255f * Math.Clamp((d - 0.6f) / 1.8f, 0f, 1f));
                int k = ((a.my + j) * MaskSize + a.mx + i) * 4;
                px[k] = px[k + 1] = px[k + 2] = v;
            }
        return px;
    }

    // distance in texels from a texel to the nearest of a region's, looked for within three texels
    private static float DistanceTo(int[,] owner, int id, int x, int y)
    {
        float best = 9f;
        for (int dx = -3; dx <= 3; dx++)
            for (int dy = -3; dy <= 3; dy++)
            {
                int u = x + dx, v = y + dy;
                if ((uint)u < CloudAreas.DataWidth && (uint)v < CloudAreas.DataHeight && owner[u, v] == id)
                    best = MathF.Min(best, MathF.Sqrt(dx * dx + dy * dy));
            }
        return best;
    }

    /// <summary>The cloud grid's cell mask: black in the middle, white at the rim.</summary>
    private static byte[] CellMask()
    {
        var px = new byte[8 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                float r = MathF.Sqrt((x - 3.5f) * (x - 3.5f) + (y - 3.5f) * (y - 3.5f)) / 4f;
                byte v = (byte)MathF.Round(255f * WorldField.SmoothStep(0.45f, 1f, r));
                int k = (y * 8 + x) * 4;
                px[k] = px[k + 1] = px[k + 2] = v;
                px[k + 3] = 255;
            }
        return px;
    }

    /// <summary>Which region each world texel is in, a letter per texel ('A' is region 1), rows from the bottom.</summary>
    private static byte[] AreaTable(int[,] owner)
    {
        var sb = new StringBuilder();
        sb.Append("-- The world map's cloud regions: made by tools/ContentBuilder with the world; do not edit.\n");
        sb.Append("-- The world (minX, minZ, width, height in world units) lies on the texels texelX .. texelX + texelW - 1 and\n");
        sb.Append("-- texelY .. texelY + texelH - 1 of the clouds' 140 x 70 data texture, its edges through the outer texels'\n");
        sb.Append("-- centres. rows: the region of each of those texels, bottom row first, 'A' for region 1; areas: each region's\n");
        sb.Append("-- rectangle of the data texture (x0, y0, w, h).\n");
        sb.Append("gData = gData or {}\n\ngData.baseWorldMap = {\n");
        sb.Append(CultureInfo.InvariantCulture, $"    minX = {MinX}, minZ = {MinZ}, width = {Width}, height = {Height},\n");
        sb.Append(CultureInfo.InvariantCulture, $"    texelX = {CloudAreas.WorldX}, texelY = {CloudAreas.WorldY}, texelW = {CloudAreas.WorldWidth}, texelH = {CloudAreas.WorldHeight},\n");
        sb.Append("    areas = {\n");
        foreach (CloudAreas.Area a in CloudAreas.All)
            sb.Append(CultureInfo.InvariantCulture, $"        [{a.id}] = {{ x0 = {a.x0}, y0 = {a.y0}, w = {a.width}, h = {a.height} }},\n");
        sb.Append("    },\n    rows = {\n");
        for (int j = 0; j < CloudAreas.WorldHeight; j++)
        {
            sb.Append("        \"");
            for (int i = 0; i < CloudAreas.WorldWidth; i++)
            {
                int id = owner[CloudAreas.WorldX + i, CloudAreas.WorldY + j];
                if (id == 0) throw new InvalidDataException($"the world texel {CloudAreas.WorldX + i}, {CloudAreas.WorldY + j} is in no cloud region");
                sb.Append((char)('A' + id - 1));
            }
            sb.Append("\",\n");
        }
        sb.Append("    },\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    // ---- pictures ----

    /// <summary>The chart: sea shaded by depth, land by height with hill shading, the coastlines, a grid every four tiles, rocks and ports.</summary>
    private static byte[] Chart(WorldContent.Plan plan)
    {
        int w = ChartWidth, h = ChartHeight;
        float step = Width / w;
        var height = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
                height[y * w + x] = plan.field.Height(MinX + (x + 0.5f) * step, MinZ + (y + 0.5f) * step);
        });
        var px = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float e = height[y * w + x];
                Vector3 c;
                if (e <= 0f)
                {
                    // the open sea's floor is of no interest to a chart: below the shelf's 20 units all is deep water
                    float t = Math.Clamp(-e / -WorldGrid.TerrainAbove, 0f, 1f);
                    c = Vector3.Lerp(new Vector3(0.42f, 0.7f, 0.74f), new Vector3(0.1f, 0.27f, 0.43f), MathF.Pow(t, 0.7f));
                    // a pale contour where the shallows meet the open sea
                    if (MathF.Abs(e + 12f) < 0.6f) c = Vector3.Lerp(c, Vector3.One, 0.25f);
                }
                else
                {
                    c = e < 2.5f ? new Vector3(0.87f, 0.8f, 0.62f)
                        : Vector3.Lerp(new Vector3(0.46f, 0.59f, 0.35f), new Vector3(0.6f, 0.53f, 0.4f), Math.Clamp((e - 2.5f) / 80f, 0f, 1f));
                    float ex = height[y * w + Math.Min(x + 1, w - 1)] - height[y * w + Math.Max(x - 1, 0)];
                    float ey = height[Math.Min(y + 1, h - 1) * w + x] - height[Math.Max(y - 1, 0) * w + x];
                    // light from the north-west
                    c *= Math.Clamp(1f + (ey - ex) * 0.03f, 0.65f, 1.25f);
                }
                c *= 0.97f + 0.06f * Noise.At(x / 3f, y / 3f, 101);
                Set(px, w, x, y, c, 1f);
            }
        });
        for (int k = 1; k < 12; k++) VerticalLine(px, w, h, (int)(k * w / 12f));
        for (int k = 1; k < 6; k++) HorizontalLine(px, w, (int)(k * h / 6f));
        var ink = new Vector3(0.2f, 0.18f, 0.14f);
        foreach (Polygon p in plan.coast)
        {
            Ring(px, w, h, p.Shell, ink);
            foreach (LineString hole in p.Holes) Ring(px, w, h, hole, ink);
        }
        foreach (WorldContent.Rock r in plan.rocks)
            Disc(px, w, h, ToPixel(r.at), 1.3f, new Vector3(0.25f, 0.24f, 0.22f));
        foreach (WorldContent.Port p in plan.ports)
        {
            Vector2 at = ToPixel(p.at);
            Disc(px, w, h, at, 12f, new Vector3(0.98f, 0.93f, 0.78f));
            Disc(px, w, h, at, 9f, new Vector3(0.72f, 0.16f, 0.12f));
        }
        return px;
    }

    private static Vector2 ToPixel(Vector2 world) => new((world.X - MinX) / Width * ChartWidth, (world.Y - MinZ) / Height * ChartHeight);

    private static void Set(byte[] px, int w, int x, int y, Vector3 c, float a)
    {
        int k = (y * w + x) * 4;
        px[k] = B(c.X); px[k + 1] = B(c.Y); px[k + 2] = B(c.Z); px[k + 3] = B(a);
    }

    private static Vector3 Get(byte[] px, int w, int x, int y)
    {
        int k = (y * w + x) * 4;
        return new Vector3(px[k], px[k + 1], px[k + 2]) / 255f;
    }

    private static void Blend(byte[] px, int w, int h, int x, int y, Vector3 c, float t)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || t <= 0f) return;
        Set(px, w, x, y, Vector3.Lerp(Get(px, w, x, y), c, Math.Clamp(t, 0f, 1f)), 1f);
    }

    private static void VerticalLine(byte[] px, int w, int h, int x)
    {
        for (int y = 0; y < h; y++) Blend(px, w, h, x, y, Vector3.One, 0.18f);
    }

    private static void HorizontalLine(byte[] px, int w, int y)
    {
        for (int x = 0; x < w; x++) Blend(px, w, ChartHeight, x, y, Vector3.One, 0.18f);
    }

    // a ring of a coastline, as steps of half a pixel
    private static void Ring(byte[] px, int w, int h, LineString ring, Vector3 c)
    {
        Coordinate[] pts = ring.Coordinates;
        for (int k = 1; k < pts.Length; k++)
        {
            Vector2 a = ToPixel(new Vector2((float)pts[k - 1].X, (float)pts[k - 1].Y)), b = ToPixel(new Vector2((float)pts[k].X, (float)pts[k].Y));
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) * 2f));
            for (int s = 0; s <= n; s++)
            {
                Vector2 p = Vector2.Lerp(a, b, s / (float)n);
                Blend(px, w, h, (int)p.X, (int)p.Y, c, 0.85f);
            }
        }
    }

    private static void Disc(byte[] px, int w, int h, Vector2 at, float radius, Vector3 c)
    {
        int r = (int)MathF.Ceiling(radius) + 1;
        for (int y = (int)at.Y - r; y <= (int)at.Y + r; y++)
            for (int x = (int)at.X - r; x <= (int)at.X + r; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at);
                Blend(px, w, h, x, y, c, radius + 0.5f - d);
            }
    }

    /// <summary>
    /// A dark cloud picture from noise that repeats across the picture's edges; <paramref name="shape"/> gives its
    /// opacity by place (0..1 across), else it is nearly opaque throughout.
    /// </summary>
    private static byte[] CloudPicture(int w, int h, int seed, Func<float, float, float, float> shape)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = TiledFbm(x, y, w, h, seed);
                var c = new Vector3(0.12f, 0.14f, 0.18f) + new Vector3(0.13f, 0.14f, 0.16f) * n;
                float a = shape?.Invoke((x + 0.5f) / w, (y + 0.5f) / h, n) ?? 0.95f + 0.05f * n;
                Set(px, w, x, y, c, a);
            }
        return px;
    }

    // opaque over most of its square, thinning to nothing at the rim, the rim ragged with the noise
    private static float Puff(float u, float v, float n)
    {
        float dx = MathF.Abs(u - 0.5f) * 2f, dy = MathF.Abs(v - 0.5f) * 2f;
        float r = MathF.Pow(MathF.Pow(dx, 4f) + MathF.Pow(dy, 4f), 0.25f);
        return 1f - WorldField.SmoothStep(0.7f, 1f, r + (n - 0.5f) * 0.2f);
    }

    private static float TiledFbm(int x, int y, int w, int h, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int cells = 4;
        for (int o = 0; o < 4; o++, cells *= 2, amp *= 0.5f)
        {
            int period = cells;
            float fx = x * cells / (float)w, fy = y * cells / (float)h;
            sum += amp * ValueNoise.At(fx, fy, seed + o * 131, (i, j, s) => Noise.Hash(((i % period) + period) % period, ((j % period) + period) % period, s));
            norm += amp;
        }
        return sum / norm;
    }

    /// <summary>The own ship's mark: a gold ring round a dark dot, outlined so it reads on sea, land and cloud.</summary>
    private static byte[] ShipMark()
    {
        var px = new byte[64 * 64 * 4];
        var gold = new Vector3(1f, 0.82f, 0.3f);
        var dark = new Vector3(0.08f, 0.1f, 0.14f);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f, 32f));
                float outline = Math.Clamp(31.5f - d, 0f, 1f);
                float ring = Math.Clamp(28f - d, 0f, 1f) * Math.Clamp(d - 17f, 0f, 1f);
                float dot = Math.Clamp(11f - d, 0f, 1f);
                Vector3 c = Vector3.Lerp(dark, gold, MathF.Max(ring, dot));
                Set(px, 64, x, y, c, outline);
            }
        return px;
    }

    // ---- the map's object ----

    private static JsonObject Node(string name, Vector3 position, Vector3? scale = null, bool active = true)
    {
        var n = new JsonObject { ["name"] = name, ["layer"] = Layer, ["position"] = Vec(position) };
        if (scale is { } s) n["scale"] = Vec(s);
        if (!active) n["active"] = false;
        n["components"] = new JsonArray();
        return n;
    }

    private static JsonObject Component(string type, params (string key, JsonNode value)[] values)
    {
        var c = new JsonObject { [PrefabFile.ComponentKey] = type };
        foreach (var (k, v) in values) c[k] = v;
        return c;
    }

    private static JsonObject Ref(string path) => new() { ["ref"] = path };
    private static JsonObject NodeRef(string path) => new() { ["node"] = path };
    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JsonObject Plate(string name, float y, Vector3 scale, string material, int order, bool active = true)
    {
        JsonObject n = Node(name, new Vector3(0f, y, 0f), scale, active);
        ((JsonArray)n["components"]!).Add(Component("MeshFilter", ("mesh", Ref(Plane))));
        ((JsonArray)n["components"]!).Add(Component("MeshRenderer", ("materials", new JsonArray(Ref(Materials + material))), ("sortingOrder", order),
            ("receiveShadows", false), ("shadowCastingMode", "Off")));
        return n;
    }

    /// <summary>
    /// The map's object: its camera looking down, the chart over the whole world, the clouds over it with their
    /// masks, the fade and the ship's mark above them, all on the map's own layer.
    /// </summary>
    private static JsonObject MapObject()
    {
        var world = new Vector3(Width, 1f, Height);
        JsonObject root = Node("WorldMap", Vector3.Zero);
        ((JsonArray)root["components"]!).Add(Component("WorldMapView",
            ("mapCamera", NodeRef("Camera")), ("map", NodeRef("Map")), ("clouds", NodeRef("Clouds")), ("fade", NodeRef("Fade")), ("ship", NodeRef("Ship"))));
        JsonObject camera = Node("Camera", new Vector3(0f, 500f, 0f));
        camera["rotation"] = new JsonArray(90, 0, 0);
        ((JsonArray)camera["components"]!).Add(Component("Camera", ("orthographic", true), ("orthographicSize", Height / 2f),
            ("nearClipPlane", 1f), ("farClipPlane", 1000f), ("depth", 50f), ("cullingMask", 1 << Layer),
            ("clearFlags", "SolidColor"), ("backgroundColor", new JsonArray(0.06f, 0.15f, 0.24f, 1f))));
        JsonObject clouds = Plate("Clouds", 10f, world, "Clouds", 1);
        var masks = new List<(string, JsonNode)>();
        foreach (string m in CloudAreas.MaskNames) masks.Add(("maskTex" + m, Ref(Textures + "Mask" + m)));
        ((JsonArray)clouds["components"]!).Add(Component("BlackCloudContr", masks.ToArray()));
        JsonObject fade = Plate("Fade", 20f, world, "Fade", 2);
        ((JsonArray)fade["components"]!).Add(Component("GradualCloudCtr",
            ("texture1", Ref(Textures + "Fade1")), ("texture2", Ref(Textures + "Fade2")), ("texture4", Ref(Textures + "Fade4")), ("texture5", Ref(Textures + "Fade5"))));
        root["children"] = new JsonArray(
            camera,
            Plate("Map", 0f, world, "Map", 0),
            clouds,
            fade,
            Plate("Ship", 30f, new Vector3(1100f, 1f, 1100f), "Ship", 3, active: false));
        return root;
    }

    private static JsonNode Num(float v) => JsonValue.Create(MathF.Round(v, 6));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static byte[] Json(JsonNode n) => Encoding.UTF8.GetBytes(n.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
}
