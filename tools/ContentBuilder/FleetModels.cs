using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// The ship models of every ship view: per view a prefab "Prefabs/Fleet/{model}" with its hull, sails and
/// rigging at three detail levels under a level-of-detail group, the hull variants of qualities 2 to 4, a box
/// collider and an animator; their meshes under "Meshes/Fleet/{model}/", their textures under "Textures/Fleet/",
/// and the sail decals of the quality skins under "Texture/". Materials and animator controllers are written by
/// hand (content/Materials/Fleet, content/Animators).
/// </summary>
public static class FleetModels
{
    public const string PrefabFolder = "Prefabs/Fleet";

    /// <summary>From a small sloop to a first rate, and the pirate flagship that bosses sail ("mst": an elite model).</summary>
    public static readonly FleetShip[] Ships =
    {
        new(1001, "ship_1001", 16f, 5f, 1.6f, 1.6f, 1, SquareRig: false, GunDecks: 0, GunsPerSide: 0),
        new(1002, "ship_1002", 18f, 5.4f, 1.8f, 1.8f, 1, SquareRig: false, GunDecks: 1, GunsPerSide: 4),
        new(1003, "ship_1003", 24f, 6f, 2.2f, 2.1f, 2, SquareRig: false, GunDecks: 1, GunsPerSide: 6),
        new(1004, "ship_1004", 28f, 7.4f, 2.6f, 2.7f, 2, SquareRig: true, GunDecks: 1, GunsPerSide: 8),
        new(1005, "ship_1005", 32f, 8.4f, 2.9f, 3.1f, 3, SquareRig: true, GunDecks: 1, GunsPerSide: 10),
        new(1006, "ship_1006", 38f, 10f, 3.3f, 3.7f, 3, SquareRig: true, GunDecks: 1, GunsPerSide: 13),
        new(1007, "ship_1007", 44f, 12f, 3.8f, 5.2f, 3, SquareRig: true, GunDecks: 2, GunsPerSide: 14),
        new(1008, "ship_1008", 50f, 14f, 4.2f, 7f, 3, SquareRig: true, GunDecks: 3, GunsPerSide: 16),
        new(1009, "mst_1009", 52f, 14f, 4.2f, 6.2f, 3, SquareRig: true, GunDecks: 2, GunsPerSide: 16, Dark: true),
    };

    /// <summary>The share of the screen's height above which each level draws; below the last the ship is too small to draw.</summary>
    private static readonly float[] LodHeights = { 0.16f, 0.05f, 0.006f };

    public static string PrefabPath(FleetShip s) => $"{PrefabFolder}/{s.Model}";

    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);

        Put("Textures/Fleet/Planks.png", Textures.Planks(128, 128, new Color(0.55f, 0.36f, 0.2f), 16, seed: 31));
        Put("Textures/Fleet/DarkPlanks.png", Textures.Planks(128, 128, new Color(0.2f, 0.17f, 0.16f), 16, seed: 37));
        Put("Textures/Fleet/Deck.png", Textures.Planks(128, 128, new Color(0.78f, 0.64f, 0.44f), 10, seed: 41));
        Put("Textures/Fleet/Spar.png", Textures.Planks(64, 64, new Color(0.5f, 0.36f, 0.22f), 64, seed: 43));
        Put("Textures/Fleet/Canvas.png", Textures.Canvas(128, 128, new Color(0.96f, 0.93f, 0.85f), seed: 47));
        Put("Textures/Fleet/Ratlines.png", FleetTextures.Ratlines(64, 64));
        Put("Texture/sail_emblem_gold.png", FleetTextures.Emblem(64, new Color(0.62f, 0.04f, 0.08f), new Color(1f, 0.8f, 0.22f), points: 8));
        Put("Texture/sail_emblem_silver.png", FleetTextures.Emblem(64, new Color(0.1f, 0.16f, 0.4f), new Color(0.86f, 0.88f, 0.94f), points: 6));
        byte[] clamp = FleetTextures.Utf8("{ \"wrap\": \"clamp\" }\n");
        Put("Texture/sail_emblem_gold.png.import.json", clamp);
        Put("Texture/sail_emblem_silver.png.import.json", clamp);

        foreach (FleetShip s in Ships)
        {
            string meshes = $"Meshes/Fleet/{s.Model}";
            foreach (FleetDetail d in FleetMeshes.Details)
            {
                var m = new FleetMeshes(s, d);
                Put($"{meshes}/Body{d.Level}.mesh", MeshFile.Write(m.Body()));
                Put($"{meshes}/Sails{d.Level}.mesh", MeshFile.Write(m.Sails()));
                if (d.Level < 2) Put($"{meshes}/Rigging{d.Level}.mesh", MeshFile.Write(m.Rigging()));
                if (d.Level == 0)
                {
                    Put($"{meshes}/Trim.mesh", MeshFile.Write(m.Trim()));
                    if (IsElite(s)) Put($"{meshes}/Lantern.mesh", MeshFile.Write(m.Lantern()));
                }
            }
            Put(PrefabPath(s) + ".prefab", Prefab(s));
        }
    }

    private static bool IsElite(FleetShip s) => s.Model.StartsWith("mst", StringComparison.Ordinal);

    // ---- the prefab ----

    private static string Node(string kind, int level) => $"{kind}_LOD{level}";

    // the hull variants of qualities 4, 3 and 2 and their gilding, children of the finest hull
    private static readonly (string node, string material)[] Trims = { ("Body_SR", "TrimGold"), ("Body_S", "TrimSilver"), ("Body_A", "TrimBronze") };

    public static byte[] Prefab(FleetShip s)
    {
        var m0 = new FleetMeshes(s, FleetMeshes.Details[0]);
        string meshes = $"Meshes/Fleet/{s.Model}";
        string hull = s.Dark ? "Materials/Fleet/HullDark" : "Materials/Fleet/Hull";
        string sail = s.Dark ? "Materials/Fleet/SailDark" : "Materials/Fleet/Sail";
        int levels = FleetMeshes.Details.Length;

        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", s.Model);
            // the interface pins what carries this tag to its finest detail
            w.WriteString("tag", "ship");
            w.WriteStartArray("components");

            w.WriteStartObject();
            w.WriteString("component", "BaseShipController");
            NodeList(w, "Lodbodys", Enumerable.Range(0, levels).Select(l => Node("Body", l)));
            NodeList(w, "Lodsails", Enumerable.Range(0, levels).Select(l => Node("Sails", l)));
            // the lowest level draws no rigging: an empty entry, so it shows none rather than the level above's
            NodeList(w, "Lodtransparents", Enumerable.Range(0, levels).Select(l => l < 2 ? Node("Rigging", l) : null));
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("component", "BaseShipAppearance");
            w.WritePropertyName("Body_SR"); NodeRef(w, "Body_LOD0/Body_SR");
            w.WritePropertyName("Body_S"); NodeRef(w, "Body_LOD0/Body_S");
            w.WritePropertyName("Body_A"); NodeRef(w, "Body_LOD0/Body_A");
            w.WriteEndObject();

            var renderers = new List<(string node, int level)>();
            for (int l = 0; l < levels; l++)
            {
                renderers.Add((Node("Body", l), l));
                // the gilding fits the finest hull only, so it goes with that level (and costs nothing further off)
                if (l == 0) renderers.AddRange(Trims.Select(t => ($"{Node("Body", 0)}/{t.node}", 0)));
                renderers.Add((Node("Sails", l), l));
                if (l < 2) renderers.Add((Node("Rigging", l), l));
            }
            float height = m0.DeckHeight(0) + s.MainMastHeight + s.Draft;
            w.WriteStartObject();
            w.WriteString("component", "LODGroup");
            Floats(w, "lodHeights", LodHeights);
            NodeList(w, "renderers", renderers.Select(r => r.node));
            w.WriteStartArray("rendererLods");
            foreach (var r in renderers) w.WriteNumberValue(r.level);
            w.WriteEndArray();
            w.WriteNumber("size", Round(MathF.Max(s.Length * 1.2f, height)));
            Floats(w, "localReferencePoint", 0f, Round(height / 2f - s.Draft), 0f);
            w.WriteEndObject();

            // the hull's box, a little taller than the hull: the placeholder cube takes its place and size
            float top = m0.Top(0), hullHeight = (top + s.Draft) * 1.6f;
            w.WriteStartObject();
            w.WriteString("component", "BoxCollider");
            Floats(w, "center", 0f, Round(-s.Draft + hullHeight / 2f), 0f);
            Floats(w, "size", Round(s.Beam * 1.05f), Round(hullHeight), Round(s.Length));
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("component", "Animator");
            w.WritePropertyName("controllerText"); Ref(w, IsElite(s) ? "Animators/Boss" : "Animators/Ship");
            w.WriteEndObject();
            // an elite model is a boss at sea: born, standing and dying with its effects
            if (IsElite(s))
            {
                w.WriteStartObject();
                w.WriteString("component", "BossAction");
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("children");
            for (int l = 0; l < levels; l++)
            {
                Part(w, Node("Body", l), $"{meshes}/Body{l}", new[] { hull, "Materials/Fleet/Deck", "Materials/Fleet/Spar" }, () =>
                {
                    if (l != 0) return;
                    // the hull variants of qualities 4, 3 and 2: gilding over the finest hull only
                    foreach (var (name, mat) in Trims)
                        Part(w, name, $"{meshes}/Trim", new[] { $"Materials/Fleet/{mat}" }, null, active: false);
                });
                Part(w, Node("Sails", l), $"{meshes}/Sails{l}", new[] { sail }, null);
                if (l < 2) Part(w, Node("Rigging", l), $"{meshes}/Rigging{l}", new[] { "Materials/Fleet/Rigging" }, null);
            }
            if (IsElite(s))
            {
                Part(w, "idleeffect", $"{meshes}/Lantern", new[] { "Materials/Fleet/TrimGold" }, null, active: false);
                Empty(w, "borneffect");
                Empty(w, "deadeffect");
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void Part(Utf8JsonWriter w, string name, string mesh, string[] materials, Action children, bool active = true)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        if (!active) w.WriteBoolean("active", false);
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("component", "MeshFilter");
        w.WritePropertyName("mesh"); Ref(w, mesh);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("component", "MeshRenderer");
        w.WriteStartArray("materials");
        foreach (string m in materials) Ref(w, m);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
        if (children is not null)
        {
            w.WriteStartArray("children");
            children();
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void Empty(Utf8JsonWriter w, string name)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteBoolean("active", false);
        w.WriteEndObject();
    }

    private static void Ref(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("ref", path);
        w.WriteEndObject();
    }

    private static void NodeRef(Utf8JsonWriter w, string path)
    {
        w.WriteStartObject();
        w.WriteString("node", path);
        w.WriteEndObject();
    }

    private static void NodeList(Utf8JsonWriter w, string name, IEnumerable<string> nodes)
    {
        w.WriteStartArray(name);
        foreach (string n in nodes)
        {
            if (n is null) w.WriteNullValue();
            else NodeRef(w, n);
        }
        w.WriteEndArray();
    }

    private static void Floats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (float f in values) w.WriteNumberValue(f);
        w.WriteEndArray();
    }

    private static float Round(float f) => MathF.Round(f, 3);
}

/// <summary>Textures of the fleet that need transparency: see-through ratlines and the sail emblems.</summary>
public static class FleetTextures
{
    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// One tarred shroud (a quarter of the width) and one ratline (a sixteenth of the height) on nothing, whole
    /// texels only: the panels repeat it once per shroud and ratline, and the cut-out shader keeps the ropes whole
    /// down the smaller mipmap levels instead of thinning them into a dark film.
    /// </summary>
    public static byte[] Ratlines(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x >= w / 4 && y >= h / 16) continue;
                int i = (y * w + x) * 4;
                px[i] = 40; px[i + 1] = 30; px[i + 2] = 22; px[i + 3] = 255;
            }
        return PngCodec.Encode(w, h, px);
    }

    /// <summary>A star of <paramref name="points"/> points inside a ring, on nothing, filling the middle of a sail.</summary>
    public static byte[] Emblem(int size, Color ring, Color star, int points)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
                // the star's edge swings between an inner and an outer radius
                float edge = 0.17f + 0.2f * MathF.Pow(MathF.Abs(MathF.Cos(a * points / 2f)), 3f);
                Color? col = r < edge ? star : r > 0.44f && r < 0.58f ? ring : null;
                if (col is not Color k) continue;
                int i = (y * size + x) * 4;
                px[i] = k.R8; px[i + 1] = k.G8; px[i + 2] = k.B8; px[i + 3] = 255;
            }
        return PngCodec.Encode(size, size, px);
    }
}
