/*
 * Checks the generated world map against the port table, the Lua scripts and the map's own
 * components. Each test starts with a fresh UiScope in which the fog-of-war script is loaded.
 * Ports reads the berths from the Lua data, while TexelOf and AreaOf tell where a berth lies on
 * the cloud texture and which region it belongs to. With these the tests compare chart, camera,
 * masks and cloud clearing, and the last one loads the map again through the resource manager and
 * its bundles.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tidewright.Engine;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>
/// The world map as the content builder makes it with the world (the repository's generated content): the chart
/// matches the sea, the masks hold their regions in their rectangles, the regions together cover the world, and the
/// scripts' table of regions agrees with the masks.
/// </summary>
public sealed class WorldMapContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so the search path is in place when
    /// the constructor requires its script.
    /// </summary>
    private readonly UiScope u = WithScripts();

    /// <summary>
    /// AreaOf calls FogOfWar in this same Lua state, so the script has to be loaded before any test
    /// body runs.
    /// </summary>
    public WorldMapContentTests() => u.Lua.DoString("require 'sea.fogofwar'");

    /// <summary>A fresh interface scope whose scripts are the game's own, once the world map's content is there.</summary>
    internal static UiScope WithScripts()
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Prefabs", "WorldMap", "WorldMap.prefab")),
            "The world's content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        // Created only after the file check, so a failed check leaves no open scope behind. From
        // here on the caller has to dispose it.
        var u = new UiScope();
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        return u;
    }

    public void Dispose() => u.Dispose();

    private sealed record Port(string name, float x, float z);

    private static List<Port> Ports()
    {
        string text = File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "data", "basecitymap.lua"));
        // The dot does not match a line break, so a name can't be paired with the coordinates of a
        // later row.
        var row = new Regex(@"name = ""([^""]+)"".*?x = ([-\d.]+), y = 0, z = ([-\d.]+)");
        return row.Matches(text).Select(m => new Port(m.Groups[1].Value,
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
    }

    private static Texture2D Texture(string name) => Engine.Resources.Load<Texture2D>("Textures/WorldMap/" + name);

    private WorldMapView Map() => EngineObject.Instantiate(Engine.Resources.Load<GameObject>("Prefabs/WorldMap/WorldMap")).GetComponent<WorldMapView>();

    // the data texel under a world point, as the scripts and the map's material place the world on the data texture
    private (int x, int y) TexelOf(float x, float z) =>
        ((int)MathF.Floor((x + 24000f) / 48000f * (CloudAreas.WorldWidth - 1) + 0.5f) + CloudAreas.WorldX,
         (int)MathF.Floor((z + 12000f) / 24000f * (CloudAreas.WorldHeight - 1) + 0.5f) + CloudAreas.WorldY);

    /// <summary>
    /// The invariant culture matters: with a decimal comma, Lua would read one coordinate as two
    /// arguments. Lua's number comes back as a double and is cut to the region's id.
    /// </summary>
    private int AreaOf(Port p) => (int)u.Lua.DoString<double>(string.Format(CultureInfo.InvariantCulture, "return FogOfWar.AreaAt({0}, {1})", p.x, p.z));

    [Fact]
    public void The_chart_is_the_world_two_to_one_with_its_ports_at_their_berths()
    {
        Texture2D chart = Texture("WorldMap");
        Assert.Equal((2048, 1024), (chart.width, chart.height));
        WorldMapView map = Map();
        // 48 by 24 tiles of 1000 each; the clouds must have the same scale, or they would not lie
        // over the chart.
        Assert.Equal(new System.Numerics.Vector3(48000f, 1f, 24000f), map.map.localScale);
        Assert.Equal(map.map.localScale, map.clouds.transform.localScale);
        Assert.True(map.gameObject.PersistAcrossLoads && map.clouds.gameObject.PersistAcrossLoads);
        List<Port> ports = Ports();
        Assert.True(ports.Count >= 8);
        foreach (Port p in ports)
        {
            // Shifts the world's corner to 0 and divides by its size, so x = -12000, z = 0 is
            // sampled at (0.25, 0.5). A berth has to show as clearly red.
            Color c = chart.GetPixelBilinear((p.x + 24000f) / 48000f, (p.z + 12000f) / 24000f);
            Assert.True(c.r > 0.6f && c.g < 0.3f && c.b < 0.3f, $"{p.name} shows {c} on the chart");
        }
    }

    [Theory]
    [InlineData(1136, 640)]
    [InlineData(2272, 1280)]
    public void The_maps_camera_lays_the_world_into_its_box_keeping_its_shape(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
        // A frame has to pass before the scale factor is read: it should be 1 for a width of 1136
        // and 2 for 2272.
        u.Host.Frame();
        var box = new Engine.UI.UIGraph();
        box.SetXY(100, 50);
        box.SetSize(600, 400);
        Engine.UI.UIRoot.inst.AddChild(box);
        WorldMapView map = Map();
        map.FitTo(box);
        float f = Engine.UI.UIContentScaler.scaleFactor;
        Assert.Equal(w / 1136f, f, 3);
        // 600 wide holds the 2:1 world 300 high, centred in the box's 400
        foreach (var (x, z, bx, by) in new[] { (-24000f, -12000f, 100f, 400f), (24000f, 12000f, 700f, 100f), (0f, 0f, 400f, 250f) })
        {
            // The spare height is 400 - 300 = 100, half of it above the map, so its top is at 50 +
            // 50 = 100 and its bottom at 400.
            System.Numerics.Vector3 screen = map.mapCamera.WorldToScreenPoint(new System.Numerics.Vector3(x, map.transform.position.Y, z));
            Assert.Equal(bx * f, screen.X, 1);
            // Interface y runs down and screen y runs up: at 640 high and factor 1, the bottom
            // edge at 400 becomes 240.
            Assert.Equal(h - by * f, screen.Y, 1);
            // MapPoint answers in the box's own unscaled units, hence the box's position (100, 50)
            // is taken off and the factor left out.
            System.Numerics.Vector2 local = map.MapPoint(x, z);
            Assert.Equal(bx - 100f, local.X, 2);
            Assert.Equal(by - 50f, local.Y, 2);
        }
    }

    [Fact]
    public void Each_mask_holds_its_region_inside_its_rectangle_and_the_cell_mask_is_eight_wide()
    {
        foreach (CloudAreas.Area a in CloudAreas.All)
        {
            Texture2D mask = Texture("Mask" + a.mask);
            Assert.Equal((64, 64), (mask.width, mask.height));
            int black = 0;
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    Color c = mask.GetPixel(x, y);
                    // The far edges are exclusive: with mx = 10 and width = 20, the columns are 10
                    // to 29.
                    bool inside = x >= a.mx && x < a.mx + a.width && y >= a.my && y < a.my + a.height;
                    if (!inside) Assert.True(c == Color.white, $"mask {a.mask} at {x}, {y} outside its rectangle is {c}");
                    if (c.r == 0f) black++;
                }
            // More than a quarter of the rectangle must be fully black; for 20 by 16 that is over
            // 80 texels.
            Assert.True(black > a.width * a.height / 4, $"area {a.id} clears {black} texels");
        }
        Texture2D cell = Texture("CellMask");
        Assert.Equal((8, 8), (cell.width, cell.height));
        Assert.True(cell.GetPixel(3, 4).r < 0.1f && cell.GetPixel(0, 0) == Color.white);
    }

    [Fact]
    public void The_seventeen_regions_together_clear_the_whole_world_and_a_port_clears_with_its_own_region()
    {
        WorldMapView map = Map();
        BlackCloudContr clouds = map.clouds;
        // GetField without flags finds public fields only, so the mask arrays have to stay public
        // under these names.
        Assert.All(CloudAreas.MaskNames, n => Assert.NotNull(typeof(BlackCloudContr).GetField("maskColors" + n)!.GetValue(clouds)));
        Texture2D data = clouds.dataTexture;
        List<Port> ports = Ports();

        // one port's region clears that port, and no port of another region
        Port first = ports[0];
        // Has to come before the loop that unlocks every region, after which no port would be left
        // under clouds to compare with.
        clouds.LuaUnlockCellWithApple(AreaOf(first));
        foreach (Port p in ports)
        {
            // TexelOf rounds to the nearest texel: x = -24000 falls on the first column of the
            // world's part and 24000 on its last.
            var (x, y) = TexelOf(p.x, p.z);
            bool same = AreaOf(p) == AreaOf(first);
            Assert.True(same ? data.GetPixel(x, y).r == 0f : data.GetPixel(x, y).r == 1f, $"{p.name} (area {AreaOf(p)}) after area {AreaOf(first)}");
        }

        for (int id = 1; id <= CloudAreas.Count; id++) clouds.LuaUnlockCell(id);
        // Looks only at the world's rectangle within the data texture; texels around it are not
        // checked.
        for (int y = CloudAreas.WorldY; y < CloudAreas.WorldY + CloudAreas.WorldHeight; y++)
            for (int x = CloudAreas.WorldX; x < CloudAreas.WorldX + CloudAreas.WorldWidth; x++)
                Assert.True(data.GetPixel(x, y).r == 0f, $"the world texel {x}, {y} is still under clouds");
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void On_the_phone_road_the_maps_object_loads_from_its_bundles_with_its_masks_and_pictures()
    {
        Assert.True(File.Exists(Path.Combine(Application.streamingAssetsPath, "StreamingAssets")), "the bundles are not built: run ./test.sh");
        // The platform is static state that outlives this test, so the finally block sets it back
        // even when an assert fails.
        Application.platform = RuntimePlatform.Android;
        Tests.Resources.ResourceWorld.CleanStatics();
        try
        {
            _ = new GameObject("GameManager");
            ResourceManager res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            bool ready = false;
            res.Initialize("StreamingAssets", () => ready = true);
            // Initialize reports through its callback, so frames must run until the flag is set;
            // the model's load below is awaited in the same way.
            Assert.True(u.Scope.FramesUntil(() => ready));
            GameObject loaded = null;
            LuaHelper.LoadSpriteModel("Prefabs/WorldMap/WorldMap", new System.Numerics.Vector2(0f, -100000f), go => loaded = go);
            Assert.True(u.Scope.FramesUntil(() => loaded != null));
            WorldMapView map = loaded.GetComponent<WorldMapView>();
            Assert.All(CloudAreas.MaskNames, n => Assert.NotNull(typeof(BlackCloudContr).GetField("maskColors" + n)!.GetValue(map.clouds)));
            Assert.Equal("WorldMap", map.map.GetComponent<MeshRenderer>().sharedMaterial.mainTexture?.name);
            Assert.NotNull(map.fade.texture5);
            // The second number of the Vector2 passed to LoadSpriteModel ends up as the object's
            // height.
            Assert.Equal(-100000f, loaded.transform.position.Y);
        }
        finally
        {
            Tests.Resources.ResourceWorld.CleanStatics();
            Application.platform = RuntimePlatform.LinuxPlayer;
        }
    }
}
