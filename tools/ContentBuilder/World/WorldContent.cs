using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NetTopologySuite.Geometries;
using Tidewright.Engine;

namespace Tidewright.Tools.World;

/// <summary>
/// Builds the sea world "World" (content/README.md, "The sea world"): the tiles' templates and scenes, the
/// terrains, rocks and port models, the set-up object with the two tile collections and the trigger volumes, the
/// trigger scenes, the coastlines, and the port table of the scripts.
/// </summary>
public static class WorldContent
{
    public const ulong Seed = 0x5EA5CA9E;
    public const string Root = "Map/World/";
    public const string TilePrefabs = Root + "Prefabs/";
    public const string Terrains = Root + "Terrains/";
    public const string Ports = Root + "Ports/";
    public const string Scenes = "scene/World/";
    public const string SetupPrefab = Root + "WorldSetup";
    public const string CoastlineFile = Root + "coastlines.json";
    public const string PortTable = "data/basecitymap.lua";

    private const string TerrainMaterial = "Materials/World/Terrain";
    private const string RockMaterial = "Materials/World/Rock";
    private static string RockMesh(int v) => $"Meshes/World/Rock{v}";

    public sealed record Port(string key, int id, string model, Vector2 at, float yaw, int island);
    public sealed record Rock(Vector2 at, float size, int variant, float yaw, string kind);
    public sealed record TriggerSite(string name, Vector2 at);

    /// <summary>Everything the world is made of, before it is written.</summary>
    public sealed class Plan
    {
        public WorldField field;
        public List<Port> ports = new();
        public List<Rock> rocks = new();
        public List<TriggerSite> triggers = new();
        public List<TileSamples> tiles = new();
        public List<Polygon> coast = new();
    }

    // names of the ports (in the data's language, like the rest of the data; bare, as the interface adds "port"
    // or "city" to them), their models and ids; the first islands by size get them
    private static readonly (string key, string model)[] PortNames =
    {
        ("古泊", "Port@Town"), ("盐口", "Port@Harbour"), ("黑帆", "Port@Fort"), ("丘湖", "Port@Harbour"),
        ("星辰", "Port@Town"), ("远门", "Port@Fort"), ("疾风", "Port@Harbour"), ("荒角", "Port@Town"),
        ("群岛", "Port@Harbour"), ("夏泽", "Port@Fort"), ("红隼", "Port@Harbour"), ("灯角", "Port@Town"),
    };

    public static void WriteAll(string content, string lua, Output o)
    {
        Plan plan = Make();
        void Put(string rel, byte[] bytes) => o.Write(Path.Combine(content, rel), bytes);

        for (int v = 0; v < WorldMeshes.RockVariants; v++) Put(RockMesh(v) + ".mesh", MeshFile.Write(WorldMeshes.Rock(v)));
        Put("Meshes/World/House.mesh", MeshFile.Write(WorldMeshes.House(9f, 7f, 4.5f, 8f)));
        Put("Meshes/World/LongHouse.mesh", MeshFile.Write(WorldMeshes.House(12f, 20f, 6f, 10.5f)));
        Put("Meshes/World/Tower.mesh", MeshFile.Write(WorldMeshes.Tower(3.2f, 20f, 5f)));
        Put("Meshes/World/Pier.mesh", MeshFile.Write(WorldMeshes.Pier(70f, 7f, 1.6f)));
        Put("Meshes/World/Wall.mesh", MeshFile.Write(WorldMeshes.Wall(30f, 6f, 3f)));
        WorldTextures.WriteAll(content, o);

        var terrainCells = new HashSet<(int, int)>();
        foreach (TileSamples t in plan.tiles)
        {
            terrainCells.Add((t.x, t.z));
            Put(Terrains + WorldGrid.TerrainName(t.x, t.z) + ".terrain", TerrainFile.Write(ToData(t)));
            string scene = WorldGrid.SceneName(t.x, t.z);
            Put(Scenes + scene + ".scene", Json(SceneTile(t.x, t.z, scene)));
        }
        for (int x = WorldGrid.MinX; x <= WorldGrid.MaxX; x++)
            for (int z = WorldGrid.MinZ; z <= WorldGrid.MaxZ; z++)
                Put(TilePrefabs + WorldGrid.TileName(x, z) + ".prefab", Json(TemplateTile(plan, x, z)));

        foreach (string model in PortNames.Select(p => p.model).Distinct()) Put(Ports + model + ".prefab", Json(PortModel(model)));
        Put(SetupPrefab + ".prefab", Json(Setup(plan, terrainCells)));
        Put(Scenes + "World_Reef.scene", Json(ReefScene()));
        Put(Scenes + "World_Wreck.scene", Json(WreckScene()));
        JsonObject coast = CoastlineJson(plan);
        Put(CoastlineFile, Json(coast));
        Put(SeaNavMesh.File, NavMeshFile.Write(SeaNavMesh.FromCoastlines(coast)));
        o.Write(Path.Combine(lua, PortTable), PortLua(plan));
        WorldMapContent.WriteAll(content, lua, plan, o);
    }

    /// <summary>The world's plan: islands, ports and their plateaus, rocks, trigger sites, tile samples and coastlines.</summary>
    public static Plan Make()
    {
        var plan = new Plan { field = new WorldField(Seed) };
        PlacePorts(plan);
        PlaceRocks(plan);
        PlaceTriggers(plan);
        plan.tiles = Sample(plan.field);
        plan.coast = Coastlines.Trace(plan.tiles);
        return plan;
    }

    // ---- placing ----

    // the shore along a ray from the island's centre: the outermost change from land to water
    private static bool ShoreAlong(WorldField f, Island i, Vector2 dir, out Vector2 shore)
    {
        shore = default;
        float last = -1f;
        for (float d = 0f; d < i.radius * 1.5f; d += 4f)
            if (f.Height(i.centre.X + dir.X * d, i.centre.Y + dir.Y * d) > 0f) last = d;
        if (last < 0f) return false;
        float lo = last, hi = last + 4f;
        for (int k = 0; k < 12; k++)
        {
            float m = (lo + hi) / 2f;
            if (f.Height(i.centre.X + dir.X * m, i.centre.Y + dir.Y * m) > 0f) lo = m; else hi = m;
        }
        shore = i.centre + dir * lo;
        return true;
    }

    private static Vector2 Downhill(WorldField f, Vector2 p)
    {
        const float e = 6f;
        var g = new Vector2(f.Height(p.X + e, p.Y) - f.Height(p.X - e, p.Y), f.Height(p.X, p.Y + e) - f.Height(p.X, p.Y - e));
        return g.LengthSquared() < 1e-8f ? Vector2.Zero : -Vector2.Normalize(g);
    }

    private static void PlacePorts(Plan plan)
    {
        WorldField f = plan.field;
        var sites = new List<(Island island, Vector2 shore, Vector2 seaward)>();
        foreach (Island i in f.islands.Where(i => i.radius >= 400f).OrderByDescending(i => i.radius))
        {
            var found = new List<(float score, float angle, Vector2 shore, Vector2 n)>();
            for (int a = 0; a < 96; a++)
            {
                float ang = a * MathF.Tau / 96;
                var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                if (!ShoreAlong(f, i, dir, out Vector2 shore)) continue;
                Vector2 n = Downhill(f, shore);
                if (Vector2.Dot(n, dir) < 0.6f) continue;
                float k = WorldField.Cliffiness(i, shore);
                float off = f.Height(shore.X + n.X * 60f, shore.Y + n.Y * 60f);
                float quay = f.Height(shore.X - n.X * 100f, shore.Y - n.Y * 100f);
                float back = f.Height(shore.X - n.X * 40f, shore.Y - n.Y * 40f);
                if (k > 0.15f || off > -1.5f || off < -12f || quay < 0.5f || quay > 14f || back < 0.3f) continue;
                found.Add((k + MathF.Abs(quay - WorldField.PlateauHeight) / 20f, ang, shore, n));
            }
            // the two largest islands hold two ports each, a quarter turn apart at least
            int want = sites.Count < 2 * 2 && i.radius >= 1500f ? 2 : 1;
            foreach (var c in found.OrderBy(c => c.score).ThenBy(c => c.angle))
            {
                if (want == 0) break;
                if (sites.Any(s => s.island == i && Vector2.Distance(s.shore, c.shore) < i.radius)) continue;
                sites.Add((i, c.shore, c.n));
                want--;
            }
            if (sites.Count >= PortNames.Length) break;
        }
        for (int k = 0; k < sites.Count; k++)
        {
            var (island, shore, n) = sites[k];
            f.AddPlateau(shore - n * 100f, 55f);
            float yaw = MathF.Atan2(n.X, n.Y) * 180f / MathF.PI;
            if (yaw < 0f) yaw += 360f;
            plan.ports.Add(new Port(PortNames[k].key, 101 + k, Ports + PortNames[k].model, shore + n * 60f, MathF.Round(yaw, 1), island.index));
        }
        if (plan.ports.Count < 8) throw new InvalidDataException($"only {plan.ports.Count} port sites were found on the coasts");
        // the plateaus must leave each quay in water beside its land
        foreach (Port p in plan.ports)
            if (f.Height(p.at.X, p.at.Y) > -1f) throw new InvalidDataException($"the port {p.key} is not in water");
    }

    private static void PlaceRocks(Plan plan)
    {
        WorldField f = plan.field;
        var rnd = new Seeded(Seed ^ 0xB0CC);
        foreach (Island i in f.islands)
        {
            int want = 3 + (int)(i.radius / 350f);
            for (int tries = 0; tries < want * 8 && want > 0; tries++)
            {
                float ang = rnd.Range(0f, MathF.Tau);
                var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                float off = rnd.Range(25f, 160f), size = rnd.Range(4f, 13f);
                int variant = (int)(rnd.Value() * WorldMeshes.RockVariants) % WorldMeshes.RockVariants;
                float yaw = MathF.Round(rnd.Range(0f, 360f), 1);
                if (!ShoreAlong(f, i, dir, out Vector2 shore)) continue;
                Vector2 at = shore + dir * off;
                float h = f.Height(at.X, at.Y);
                if (h > -1.5f || h < -10f) continue;
                if (plan.ports.Any(p => Vector2.Distance(p.at, at) < 250f)) continue;
                if (plan.rocks.Any(r => Vector2.Distance(r.at, at) < (r.size + size) * 2f)) continue;
                plan.rocks.Add(new Rock(Round(at), MathF.Round(size, 2), variant, yaw, "rock"));
                want--;
            }
        }
    }

    private static void PlaceTriggers(Plan plan)
    {
        WorldField f = plan.field;
        var rnd = new Seeded(Seed ^ 0x7E55);
        foreach (string name in new[] { "World_Reef", "World_Wreck" })
        {
            for (int tries = 0; tries < 2000; tries++)
            {
                // in open water a short sail from a port, well clear of every shore
                Port near = plan.ports[(int)(rnd.Value() * plan.ports.Count) % plan.ports.Count];
                float ang = rnd.Range(0f, MathF.Tau);
                Vector2 at = near.at + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rnd.Range(1500f, 3000f);
                if (!InsideWorld(at, 2000f)) continue;
                if (f.islands.Any(i => Vector2.Distance(i.centre, at) < i.reach + 400f)) continue;
                if (plan.triggers.Any(t => Vector2.Distance(t.at, at) < 4000f)) continue;
                plan.triggers.Add(new TriggerSite(name, Round(at)));
                break;
            }
        }
        if (plan.triggers.Count < 2) throw new InvalidDataException("no open water was found for the trigger scenes");
        foreach (TriggerSite t in plan.triggers)
            foreach (var (pos, size) in TriggerObstacles(t.name))
                plan.rocks.Add(new Rock(t.at + pos, size, 0, 0f, t.name == "World_Reef" ? "reef" : "wreck"));
    }

    private static bool InsideWorld(Vector2 p, float margin) =>
        p.X > WorldGrid.MinX * WorldGrid.TileSize + margin && p.X < (WorldGrid.MaxX + 1) * WorldGrid.TileSize - margin &&
        p.Y > WorldGrid.MinZ * WorldGrid.TileSize + margin && p.Y < (WorldGrid.MaxZ + 1) * WorldGrid.TileSize - margin;

    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X, 2), MathF.Round(p.Y, 2));

    // ---- sampling ----

    private static List<TileSamples> Sample(WorldField f)
    {
        var cells = new List<(int x, int z)>();
        for (int x = WorldGrid.MinX; x <= WorldGrid.MaxX; x++)
            for (int z = WorldGrid.MinZ; z <= WorldGrid.MaxZ; z++)
            {
                float x0 = x * WorldGrid.TileSize, z0 = z * WorldGrid.TileSize, x1 = x0 + WorldGrid.TileSize, z1 = z0 + WorldGrid.TileSize;
                if (f.islands.Any(i => i.centre.X + i.reach > x0 && i.centre.X - i.reach < x1 && i.centre.Y + i.reach > z0 && i.centre.Y - i.reach < z1))
                    cells.Add((x, z));
            }
        var results = new TileSamples[cells.Count];
        Parallel.For(0, cells.Count, k =>
        {
            var (cx, cz) = cells[k];
            int r = WorldGrid.Resolution;
            var h = new float[r * r];
            for (int j = 0; j < r; j++)
                for (int i = 0; i < r; i++)
                    h[j * r + i] = WorldGrid.Stored(f.Height((cx * WorldGrid.Cells + i) * WorldGrid.Spacing, (cz * WorldGrid.Cells + j) * WorldGrid.Spacing));
            results[k] = new TileSamples(cx, cz, h);
        });
        return results.Where(t => t.Max > WorldGrid.TerrainAbove).ToList();
    }

    private static TerrainData ToData(TileSamples t)
    {
        int r = WorldGrid.Resolution;
        var d = new TerrainData { name = WorldGrid.TerrainName(t.x, t.z), heightmapResolution = r, size = new Vector3(WorldGrid.TileSize, WorldGrid.Height, WorldGrid.TileSize) };
        var n = new float[r, r];
        for (int j = 0; j < r; j++)
            for (int i = 0; i < r; i++)
                n[j, i] = (t.h[j * r + i] - WorldGrid.Floor) / WorldGrid.Height;
        d.SetHeights(0, 0, n);
        return d;
    }

    // ---- objects ----

    internal static JsonObject Node(string name, Vector3? position = null, float yaw = 0f, string tag = null, bool isStatic = false)
    {
        var n = new JsonObject { ["name"] = name };
        if (tag is not null) n["tag"] = tag;
        if (isStatic) n["static"] = true;
        if (position is { } p) n["position"] = Vec(p);
        if (yaw != 0f) n["rotation"] = new JsonArray(0, yaw, 0);
        return n;
    }

    internal static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static JsonObject Ref(string path) => new() { ["ref"] = path };

    internal static JsonObject Component(string type, params (string key, JsonNode value)[] values)
    {
        var c = new JsonObject { [PrefabFile.ComponentKey] = type };
        foreach (var (k, v) in values) c[k] = v;
        return c;
    }

    internal static void Add(JsonObject node, string list, JsonNode item)
    {
        if (node[list] is not JsonArray a) node[list] = a = new JsonArray();
        a.Add(item);
    }

    private static JsonObject SplitManager(string sceneName, bool prefab) =>
        Component("SceneSplitManager", ("sceneName", sceneName), ("isPrefabsResource", prefab), ("layerIndex", 0));

    internal static JsonObject MeshPart(string name, string mesh, Vector3 at, float yaw, params string[] materials)
    {
        JsonObject n = Node(name, at, yaw, isStatic: true);
        Add(n, "components", Component("MeshFilter", ("mesh", Ref(mesh))));
        Add(n, "components", Component("MeshRenderer", ("materials", new JsonArray(materials.Select(m => (JsonNode)Ref(m)).ToArray()))));
        return n;
    }

    private static JsonObject RockNode(Rock r, Vector3 at, string name)
    {
        JsonObject n = MeshPart(name, RockMesh(r.variant), at, r.yaw, RockMaterial);
        n["tag"] = "MountainCollider";
        n["scale"] = Vec(new Vector3(r.size));
        Add(n, "components", Component("MeshCollider", ("sharedMesh", Ref(RockMesh(r.variant)))));
        return n;
    }

    private static Vector3 Corner(int x, int z) => new(x * WorldGrid.TileSize, 0f, z * WorldGrid.TileSize);

    private static bool InCell(Vector2 p, int x, int z) =>
        (int)MathF.Floor(p.X / WorldGrid.TileSize) == x && (int)MathF.Floor(p.Y / WorldGrid.TileSize) == z;

    /// <summary>A tile's template: its reporting component, then its rocks and port sites, placed from the tile's corner.</summary>
    private static JsonObject TemplateTile(Plan plan, int x, int z)
    {
        string name = WorldGrid.TileName(x, z);
        JsonObject root = Node(name, Corner(x, z), isStatic: true);
        Add(root, "components", SplitManager(name, prefab: true));
        Vector3 corner = Corner(x, z);
        int k = 0;
        foreach (Rock r in plan.rocks.Where(r => r.kind == "rock" && InCell(r.at, x, z)))
            Add(root, "children", RockNode(r, new Vector3(r.at.X, -0.3f * r.size, r.at.Y) - corner, "Rock" + k++));
        foreach (Port p in plan.ports.Where(p => InCell(p.at, x, z)))
        {
            // named as the port: the port component loads its model from the port table by this name
            JsonObject site = Node(p.key, new Vector3(p.at.X, 0f, p.at.Y) - corner, p.yaw, isStatic: true);
            Add(site, "components", Component("SetPortUI"));
            Add(root, "children", site);
        }
        return root;
    }

    private static JsonObject SceneFile(string name, JsonObject root) => new() { ["scene"] = name, ["roots"] = new JsonArray(root) };

    /// <summary>A tile's scene: its reporting component and its terrain, land tagged so that ships may not enter.</summary>
    private static JsonObject SceneTile(int x, int z, string name)
    {
        JsonObject root = Node(name, Corner(x, z), isStatic: true);
        Add(root, "components", SplitManager(name, prefab: false));
        JsonObject terrain = Node("Terrain", new Vector3(0f, WorldGrid.Floor, 0f), tag: "MountainCollider", isStatic: true);
        Add(terrain, "components", Component("Terrain", ("terrainData", Ref(Terrains + WorldGrid.TerrainName(x, z))), ("materialTemplate", Ref(TerrainMaterial))));
        Add(terrain, "components", Component("TerrainCollider"));
        // drawn only while it is in the main camera's view
        Add(terrain, "components", Component("TerrainCullingSystem"));
        Add(root, "children", terrain);
        return SceneFile(name, root);
    }

    private static JsonObject Collection(string prefix, string path, IEnumerable<string> names) => Component("SceneCollection",
        ("prefixName", WorldGrid.Map), ("prefixScene", prefix), ("path", path),
        ("names", new JsonArray(names.Select(n => (JsonNode)n).ToArray())),
        ("xSplitIs", true), ("ySplitIs", false), ("zSplitIs", true),
        ("xSize", WorldGrid.TileSize), ("ySize", 0), ("zSize", WorldGrid.TileSize),
        ("xLimitsx", WorldGrid.MinX), ("yLimitsx", 0), ("zLimitsx", WorldGrid.MinZ),
        ("xLimitsy", WorldGrid.MaxX), ("yLimitsy", 0), ("zLimitsy", WorldGrid.MaxZ));

    private static JsonObject NodeRef(string path) => new() { ["node"] = path };
    private static JsonArray Refs(params string[] paths) => new(paths.Select(p => (JsonNode)NodeRef(p)).ToArray());

    // the streamers' settings shared by both tile sets: the player found by its tag, a cube of 7 by 7 cells
    private static (string, JsonNode)[] StreamerSettings() => new (string, JsonNode)[]
    {
        ("spawnedPlayer", true), ("playerTag", "Player"), ("loadingRange", Vec(new Vector3(3, 0, 3))), ("deloadingRange", Vec(new Vector3(3, 0, 3))),
    };

    // a rectangle of the set-up's own interface, centred on the screen
    private static JsonObject Rect(string name, float w, float h, float y = 0f)
    {
        JsonObject n = Node(name);
        Add(n, "components", Component("RectNode", ("size", new JsonArray(w, h)), ("anchoredPosition", new JsonArray(0, y))));
        return n;
    }

    /// <summary>
    /// The world's set-up object: the two tile collections with their streamers (scene tiles the world mover's
    /// major, template tiles shifted with it), the world mover, the trigger volumes with their manager, the loading
    /// screen over both streamers, and a position read-out that test builds switch on.
    /// </summary>
    private static JsonObject Setup(Plan plan, HashSet<(int, int)> terrainCells)
    {
        JsonObject root = Node("WorldSetup");
        var tiles = new List<string>();
        var scenes = new List<string>();
        for (int x = WorldGrid.MinX; x <= WorldGrid.MaxX; x++)
            for (int z = WorldGrid.MinZ; z <= WorldGrid.MaxZ; z++)
            {
                tiles.Add(WorldGrid.TileName(x, z) + ".prefab");
                if (terrainCells.Contains((x, z))) scenes.Add(WorldGrid.SceneName(x, z) + ".scene");
            }
        JsonObject prefabs = Node("TilePrefabs", tag: "SceneStreamer");
        Add(prefabs, "components", Collection("Scene", TilePrefabs, tiles));
        // templates are small: four at a time fill the first view quickly
        Add(prefabs, "components", Component("StreamerForPrefabs", StreamerSettings().Append(("sceneCollection", NodeRef("TilePrefabs")))
            .Append(("maxParallelSceneLoading", 4))
            .Append(("worldMover", NodeRef("WorldMover"))).ToArray()));
        JsonObject sceneTiles = Node("TileScenes", tag: "SceneStreamer");
        Add(sceneTiles, "components", Collection("Scene", Scenes, scenes));
        Add(sceneTiles, "components", Component("Streamer", StreamerSettings().Append(("sceneCollection", NodeRef("TileScenes")))
            .Append(("maxParallelSceneLoading", 2))
            .Append(("terrainNeighbours", NodeRef("TileScenes"))).ToArray()));
        Add(sceneTiles, "components", Component("TerrainNeighbours", ("worldMover", NodeRef("WorldMover"))));
        JsonObject mover = Node("WorldMover", tag: "WorldMover");
        Add(mover, "components", Component("WorldMover", ("streamerMajor", NodeRef("TileScenes")), ("streamersForPrefabs", Refs("TilePrefabs"))));
        JsonObject triggers = Node("ColliderStreamers", tag: "ColliderStreamerManager");
        Add(triggers, "components", Component("ColliderStreamerManager", ("playerTag", "Player"), ("spawnedPlayer", true)));
        foreach (TriggerSite t in plan.triggers)
        {
            JsonObject v = Node(t.name["World_".Length..], new Vector3(t.at.X, 0f, t.at.Y));
            Add(v, "components", Component("ColliderStreamer", ("sceneName", t.name), ("scenePath", Scenes + t.name), ("playerOnlyActivate", true), ("unloadTimer", 10f)));
            Add(v, "components", Component("BoxCollider", ("isTrigger", true), ("size", Vec(new Vector3(900f, 200f, 900f)))));
            Add(triggers, "children", v);
        }
        JsonObject loading = Node("LoadingScreen");
        Add(loading, "components", Component("SceneCanvas", ("sortingOrder", 100)));
        Add(loading, "components", Component("UILoadingStreamer", ("streamers", Refs("TileScenes", "TilePrefabs")),
            ("progressImg", NodeRef("LoadingScreen/Bar")), ("waitTime", 1f)));
        JsonObject backdrop = Rect("Backdrop", 8000, 8000);
        Add(backdrop, "components", Component("RawImage", ("color", "#0a1a33"), ("raycastTarget", true)));
        JsonObject barBack = Rect("BarBack", 644, 26, -120);
        Add(barBack, "components", Component("RawImage", ("color", "#2b3a52")));
        JsonObject bar = Rect("Bar", 640, 22, -120);
        Add(bar, "components", Component("SceneImage", ("color", "#e8c15a"), ("type", "Filled"), ("fillMethod", "Horizontal")));
        foreach (JsonObject part in new[] { backdrop, barBack, bar }) Add(loading, "children", part);

        JsonObject readout = Node("PositionReadout");
        readout["active"] = false;
        Add(readout, "components", Component("SceneCanvas", ("sortingOrder", 90)));
        JsonObject text = Node("Text");
        Add(text, "components", Component("RectNode", ("anchor", new JsonArray(0, 1)), ("pivot", new JsonArray(0, 1)), ("anchoredPosition", new JsonArray(12, -12)), ("size", new JsonArray(900, 60))));
        Add(text, "components", Component("TextLabel", ("fontSize", 16), ("color", "#ffffff")));
        Add(text, "components", Component("PlayerPositionUI", ("worldMover", NodeRef("WorldMover")), ("text", NodeRef("PositionReadout/Text"))));
        Add(readout, "children", text);

        Add(root, "children", prefabs);
        Add(root, "children", sceneTiles);
        Add(root, "children", mover);
        Add(root, "children", triggers);
        Add(root, "children", loading);
        Add(root, "children", readout);
        return root;
    }

    // what stands above water in each trigger scene, from its root: (place, size)
    private static IEnumerable<(Vector2, float)> TriggerObstacles(string scene)
    {
        if (scene == "World_Wreck") return new[] { (new Vector2(0, 0), 30f) };
        var list = new List<(Vector2, float)>();
        for (int k = 0; k < 9; k++)
        {
            float a = k * MathF.Tau / 9 + 0.3f * (k % 2);
            float d = 60f + 35f * (k % 3);
            list.Add((Round(new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d)), 5f + 2f * (k % 4)));
        }
        return list;
    }

    private static JsonObject ReefScene()
    {
        JsonObject root = Node("World_Reef", isStatic: true);
        Add(root, "components", Component("ColliderScene", ("sceneName", "World_Reef")));
        int k = 0;
        foreach (var (p, size) in TriggerObstacles("World_Reef"))
            Add(root, "children", RockNode(new Rock(p, size, k % WorldMeshes.RockVariants, k * 47f % 360f, "reef"), new Vector3(p.X, -0.3f * size, p.Y), "Reef" + k++));
        // the reef's shoulders: broad rocks just under the surface
        for (int s = 0; s < 6; s++)
        {
            float a = s * MathF.Tau / 6 + 0.5f;
            var rock = new Rock(default, 16f, s % WorldMeshes.RockVariants, s * 61f, "reef");
            JsonObject n = RockNode(rock, new Vector3(MathF.Cos(a) * 110f, -23f, MathF.Sin(a) * 110f), "Shoal" + s);
            Add(root, "children", n);
        }
        return SceneFile("World_Reef", root);
    }

    private static JsonObject WreckScene()
    {
        JsonObject root = Node("World_Wreck", isStatic: true);
        Add(root, "components", Component("ColliderScene", ("sceneName", "World_Wreck")));
        // a sloop's hull heeled over and settled by the stern, its mast snapped and leaning
        JsonObject hull = MeshPart("Hull", "Meshes/Ships/SloopHull", new Vector3(0, -2.5f, 0), 35f, "Materials/Ships/Mast", "Materials/Ships/Deck");
        hull["rotation"] = new JsonArray(-8f, 35f, 28f);
        hull["scale"] = Vec(new Vector3(5f));
        hull["tag"] = "MountainCollider";
        Add(hull, "components", Component("MeshCollider", ("sharedMesh", Ref("Meshes/Ships/SloopHull"))));
        JsonObject mast = MeshPart("Mast", "Meshes/Ships/Mast", new Vector3(4f, 0f, 6f), 35f, "Materials/Ships/Mast");
        mast["rotation"] = new JsonArray(20f, 35f, 50f);
        mast["scale"] = Vec(new Vector3(5f));
        Add(root, "children", hull);
        Add(root, "children", mast);
        for (int k = 0; k < 3; k++)
            Add(root, "children", RockNode(new Rock(default, 6f + k * 2f, k, k * 80f, "wreck"), new Vector3(-14f + k * 12f, -3f, -18f + k * 5f), "Rock" + k));
        return SceneFile("World_Wreck", root);
    }

    // ---- ports ----

    /// <summary>A port model: the quay along -z from the berth (the model's origin) to the shore 60 units inland, the buildings on the plateau behind it, and the port's label.</summary>
    private static JsonObject PortModel(string model)
    {
        JsonObject root = Node(model);
        const string plaster = "Materials/World/Plaster", roof = "Materials/World/Roof", stone = "Materials/World/Stone", wood = "Materials/World/Pier";
        Add(root, "children", MeshPart("Quay", "Meshes/World/Pier", new Vector3(0, 0, -5f), 0f, wood));
        float y = WorldField.PlateauHeight;
        var houses = model switch
        {
            "Port@Town" => new[] { (-22f, -140f, 10f), (4f, -150f, -15f), (26f, -138f, 80f), (-8f, -180f, 0f), (20f, -185f, 30f), (-30f, -170f, 95f) },
            "Port@Fort" => new[] { (-18f, -150f, 5f), (16f, -160f, -10f) },
            _ => new[] { (-20f, -150f, 10f), (18f, -156f, -20f), (-2f, -185f, 5f) },
        };
        int k = 0;
        foreach (var (x, z, yaw) in houses) Add(root, "children", MeshPart("House" + k++, "Meshes/World/House", new Vector3(x, y, z), yaw, plaster, roof));
        Add(root, "children", MeshPart("Warehouse", "Meshes/World/LongHouse", new Vector3(12f, y, -118f), 90f, plaster, roof));
        if (model != "Port@Harbour") Add(root, "children", MeshPart("Tower", "Meshes/World/Tower", new Vector3(-28f, y, -112f), 0f, stone, roof));
        if (model == "Port@Fort")
        {
            Add(root, "children", MeshPart("WallWest", "Meshes/World/Wall", new Vector3(-25f, y, -200f), 0f, stone));
            Add(root, "children", MeshPart("WallEast", "Meshes/World/Wall", new Vector3(25f, y, -200f), 0f, stone));
        }
        // the port's label over the shore end of the quay: the scripts' "PortLabel" in a world panel, about a
        // seventh of the screen's width wide at any distance it shows from
        JsonObject label = Node("PortLabel", new Vector3(0f, y, -60f));
        Add(label, "components", Component("PortUI", ("offsetHeight", 36), ("uiDistanceScale", 0.0011)));
        JsonObject panel = Node("ui");
        Add(panel, "components", Component("UIPanel", ("packageName", "Main"), ("componentName", "PortLabel")));
        Add(label, "children", panel);
        Add(root, "children", label);
        return root;
    }

    private static byte[] PortLua(Plan plan)
    {
        var sb = new StringBuilder();
        sb.Append("-- The ports of the sea world, keyed by name: made by tools/ContentBuilder with the world's tiles; do not edit.\n");
        sb.Append("-- x, y, z: the berth in world units (in water beside the quay); rotationY: the yaw in degrees that faces the\n");
        sb.Append("-- open sea; cellX, cellZ: the tile that holds it; outModel: the port model's resource path.\n");
        sb.Append("gData = gData or {}\n\ngData.baseCityMap = {\n");
        foreach (Port p in plan.ports)
        {
            int cx = (int)MathF.Floor(p.at.X / WorldGrid.TileSize), cz = (int)MathF.Floor(p.at.Y / WorldGrid.TileSize);
            sb.Append(CultureInfo.InvariantCulture, $"    [\"{p.key}\"] = {{ id = {p.id}, name = \"{p.key}\", outModel = \"{p.model}\", ");
            sb.Append(CultureInfo.InvariantCulture, $"x = {Num(p.at.X)}, y = 0, z = {Num(p.at.Y)}, rotationY = {Num(p.yaw)}, cellX = {cx}, cellZ = {cz}, island = {p.island} }},\n");
        }
        sb.Append("}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static string Num(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    // ---- coastlines ----

    private static JsonArray Ring(LineString ring) =>
        new(ring.Coordinates.Select(c => (JsonNode)new JsonArray(Math.Round(c.X, 2), Math.Round(c.Y, 2))).ToArray());

    private static JsonObject CoastlineJson(Plan plan)
    {
        var islands = new JsonArray();
        int id = 1;
        foreach (Polygon p in plan.coast)
        {
            Point c = p.InteriorPoint;
            Island owner = plan.field.islands.OrderBy(i => Vector2.DistanceSquared(i.centre, new Vector2((float)c.X, (float)c.Y))).First();
            islands.Add(new JsonObject
            {
                ["id"] = id++,
                ["island"] = owner.index,
                ["area"] = Math.Round(p.Area, 1),
                ["shell"] = Ring(p.Shell),
                ["holes"] = new JsonArray(p.Holes.Select(h => (JsonNode)Ring(h)).ToArray()),
            });
        }
        var rocks = new JsonArray();
        foreach (Rock r in plan.rocks)
        {
            var shell = new JsonArray();
            for (int k = 0; k <= 8; k++)
            {
                float a = (k % 8) * MathF.Tau / 8;
                shell.Add(new JsonArray(Math.Round(r.at.X + MathF.Cos(a) * r.size * 1.1f, 2), Math.Round(r.at.Y + MathF.Sin(a) * r.size * 1.1f, 2)));
            }
            rocks.Add(new JsonObject { ["kind"] = r.kind, ["center"] = new JsonArray(r.at.X, r.at.Y), ["radius"] = Math.Round(r.size * 1.1f, 2), ["shell"] = shell });
        }
        return new JsonObject
        {
            ["map"] = WorldGrid.Map,
            ["seaLevel"] = 0,
            ["tileSize"] = WorldGrid.TileSize,
            ["limits"] = new JsonArray(WorldGrid.MinX, WorldGrid.MinZ, WorldGrid.MaxX, WorldGrid.MaxZ),
            ["islands"] = islands,
            ["rocks"] = rocks,
        };
    }

    internal static byte[] Json(JsonNode n) => Encoding.UTF8.GetBytes(n.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
}

/// <summary>The world's textures: plaster, roof tiles, dressed stone, rock and the terrain's detail.</summary>
public static class WorldTextures
{
    public static void WriteAll(string content, Output o)
    {
        void Put(string name, byte[] png) => o.Write(Path.Combine(content, "Textures/World", name + ".png"), png);
        Put("Plaster", Paint(64, (x, y) => 0.9f + 0.1f * Noise.Fbm(new Vector2(x, y) / 6f, 41, 3), new Color(0.93f, 0.88f, 0.78f)));
        Put("Roof", Paint(64, (x, y) => (y % 8 == 0 ? 0.6f : 1f) * (0.85f + 0.15f * Noise.At(x / 4 + (y / 8) * 3, y / 8, 43)), new Color(0.72f, 0.33f, 0.2f)));
        Put("Stone", Paint(64, (x, y) => ((y % 16 == 0) || ((x + (y / 16 % 2) * 12) % 24 == 0) ? 0.55f : 0.85f + 0.15f * Noise.Fbm(new Vector2(x, y) / 5f, 47, 2)), new Color(0.7f, 0.68f, 0.62f)));
        Put("Rock", Paint(128, (x, y) => 0.6f + 0.4f * Noise.Fbm(new Vector2(x, y) / 9f, 53, 4), new Color(0.55f, 0.52f, 0.48f)));
        Put("TerrainDetail", Paint(128, (x, y) => 0.78f + 0.22f * Noise.Fbm(new Vector2(x, y) / 7f, 59, 4), Color.white));
    }

    private static byte[] Paint(int size, Func<int, int, float> shade, Color tint)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Color c = tint * Math.Clamp(shade(x, y), 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        return PngCodec.Encode(size, size, px);
    }
}
