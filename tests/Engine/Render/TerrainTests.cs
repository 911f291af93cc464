/*
 * Checks terrain from its samples to what is drawn: height queries against rays, normals at the
 * seams of linked tiles, blocks left out of view or under water, and the file format. Field builds
 * the data from a height function and Place puts it in the scene with a collider. The drawing
 * tests pass a Recorder to SceneRenderer.Render and read the items it collected, so they need no
 * graphics device.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class TerrainTests : EngineTest
{
    /// <summary>
    /// Items pile up over calls to Render, so a test clears the list before each pass it wants to
    /// judge alone.
    /// </summary>
    private sealed class Recorder : IRenderDevice
    {
        public readonly List<DrawItem> Items = new();
        public void BeginCamera(in CameraFrame frame) { }
        /// <summary>
        /// A span cannot be stored in a field of a class, so the items are copied into the list one
        /// by one.
        /// </summary>
        public void Draw(ReadOnlySpan<DrawItem> items) { foreach (DrawItem it in items) Items.Add(it); }
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
    }

    // a field of 5 x 5 samples over 40 x 40 units, 10 units high at a sample of 1
    private static TerrainData Field(Func<int, int, float> height, int resolution = 5, float across = 40f, float high = 10f)
    {
        // Samples span the edges, so the spacing is across / (resolution - 1): 40 / 4 = 10 units
        // by default.
        var d = new TerrainData { name = "field", heightmapResolution = resolution, size = new Vector3(across, high, across) };
        // Rows are z and columns x, while the height function takes x first; swapping the indices
        // would mirror the field across its diagonal.
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z, x] = height(x, z);
        d.SetHeights(0, 0, h);
        return d;
    }

    private static Terrain Place(TerrainData d, Vector3 at, string name = "terrain")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        Terrain t = go.AddComponent<Terrain>();
        t.terrainData = d;
        go.AddComponent<TerrainCollider>();
        return t;
    }

    [Fact]
    public void HeightQueriesFollowTheDrawnTrianglesAndAgreeWithRaysDown()
    {
        // one raised corner per cell shows on which side of the diagonal a point falls
        TerrainData d = Field((x, z) => x == 1 && z == 0 ? 1f : 0f);
        // The offset tells world from local: SampleHeight takes a world point but answers above
        // the terrain's own base, while a ray's hit carries the -5 as well.
        Terrain t = Place(d, new Vector3(100, -5, 200));
        // The raised corner lies at (10, 0) and the diagonal runs from (0, 0) to (10, 10). Below
        // it the height is x - z, so (7.5, 2.5) gives 5; the triangle above it has three corners
        // at zero.
        var cases = new (float x, float z, float height)[]
        {
            (10f, 0f, 10f),     // on the raised sample
            (5f, 0f, 5f),       // half way along the edge to it
            (7.5f, 2.5f, 5f),   // below the diagonal: the raised corner's triangle
            (2.5f, 7.5f, 0f),   // above it: the other triangle, flat
            (-30f, -30f, 0f),   // off the field: its nearest corner
            (60f, 0f, 0f),
        };
        foreach (var (x, z, height) in cases)
        {
            Vector3 at = new(100 + x, 0, 200 + z);
            Assert.Equal(height, t.SampleHeight(at), 3);
            // This query takes fractions of the field from 0 to 1, hence the division by its width
            // of 40.
            Assert.Equal(height, d.GetInterpolatedHeight(x / 40f, z / 40f), 3);
            // Off the field the queries clamp to the edge, but a ray has no ground to hit there.
            if (x is < 0 or > 40) continue;
            Assert.True(Physics.Raycast(at + new Vector3(0, 50, 0), -Vector3.UnitY, out RaycastHit hit, 100f));
            Assert.Equal(-5f + height, hit.point.Y, 3);
        }
    }

    [Fact]
    public void SlantingRaysHitTheSameFirstPointAsTheFieldsMeshTestedTriangleByTriangle()
    {
        // The fixed seed gives the same heights and rays on each run.
        var rnd = new Random(7);
        TerrainData d = Field((x, z) => (float)rnd.NextDouble(), resolution: 17, across: 160f);
        Terrain t = Place(d, new Vector3(-20, 3, 10));
        t.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var reference = new GameObject("reference");
        reference.transform.SetPositionAndRotation(t.transform.position, t.transform.rotation);
        // The two colliders fill the same space, so each gets its own layer and the masks below
        // pick one: the terrain on layer 0, the reference on layer 3.
        reference.layer = 3;
        reference.AddComponent<MeshCollider>().sharedMesh = t.CurrentMesh();
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            var from = new Vector3(rnd.NextSingle() * 200 - 40, 5 + rnd.NextSingle() * 30, rnd.NextSingle() * 200 - 20);
            // Before normalising, Y lies between -1.05 and -0.05, so each ray goes down, some at a
            // very flat slant.
            var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2 - 1, -rnd.NextSingle() - 0.05f, rnd.NextSingle() * 2 - 1));
            bool a = Physics.Raycast(from, dir, out RaycastHit ha, 500f, 1 << 0);
            bool b = Physics.Raycast(from, dir, out RaycastHit hb, 500f, 1 << 3);
            // Misses have to agree too, not only hits.
            Assert.Equal(b, a);
            if (!a) continue;
            hits++;
            Assert.Equal(hb.distance, ha.distance, 2);
            Assert.True(Vector3.Dot(ha.normal, dir) <= 0f);
        }
        // Keeps the test from passing on rays that nearly all miss: more than half of the 200 must
        // meet the field.
        Assert.True(hits > 100, $"only {hits} rays met the field");
    }

    [Fact]
    public void EdgeNormalsLookIntoTheNeighbourOnceLinkedAndFlushed()
    {
        // a bowl across two tiles: the shared column of samples is the same on both
        Func<int, int, float> bowl(int offset) => (x, z) => ((x + offset - 4) * (x + offset - 4)) / 16f;
        // The left tile holds columns 0 to 4 of the bowl and the right one 4 to 8. Their shared
        // column 4 is the bottom, at height 0, and the outer edges reach 1.
        Terrain left = Place(Field(bowl(0)), Vector3.Zero, "left");
        Terrain right = Place(Field(bowl(4)), new Vector3(40, 0, 0), "right");
        // Vertices run row by row, five to a row, so this reads the middle row, z = 2, at column
        // x.
        Vector3 EdgeNormal(Terrain t, int x) => t.CurrentMesh().normals[2 * 5 + x];

        // each alone: one-sided slopes at the seam, which disagree
        Assert.NotEqual(EdgeNormal(left, 4), EdgeNormal(right, 0));
        // The first argument is the neighbour on the lower x side and the third the one on the
        // higher x side. Both tiles need linking and flushing, as each makes its own normals.
        left.SetNeighbors(null, null, right, null);
        right.SetNeighbors(left, null, null, null);
        left.Flush();
        right.Flush();
        Assert.Equal(EdgeNormal(left, 4), EdgeNormal(right, 0));
        // the bottom of the bowl is flat, so the shared normal points straight up
        Assert.Equal(1f, EdgeNormal(left, 4).Y, 4);

        // a neighbour of another grid does not line up, and is passed over
        Terrain odd = Place(Field((x, z) => 0f, resolution: 9), new Vector3(80, 0, 0), "odd");
        // Nine samples against five on the same width put the edge samples at other places, so
        // they cannot be paired.
        right.SetNeighbors(left, null, odd, null);
        right.Flush();
        Assert.Equal(new[] { left, right, odd }, Terrain.activeTerrains);
    }

    [Fact]
    public void AFieldDrawsOnlyTheBlocksInViewAndNotUnderTheOpaqueWater()
    {
        // The screen's size sets the camera's aspect, and with it which blocks are in view.
        Screen.width = 800;
        Screen.height = 600;
        // 32 x 32 cells over 320 units: four blocks; land in the first, the rest sea floor 40 under sea level
        Terrain t = Place(Field((x, z) => x <= 8 && z <= 8 ? 1f : 0f, resolution: 33, across: 320f, high: 50f), new Vector3(0, -40, 0));
        t.materialTemplate = new Material(new Shader("Test/Terrain", "v", "f"));
        Ocean ocean = new GameObject("Ocean").AddComponent<Ocean>();
        Assert.NotNull(ocean.surfaceMaterial.shader);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var device = new Recorder();
        Host.Frame();
        const int waterLayer = 4;
        // A block covers 16 x 16 cells, or 160 units a side, with block 0 at the origin and block
        // 3 at the far corner. The land reaches 10 above the sea and lies wholly in block 0, so
        // that one stays drawn when water hides the rest. The last camera aims at the middle of
        // block 3; its 240.01 keeps the view off the exact vertical, where the up direction would
        // not settle the roll.
        var cases = new (string what, Vector3 at, Vector3 lookAt, float fov, int mask, bool oceanOn, int[] drawn)[]
        {
            ("from above, the water hides the sea floor", new(160, 300, -200), new(160, 0, 160), 60f, ~0, true, new[] { 0 }),
            ("without the water in the camera's layers", new(160, 300, -200), new(160, 0, 160), 60f, ~(1 << waterLayer), true, new[] { 0, 1, 2, 3 }),
            ("with the water off", new(160, 300, -200), new(160, 0, 160), 60f, ~0, false, new[] { 0, 1, 2, 3 }),
            ("from under the water", new(160, -20, -200), new(160, -40, 160), 60f, ~0, true, new[] { 0, 1, 2, 3 }),
            ("looking down at one block only", new(240, 60, 240), new(240, -40, 240.01f), 20f, ~(1 << waterLayer), true, new[] { 3 }),
        };
        foreach (var (what, at, lookAt, fov, mask, oceanOn, drawn) in cases)
        {
            ocean.gameObject.layer = waterLayer;
            ocean.enabled = oceanOn;
            cam.transform.position = at;
            cam.transform.LookAt(lookAt);
            cam.cullingMask = mask;
            cam.fieldOfView = fov;
            Host.Frame();
            device.Items.Clear();
            SceneRenderer.Render(device);
            // The ocean may be drawn as well, so only the terrain's items count. Each item's
            // submesh is its block number, and sorting makes the check independent of draw order.
            int[] blocks = device.Items.Where(i => i.renderer == t).Select(i => i.submesh).OrderBy(i => i).ToArray();
            Assert.True(drawn.SequenceEqual(blocks), $"{what}: drew blocks {string.Join(",", blocks)}, expected {string.Join(",", drawn)}");
        }
        // the blocks together are the whole field, and the collider's mesh keeps every triangle
        Assert.Equal(32 * 32 * 2 * 3, t.CurrentMesh().triangles.Length);
    }

    [Fact]
    public void TheDrawSwitchesAndTheDataDecideWhatIsDrawn()
    {
        Screen.width = 800;
        Screen.height = 600;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(20, 60, -40);
        cam.transform.LookAt(new Vector3(20, 0, 20));
        var shader = new Shader("Test/Terrain", "v", "f");
        Terrain t = Place(Field((x, z) => 0.5f), Vector3.Zero);
        t.materialTemplate = new Material(shader);
        var device = new Recorder();

        SceneRenderer.Render(device);
        DrawItem item = Assert.Single(device.Items);
        // The whole field of 4 x 4 cells fits in one block, so one item comes with 5 x 5 = 25
        // vertices.
        Assert.Equal(25, item.mesh.vertexCount);

        device.Items.Clear();
        t.drawHeightmap = false;
        SceneRenderer.Render(device);
        Assert.Empty(device.Items);

        // new heights remake the mesh the next time it is drawn
        t.drawHeightmap = true;
        // 9 x 9 samples make 81 vertices, and 8 x 8 cells still fit in one block.
        t.terrainData.heightmapResolution = 9;
        SceneRenderer.Render(device);
        Assert.Equal(81, Assert.Single(device.Items).mesh.vertexCount);

        // Held before the terrain goes, to show that the terrain owns its generated mesh and
        // destroys it along with itself.
        Mesh made = t.CurrentMesh();
        EngineObject.Destroy(t.gameObject);
        Assert.True(made.IsDestroyed);
        shader.Release();
    }

    [Fact]
    public void TerrainFilesRoundTripAndBadOnesAreRefused()
    {
        // Heights climb from 0 at (0, 0) to 24 / 24 = 1 at (4, 4) and no two are alike, so swapped
        // axes or a shifted row would show.
        TerrainData d = Field((x, z) => (x + 5 * z) / 24f);
        byte[] bytes = TerrainFile.Write(d);
        TerrainData back = TerrainFile.Read("back", bytes, out string error);
        Assert.Null(error);
        Assert.Equal(d.size, back.size);
        for (int z = 0; z < 5; z++)
            for (int x = 0; x < 5; x++)
                Assert.Equal(d.GetHeight(x, z), back.GetHeight(x, z), 3);

        Assert.Null(TerrainFile.Read("cut", bytes[..^3], out error));
        Assert.Equal("truncated terrain file", error);
        // A clone keeps the good bytes whole while the four from offset 7 are overwritten with
        // 5000, which the reader refuses.
        byte[] huge = (byte[])bytes.Clone();
        BitConverter.GetBytes(5000).CopyTo(huge, 7);
        Assert.Null(TerrainFile.Read("huge", huge, out error));
        Assert.Contains("outside", error);
        Assert.Null(TerrainFile.Read("text", "not a field"u8.ToArray(), out error));
    }

    [Fact]
    public void BlocksOutsideTheFieldAreRefusedAndLeaveItAsItWas()
    {
        TerrainData d = Field((x, z) => 0.25f);
        int v = d.version;
        // A 3 x 3 block from (3, 3) would reach sample 5, past the last index of 4. It is refused
        // whole: sample (4, 4) lies inside both block and field, yet keeps its 0.25 x 10 = 2.5.
        d.SetHeights(3, 3, new float[3, 3]);
        Assert.Null(d.GetHeights(-1, 0, 2, 2));
        // The version stands still as well, so a refused write does not pass for a change.
        Assert.Equal(v, d.version);
        Assert.Equal(2.5f, d.GetHeight(4, 4), 4);
        Assert.Equal(2, Errors.Count());
        // A resolution of 1 has no cell and a negative width no extent; each is refused with an
        // error, which brings the count from two to four.
        d.heightmapResolution = 1;
        d.size = new Vector3(-1, 1, 1);
        Assert.Equal(5, d.heightmapResolution);
        Assert.Equal(4, Errors.Count());
    }
}
