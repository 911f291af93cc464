/*
 * Runs the world's content builder into temporary folders and checks the files it wrote.
 * BuiltWorld makes two complete builds and offers the first one to the tests, as parsed JSON
 * through Read and as terrain heights through Height. The tests compare the builds byte for byte,
 * match tile templates and scenes against the collections that list them, and hold coastlines and
 * ports against the stored terrain. Poly, Parse and ComponentOf turn the written data back into
 * shapes, cell indices and components for these checks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using NetTopologySuite.Geometries;
using Tidewright.Engine;
using Tidewright.Tools;
using Tidewright.Tools.World;

namespace Tidewright.Game.Tests;

/// <summary>The sea world as the content builder writes it, built twice into folders of its own.</summary>
public sealed class BuiltWorld : IDisposable
{
    /// <summary>
    /// Content and Lua belong to the first build, under "a"; Again is the root of the second, under
    /// "b". Both lie inside Dir, so deleting Dir removes everything.
    /// </summary>
    public readonly string Dir, Content, Lua, Again;
    /// <summary>
    /// Terrains already read, by cell. A cell without a terrain file is kept as null, so the disk
    /// is asked only once for it too.
    /// </summary>
    private readonly Dictionary<(int, int), TerrainData> _terrains = new();

    public BuiltWorld()
    {
        // The fresh GUID keeps runs that happen at the same time out of each other's folders.
        Dir = Path.Combine(Path.GetTempPath(), "tidewright-world-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Dir, "a", "content");
        Lua = Path.Combine(Dir, "a", "lua");
        Again = Path.Combine(Dir, "b");
        WorldContent.WriteAll(Content, Lua, new Output());
        // Same content and lua layout as under "a", so that files of the two builds can be matched
        // by relative path.
        WorldContent.WriteAll(Path.Combine(Again, "content"), Path.Combine(Again, "lua"), new Output());
    }

    /// <summary>
    /// The path is relative to Content and includes the extension. The caller disposes the
    /// document, and its elements can't be read after that.
    /// </summary>
    public JsonDocument Read(string rel) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Content, rel)));

    /// <summary>The stored surface's height above sea level; the open sea's floor where a tile has no terrain.</summary>
    public float Height(float x, float z)
    {
        // Floor, not a plain cast, which would round towards zero: with tiles 1000 wide, x = -250
        // gives -0.25 and so cell -1, where a cast would give cell 0.
        int cx = (int)MathF.Floor(x / WorldGrid.TileSize), cz = (int)MathF.Floor(z / WorldGrid.TileSize);
        if (!_terrains.TryGetValue((cx, cz), out TerrainData d))
        {
            string f = Path.Combine(Content, WorldContent.Terrains + WorldGrid.TerrainName(cx, cz) + ".terrain");
            d = File.Exists(f) ? TerrainFile.Read("t", File.ReadAllBytes(f), out _) : null;
            _terrains[(cx, cz)] = d;
        }
        if (d is null) return WorldGrid.Deep;
        // The terrain wants a position from 0 to 1 within the tile: x = -250 in cell -1 becomes
        // -0.25 + 1 = 0.75. Stored heights count up from WorldGrid.Floor, which is added to make
        // them relative to sea level.
        return WorldGrid.Floor + d.GetInterpolatedHeight(x / WorldGrid.TileSize - cx, z / WorldGrid.TileSize - cz);
    }

    public void Dispose()
    {
        // An IOException, for instance from a file still in use, must not fail the run; the folder
        // is then left behind.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class WorldContentTests : IClassFixture<BuiltWorld>
{
    private readonly BuiltWorld _w;
    /// <summary>
    /// xUnit creates this class anew for each test but passes in the same fixture, so the two
    /// builds run once for all of them.
    /// </summary>
    public WorldContentTests(BuiltWorld w) { _w = w; }

    private static Polygon Poly(JsonElement island)
    {
        var f = new GeometryFactory();
        // World x and z become the geometry's X and Y. CreateLinearRing throws if the last point
        // does not repeat the first, so an open ring fails right here.
        LinearRing Ring(JsonElement r) => f.CreateLinearRing(r.EnumerateArray().Select(p => new Coordinate(p[0].GetDouble(), p[1].GetDouble())).ToArray());
        return f.CreatePolygon(Ring(island.GetProperty("shell")), island.GetProperty("holes").EnumerateArray().Select(Ring).ToArray());
    }

    // the streamers' tile-name parser: '@' to '_', the collection's prefix and the extension dropped, then the x, y and z pieces
    private static (int x, int y, int z) Parse(string name, string prefix, string ext)
    {
        // "World@Scene_x-3_y0_z11.prefab" leaves the pieces x-3, y0 and z11, giving (-3, 0, 11).
        // Pieces that start with another letter are skipped, and an axis that is not named stays
        // 0.
        int[] idx = new int[3];
        string s = name.Replace('@', '_').Replace(prefix, "").Replace(ext, "");
        foreach (string piece in s.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            int axis = "xyz".IndexOf(piece[0]);
            if (axis >= 0) idx[axis] = int.Parse(piece.Replace(piece[0].ToString(), ""), CultureInfo.InvariantCulture);
        }
        return (idx[0], idx[1], idx[2]);
    }

    /// <summary>
    /// Single throws when the component is missing or there twice, so a call whose result is
    /// dropped still works as a check.
    /// </summary>
    private static JsonElement ComponentOf(JsonElement node, string type) =>
        node.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("component").GetString() == type);

    [Fact]
    public void TwoBuildsWriteTheSameBytes()
    {
        string a = Path.Combine(_w.Dir, "a"), b = _w.Again;
        // Sorted by ordinal because the file system promises no order of its own; without that,
        // equal folders could compare as different.
        var files = Directory.EnumerateFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var again = Directory.EnumerateFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        Assert.Equal(files, again);
        // 1152 is 48 * 24, one template for each cell; the other 100 make sure that more than bare
        // tiles was written.
        Assert.True(files.Count > 1152 + 100, $"only {files.Count} files");
        foreach (string f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f + " differs between builds");

        // a third build over the first writes nothing
        var o = new Output();
        // This writes into the folder the other tests read from, which they can share because the
        // build has to leave every file as it was.
        WorldContent.WriteAll(_w.Content, _w.Lua, o);
        Assert.Equal(0, o.Changed);
    }

    [Fact]
    public void EveryCellHasATemplateNamedByItsCellAndTheCollectionsListTheTilesThatExist()
    {
        using JsonDocument setup = _w.Read(WorldContent.SetupPrefab + ".prefab");
        JsonElement kids = setup.RootElement.GetProperty("children");
        JsonElement prefabs = ComponentOf(kids.EnumerateArray().Single(k => k.GetProperty("name").GetString() == "TilePrefabs"), "SceneCollection");
        JsonElement scenes = ComponentOf(kids.EnumerateArray().Single(k => k.GetProperty("name").GetString() == "TileScenes"), "SceneCollection");
        foreach (JsonElement c in new[] { prefabs, scenes })
        {
            Assert.Equal((1000, 0, 1000), (c.GetProperty("xSize").GetInt32(), c.GetProperty("ySize").GetInt32(), c.GetProperty("zSize").GetInt32()));
            // Limits are inclusive: -24 to 23 makes 48 columns, -12 to 11 makes 24 rows, and y has
            // the single layer 0.
            Assert.Equal((-24, 23, 0, 0, -12, 11), (c.GetProperty("xLimitsx").GetInt32(), c.GetProperty("xLimitsy").GetInt32(),
                c.GetProperty("yLimitsx").GetInt32(), c.GetProperty("yLimitsy").GetInt32(), c.GetProperty("zLimitsx").GetInt32(), c.GetProperty("zLimitsy").GetInt32()));
            Assert.False(c.GetProperty("ySplitIs").GetBoolean());
        }
        string prefix = prefabs.GetProperty("prefixScene").GetString();

        var names = prefabs.GetProperty("names").EnumerateArray().Select(n => n.GetString()).ToList();
        Assert.Equal(48 * 24, names.Distinct().Count());
        var cells = new HashSet<(int, int, int)>();
        foreach (string n in names)
        {
            Assert.Matches(@"^World@Scene_x-?\d+_y0_z-?\d+\.prefab$", n);
            var (x, y, z) = Parse(n, prefix, ".prefab");
            // Add returns false for a cell already present, so two names that parse to the same
            // cell fail here.
            Assert.True(cells.Add((x, y, z)));
            string file = Path.Combine(_w.Content, WorldContent.TilePrefabs + n);
            using JsonDocument tile = JsonDocument.Parse(File.ReadAllBytes(file));
            JsonElement root = tile.RootElement;
            // The name without its extension has to agree in three places: the file name, the root
            // object and the split manager.
            string stem = n[..^".prefab".Length];
            Assert.Equal(stem, root.GetProperty("name").GetString());
            JsonElement split = ComponentOf(root, "SceneSplitManager");
            Assert.Equal(stem, split.GetProperty("sceneName").GetString());
            Assert.True(split.GetProperty("isPrefabsResource").GetBoolean());
            // A tile sits at its cell's lowest corner, so cell x = -3 is placed at -3000 and
            // reaches to -2000.
            Assert.Equal(new[] { x * 1000f, 0f, z * 1000f }, root.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()));
            // open water costs almost nothing
            if (!root.TryGetProperty("children", out _)) Assert.True(new FileInfo(file).Length < 400, $"{n} is {new FileInfo(file).Length} bytes");
        }
        Assert.Equal(48 * 24, cells.Count);
        Assert.All(cells, c => Assert.InRange(c.Item1, -24, 23));

        var sceneNames = scenes.GetProperty("names").EnumerateArray().Select(n => n.GetString()).ToList();
        var sceneFiles = Directory.EnumerateFiles(Path.Combine(_w.Content, WorldContent.Scenes), "World_Scene_*.scene").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        // Equality works both ways: a listed scene without a file fails, and so does a file that
        // no entry lists.
        Assert.Equal(sceneFiles, sceneNames.Order(StringComparer.Ordinal));
        // Scenes exist only for part of the cells: at least 20 and at most 576, half of the grid.
        Assert.InRange(sceneNames.Count, 20, 1152 / 2);
        foreach (string n in sceneNames)
        {
            // the scene road cuts the map's name at the first '_': "scene/World/" + the name
            Assert.Equal("World", n[..n.IndexOf('_')]);
            using JsonDocument scene = _w.Read(WorldContent.Scenes + n);
            JsonElement root = scene.RootElement.GetProperty("roots")[0];
            string stem = n[..^".scene".Length];
            Assert.Equal(stem, scene.RootElement.GetProperty("scene").GetString());
            Assert.Equal(stem, ComponentOf(root, "SceneSplitManager").GetProperty("sceneName").GetString());
            Assert.False(ComponentOf(root, "SceneSplitManager").GetProperty("isPrefabsResource").GetBoolean());
            // Taken by position, so the terrain has to stay the first child of the scene's root.
            JsonElement terrain = root.GetProperty("children")[0];
            Assert.Equal("MountainCollider", terrain.GetProperty("tag").GetString());
            string data = ComponentOf(terrain, "Terrain").GetProperty("terrainData").GetProperty("ref").GetString();
            Assert.True(File.Exists(Path.Combine(_w.Content, data + ".terrain")), data);
            ComponentOf(terrain, "TerrainCollider");
        }
    }

    [Fact]
    public void CoastlinesAreValidClosedRingsThatFollowTheTerrainsSeaLevel()
    {
        using JsonDocument doc = _w.Read(WorldContent.CoastlineFile);
        var polys = doc.RootElement.GetProperty("islands").EnumerateArray().Select(Poly).ToList();
        Assert.True(polys.Count >= 10, $"{polys.Count} islands");
        foreach (Polygon p in polys)
        {
            Assert.True(p.IsValid, p.Shell.Coordinates[0].ToString());
            Assert.True(p.Shell.IsClosed && p.Shell.IsSimple);
            // Counter-clockwise with x to the right and z upwards, as Poly lays the points out.
            Assert.True(NetTopologySuite.Algorithm.Orientation.IsCCW(p.Shell.CoordinateSequence));
        }
        // Takes each pair once. Intersects is also true for outlines that merely touch, so islands
        // need open water between them.
        for (int i = 0; i < polys.Count; i++)
            for (int j = i + 1; j < polys.Count; j++)
                Assert.False(polys[i].Intersects(polys[j]));
        foreach (JsonElement r in doc.RootElement.GetProperty("rocks").EnumerateArray()) Assert.True(Poly(r.Clone().Wrap()).IsValid);

        // away from the line by more than the simplification, inside is land and outside is water
        var rnd = new Random(5);
        var factory = new GeometryFactory();
        int land = 0, sea = 0;
        foreach (Polygon p in polys)
        {
            Envelope e = p.EnvelopeInternal;
            // The margin brings in water points even where an island nearly fills its own box.
            e.ExpandBy(200);
            for (int k = 0; k < 400; k++)
            {
                double x = e.MinX + rnd.NextDouble() * e.Width, z = e.MinY + rnd.NextDouble() * e.Height;
                Point pt = factory.CreatePoint(new Coordinate(x, z));
                // This close to the line, simplification may have moved it across the real shore,
                // so the height there proves nothing.
                if (p.Boundary.Distance(pt) < Coastlines.Tolerance + 0.25) continue;
                // Asks all islands, since the widened box can reach over a neighbour.
                bool inside = polys.Any(q => q.Contains(pt));
                float h = _w.Height((float)x, (float)z);
                Assert.True(inside == h > 0f, $"({x:0.0}, {z:0.0}) is {(inside ? "inside" : "outside")} a coastline at height {h}");
                if (inside) land++; else sea++;
            }
        }
        // Keeps the loop from passing on too few points; ten islands give at least 4000 samples
        // before the skipping.
        Assert.True(land > 1000 && sea > 1000);
    }

    [Fact]
    public void PortsLieInWaterBesideLandEachWithItsSiteInTheTileOfItsCell()
    {
        string lua = File.ReadAllText(Path.Combine(_w.Lua, WorldContent.PortTable));
        // Reads the Lua table as text, one match per port. A row whose fields differ in order or
        // form is not matched at all, which the minimum count guards against.
        var rows = Regex.Matches(lua, @"\[""(?<key>[^""]+)""\] = \{ id = (?<id>\d+), name = ""(?<name>[^""]+)"", outModel = ""(?<model>[^""]+)"", x = (?<x>[-\d.]+), y = 0, z = (?<z>[-\d.]+), rotationY = (?<yaw>[-\d.]+), cellX = (?<cx>-?\d+), cellZ = (?<cz>-?\d+)");
        Assert.True(rows.Count >= 8, $"{rows.Count} ports");
        using JsonDocument doc = _w.Read(WorldContent.CoastlineFile);
        var polys = doc.RootElement.GetProperty("islands").EnumerateArray().Select(Poly).ToList();
        var factory = new GeometryFactory();
        foreach (Match m in rows)
        {
            float x = float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), z = float.Parse(m.Groups["z"].Value, CultureInfo.InvariantCulture);
            string key = m.Groups["key"].Value;
            // keyed by its own name, in the data's language
            Assert.Equal(key, m.Groups["name"].Value);
            Assert.Matches(@"^\p{IsCJKUnifiedIdeographs}+$", key);
            Assert.True(_w.Height(x, z) < -1f, key + " is not in water");
            Point at = factory.CreatePoint(new Coordinate(x, z));
            // A point inside a polygon has distance 0, so the lower bound also keeps berths off
            // the land.
            Assert.InRange(polys.Min(p => p.Distance(at)), 10.0, 120.0);
            // the quay faces the sea: land lies behind the berth, water before it
            float yaw = float.Parse(m.Groups["yaw"].Value, CultureInfo.InvariantCulture) * MathF.PI / 180f;
            // Yaw turns from +z towards +x: 0 degrees gives (0, 1) and 90 degrees gives (1, 0).
            var seaward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            // 150 is more than the 120 allowed between berth and coast, so the step back can reach
            // past the shoreline.
            Assert.True(_w.Height(x - seaward.X * 150f, z - seaward.Y * 150f) > 0f, key + " has no land behind it");
            Assert.True(_w.Height(x + seaward.X * 100f, z + seaward.Y * 100f) < 0f, key + " has no sea before it");
            Assert.True(File.Exists(Path.Combine(_w.Content, m.Groups["model"].Value + ".prefab")));

            int cx = int.Parse(m.Groups["cx"].Value), cz = int.Parse(m.Groups["cz"].Value);
            Assert.Equal((cx, cz), ((int)MathF.Floor(x / 1000f), (int)MathF.Floor(z / 1000f)));
            using JsonDocument tile = _w.Read(WorldContent.TilePrefabs + WorldGrid.TileName(cx, cz) + ".prefab");
            // Single demands exactly one child with the port's name in that tile.
            JsonElement site = tile.RootElement.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == key);
            ComponentOf(site, "SetPortUI");
        }
        Assert.Equal(rows.Count, rows.Select(r => r.Groups["id"].Value).Distinct().Count());
        // In a Lua table, two rows with the same key would leave just one port.
        Assert.Equal(rows.Count, rows.Select(r => r.Groups["key"].Value).Distinct().Count());
    }
}

/// <summary>
/// Lets rocks, whose entries are read for their shell alone, go through Poly, which also needs a
/// "holes" property. The shell's raw text is copied as it stands, so the coordinates are unchanged.
/// </summary>
internal static class JsonShell
{
    // a rock's entry as a polygon entry without holes
    public static JsonElement Wrap(this JsonElement rock) =>
        JsonDocument.Parse($"{{\"shell\": {rock.GetProperty("shell").GetRawText()}, \"holes\": []}}").RootElement;
}
