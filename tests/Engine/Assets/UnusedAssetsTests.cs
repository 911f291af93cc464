using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>The release of loaded geometry that no object uses any more.</summary>
public class UnusedAssetsTests : EngineTest
{
    private readonly ContentFolder _content = new();

    public override void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    private static byte[] MeshBytes()
    {
        var m = new Mesh();
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        m.triangles = new[] { 0, 2, 1 };
        return MeshFile.Write(m);
    }

    private sealed class Holder : Behaviour
    {
        public List<Mesh> meshes = new();
        private TerrainData _hidden;
        public void Hide(TerrainData d) => _hidden = d;
    }

    [Fact]
    public void OnlyGeometryThatNoObjectHoldsIsReleasedAndLoadedAfreshLater()
    {
        foreach (string n in new[] { "A", "B", "C", "D", "E" }) _content.Write($"Meshes/{n}.mesh", MeshBytes());
        var data = new TerrainData { heightmapResolution = 3, size = new Vector3(10, 5, 10) };
        _content.Write("Terrains/T1.terrain", TerrainFile.Write(data));
        _content.Write("Terrains/T2.terrain", TerrainFile.Write(data));
        _content.Write("Text/Note.txt", "kept");

        Mesh a = Resources.Load<Mesh>("Meshes/A"), b = Resources.Load<Mesh>("Meshes/B"), c = Resources.Load<Mesh>("Meshes/C");
        Mesh d = Resources.Load<Mesh>("Meshes/D"), e = Resources.Load<Mesh>("Meshes/E");
        TerrainData t1 = Resources.Load<TerrainData>("Terrains/T1"), t2 = Resources.Load<TerrainData>("Terrains/T2");
        TextAsset note = Resources.Load<TextAsset>("Text/Note");

        // held by a filter on an active object, by a collider on an inactive one, in a list, in a private field
        new GameObject("shown").AddComponent<MeshFilter>().sharedMesh = a;
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<MeshCollider>().sharedMesh = b;
        Holder h = new GameObject("holder").AddComponent<Holder>();
        h.meshes.Add(c);
        h.Hide(t1);
        // d was held by an object that has gone; e and t2 by nobody
        var gone = new GameObject("gone");
        gone.AddComponent<MeshFilter>().sharedMesh = d;
        EngineObject.Destroy(gone);

        AsyncOperation op = Resources.UnloadUnusedAssets();
        Assert.True(a && b && c && t1 && note);
        Assert.False(d);
        Assert.False(e);
        Assert.False(t2);
        Assert.Equal(3, UnusedAssets.lastReleased);
        Host.Frame();
        Assert.True(op.isDone);

        // what went is read again when asked for
        Mesh again = Resources.Load<Mesh>("Meshes/E");
        Assert.True(again);
        Assert.NotSame(e, again);
        Assert.Same(a, Resources.Load<Mesh>("Meshes/A"));
    }
}
