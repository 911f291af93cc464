/*
 * Tests three scenery components on small scenes built in code. Terrain culling is checked through
 * its spheres and the terrain's draw flags, which change as frames run, so those tests step the
 * host between changes. Splitting works at the call and joining at the first frame; both are
 * checked by reading the vertices and indices of the meshes they make. The private helpers build
 * the camera, terrain and source mesh that the tests share.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>Terrain culling, mesh splitting and mesh joining.</summary>
public class SceneryTests
{
    private static Camera MainCamera(Vector3 at, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera c = go.AddComponent<Camera>();
        c.farClipPlane = 3000f;
        go.transform.position = at;
        go.transform.LookAt(lookAt);
        return c;
    }

    private static (TerrainCullingSystem culling, Terrain terrain) Culled(Vector3 at, Vector3 size)
    {
        // The terrain and its size are in place before the culling component is added, because the
        // component measures them to place its spheres.
        var go = new GameObject("Terrain");
        go.transform.position = at;
        Terrain t = go.AddComponent<Terrain>();
        t.terrainData = new TerrainData { heightmapResolution = 3, size = size };
        return (go.AddComponent<TerrainCullingSystem>(), t);
    }

    [Fact]
    public void SpheresStandInAColumnSizedByTheTerrainAndAreBounded()
    {
        using var s = new TestScope();
        MainCamera(Vector3.Zero, Vector3.UnitZ);
        // The radius is 0.75 of the longer ground side. The counts fit twice the whole part of
        // height / radius, with at least 1: 200 / 75 gives 2, so 4 spheres; 200 / 750 gives 0, so
        // 1; 75 / 75 gives 1, so 2.
        var cases = new (Vector3 size, int spheres, float radius)[]
        {
            (new Vector3(100, 200, 100), 4, 75f),         // twice as high as wide
            (new Vector3(1000, 200, 1000), 1, 750f),      // flat
            (new Vector3(100, 75, 40), 2, 75f),
            (new Vector3(2, 100000, 2), TerrainCullingSystem.MaxSpheres, 1.5f),
        };
        // ToList builds the terrains now. A lazy Select would put off making them until after the
        // frame that sets up their spheres.
        var made = cases.Select(c => Culled(new Vector3(10, 0, 20), c.size)).ToList();
        s.Host.Frame();
        for (int i = 0; i < cases.Length; i++)
        {
            TerrainCullingSystem c = made[i].culling;
            Assert.Equal(cases[i].spheres, c.heightSphereNumber);
            Assert.Equal(cases[i].radius, c.sphereSize);
            Assert.Equal(cases[i].spheres, c.group.count);
            // The lowest sphere sits at the centre of the terrain's base and each further one
            // stands an offset higher, so the last is count - 1 offsets up.
            Assert.Equal(new Vector3(10, 0, 20) + new Vector3(cases[i].size.X, 0, cases[i].size.Z) / 2f + c.offsetVectorUp * (c.heightSphereNumber - 1),
                c.spheres[c.heightSphereNumber - 1].position);
        }
        // 100000 / 1.5 has the whole part 66666, and twice that is 133332. The count is cut to
        // MaxSpheres with a warning.
        Assert.True(s.Logged(LogKind.Warning, "would take 133332 spheres"));

        // A terrain of zero size and an object without a terrain both get an error in the log, and
        // no exception stops the frame.
        var (none, _) = Culled(Vector3.Zero, Vector3.Zero);
        var bare = new GameObject("Bare").AddComponent<TerrainCullingSystem>();
        s.Host.Frame();
        Assert.Null(none.group);
        Assert.True(s.Logged(LogKind.Error, "has no size"));
        Assert.True(s.Logged(LogKind.Error, "TerrainCullingSystem: no terrain on game object Bare"));
    }

    [Fact]
    public void ATerrainOutOfViewStopsDrawingAndStartsAgainWhenItComesIntoViewEvenAfterAShift()
    {
        using var s = new TestScope();
        Camera cam = MainCamera(new Vector3(0, 50, 0), new Vector3(0, 50, 100));
        // Spans z 500 to 1500, in front of a camera that looks along +z; the second terrain spans
        // z -3000 to -2000, behind it.
        var (ahead, aheadTerrain) = Culled(new Vector3(-500, 0, 500), new Vector3(1000, 200, 1000));
        var (behind, behindTerrain) = Culled(new Vector3(-500, 0, -3000), new Vector3(1000, 200, 1000));
        // Makes the culling switch trees and foliage together with the height map for this
        // terrain.
        behind.disableTrees = true;
        for (int i = 0; i < 10; i++) s.Host.Frame();
        Assert.True(aheadTerrain.drawHeightmap);
        Assert.False(behindTerrain.drawHeightmap);
        Assert.False(behindTerrain.drawTreesAndFoliage);
        // the world shifts the terrain in front of the camera: its spheres follow and it is drawn again
        behind.transform.position += new Vector3(0, 0, 4000);
        s.Host.Frame();
        s.Host.Frame();
        Assert.True(behindTerrain.drawHeightmap);
        Assert.True(behindTerrain.drawTreesAndFoliage);
        // a new main camera looking away takes over
        cam.gameObject.tag = "Untagged";
        Camera other = MainCamera(new Vector3(0, 50, 0), new Vector3(0, 50, -100));
        s.Host.Frame();
        s.Host.Frame();
        Assert.Same(other, ahead.mainCamera);
        Assert.False(aheadTerrain.drawHeightmap);
        ahead.enabled = false;
        // Disabling lets go of the culling group at once, without a frame.
        Assert.Null(ahead.group);
    }

    private static GameObject Source(Vector3[] v, int[] tris, Vector3[] normals = null, Vector2[] uv = null)
    {
        var go = new GameObject("Sea") { isStatic = true };
        var m = new Mesh();
        m.vertices = v;
        m.triangles = tris;
        if (normals != null) m.normals = normals;
        if (uv != null) m.uv = uv;
        go.AddComponent<MeshFilter>().sharedMesh = m;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        // An unusual order, so a piece that shows 7 must have taken it from the source.
        r.sortingOrder = 7;
        return go;
    }

    // one small triangle per centroid x
    private static (Vector3[] v, int[] t) Triangles(params float[] xs)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (float x in xs)
        {
            t.AddRange(new[] { v.Count, v.Count + 1, v.Count + 2 });
            // The x values add up to 3x and the z values to 0, so the centroid lies exactly at (x,
            // 0, 0).
            v.Add(new Vector3(x - 1, 0, -1));
            v.Add(new Vector3(x + 2, 0, -1));
            v.Add(new Vector3(x - 1, 0, 2));
        }
        return (v.ToArray(), t.ToArray());
    }

    [Fact]
    public void TrianglesGoToTheCellOfTheirCentroidAndEachCellBecomesAChildWithItsOwnMesh()
    {
        using var s = new TestScope();
        var (v, t) = Triangles(100f, -100f, 1500f, 120f);
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Length).ToArray();
        // Each u is the index of its source vertex, which lets the pieces' vertices be traced back
        // below.
        var uv = Enumerable.Range(0, v.Length).Select(i => new Vector2(i, 0)).ToArray();
        GameObject src = Source(v, t, normals, uv);
        MeshSplitManager split = src.AddComponent<MeshSplitManager>();
        split.m_ParentObject = new GameObject("Pieces");
        split.SplitChildren();
        // The names fit cells 1500 wide, named by their upper edge: 100 gives 1500, -100 gives 0,
        // and 1500, right on a boundary, goes up to 3000. The order is that of each cell's first
        // triangle.
        Assert.Equal(new[] { "SubMesh Sea (1500,0,0)", "SubMesh Sea (0,0,0)", "SubMesh Sea (3000,0,0)" }, split.childen.Select(c => c.name));
        // The source stops drawing, or its surface would be drawn twice, once by itself and once
        // by the pieces.
        Assert.False(src.GetComponent<MeshRenderer>().enabled);
        GameObject first = split.childen[0];
        Mesh m = first.GetComponent<MeshFilter>().sharedMesh;
        // the triangles of centroids 100 and 120, their vertices each their own
        Assert.Equal(6, m.vertexCount);
        // Indices are renumbered for the piece. The u values show where its vertices came from: 0
        // to 2 from the first triangle and 9 to 11 from the fourth.
        Assert.Equal(Enumerable.Range(0, 6), m.triangles);
        Assert.Equal(new[] { 0f, 1, 2, 9, 10, 11 }, m.uv.Select(u => u.X));
        Assert.Same(m, first.GetComponent<MeshCollider>().sharedMesh);
        Assert.Equal(7, first.GetComponent<MeshRenderer>().sortingOrder);
        Assert.True(first.isStatic);
        Assert.Same(split.m_ParentObject.transform, first.transform.parent);

        split.Clear();
        // Both the list and the parent's children must be empty, or a second split would add to
        // leftover pieces.
        Assert.Empty(split.childen);
        Assert.Equal(0, split.m_ParentObject.transform.childCount);
    }

    [Fact]
    public void AMeshWithoutNormalsOrUvsSplitsWithoutThemAndOnlyYCutsLayers()
    {
        using var s = new TestScope();
        // One triangle at height 10 and one at 2000, so cutting along y must put them in cells
        // 1500 and 3000.
        var v = new[] { new Vector3(0, 10, 0), new Vector3(1, 10, 0), new Vector3(0, 10, 1), new Vector3(0, 2000, 0), new Vector3(1, 2000, 0), new Vector3(0, 2000, 1) };
        GameObject src = Source(v, new[] { 0, 2, 1, 3, 5, 4 });
        MeshSplitManager split = src.AddComponent<MeshSplitManager>();
        split.m_ParentObject = new GameObject("Pieces");
        (split.axisX, split.axisY, split.axisZ) = (false, true, false);
        split.useSortingLayerFromThisMesh = false;
        // With the flag off, the pieces take this order and not the source's 7.
        split.renderLayerIndex = 3;
        split.Split(src);
        Assert.Equal(new[] { "SubMesh Sea (0,1500,0)", "SubMesh Sea (0,3000,0)" }, split.childen.Select(c => c.name));
        Mesh m = split.childen[1].GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal(3, m.vertexCount);
        // The source arrays are empty, so the split must not index them by vertex, and the pieces
        // stay without them too.
        Assert.Empty(m.normals);
        Assert.Empty(m.uv);
        Assert.Equal(3, split.childen[1].GetComponent<MeshRenderer>().sortingOrder);

        (split.axisX, split.axisY, split.axisZ) = (false, false, false);
        // With no axis chosen there is nothing to cut by; the call logs an error and returns.
        split.Split(src);
        Assert.True(s.Logged(LogKind.Error, "You have to choose at least 1 axis."));
        split.m_ParentObject = null;
        split.SplitChildren();
        Assert.True(s.Logged(LogKind.Error, "ParentObject is null"));
    }

    [Fact]
    public void JoiningTakesEachChildAsItStandsUnderAParentAwayFromTheOrigin()
    {
        using var s = new TestScope();
        var parent = new GameObject("Harbour");
        // The parent is moved and turned so that a join which put world positions into the mesh
        // would give visibly wrong vertices.
        parent.transform.position = new Vector3(1000, 0, 0);
        parent.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var tri = new Mesh();
        tri.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        tri.triangles = new[] { 0, 2, 1 };
        var child = new GameObject("Pier");
        // With false the child keeps its local values under the new parent, so its local position
        // of (0, 0, 10) is its whole offset.
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 10);
        child.AddComponent<MeshFilter>().sharedMesh = tri;
        parent.AddComponent<CombineMeshes>();
        s.Host.Frame();
        Mesh joined = parent.GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal(3, joined.vertexCount);
        // Vertices are in the parent's space: the child's offset is in them, but not the parent's
        // 1000 units or its quarter turn, which are applied when it is drawn.
        Assert.Equal(new Vector3(0, 0, 10), joined.vertices[0]);
        Assert.Equal(new Vector3(1, 0, 10), joined.vertices[1]);
        // drawn under the parent, the piece stands where the child did
        Assert.Equal(child.transform.TransformPoint(Vector3.UnitX), parent.transform.TransformPoint(joined.vertices[1]));
        // The child is switched off because its triangles are now in the joined mesh; the parent
        // carries that mesh and must stay active.
        Assert.False(child.activeSelf);
        Assert.True(parent.activeSelf);
    }
}
