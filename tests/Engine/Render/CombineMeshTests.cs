/*
 * Builds small four-vertex meshes with Tri, joins them through CombineMeshes and checks the
 * vertices, indices, channels and bounds of the result. The first join merges into one sub-mesh
 * and includes a mirrored part and a missing mesh; the second puts the parts in separate
 * sub-meshes.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Meshes joined into one: transforms, mirrored parts, sub-meshes and missing channels.</summary>
public class CombineMeshTests : EngineTest
{
    private static Mesh Tri(bool withUv, params int[][] subs)
    {
        var m = new Mesh { name = "tri" };
        m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One };
        m.normals = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        if (withUv) m.uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One };
        for (int i = 0; i < subs.Length; i++) m.SetTriangles(subs[i], i);
        return m;
    }

    [Fact]
    public void PartsArePlacedByTheirTransformsAndAMirroredPartKeepsItsFronts()
    {
        Mesh a = Tri(true, new[] { 0, 2, 1 }, new[] { 1, 2, 3 }), b = Tri(false, new[] { 0, 2, 1 });
        var joined = new Mesh();
        joined.CombineMeshes(new[]
        {
            new CombineInstance { mesh = a, subMeshIndex = 1, transform = Matrix4x4.CreateTranslation(10, 0, 0) },
            new CombineInstance { mesh = b, transform = Matrix4x4.CreateScale(-1, 1, 1) },
            new CombineInstance { mesh = null },
        });
        Assert.Equal(8, joined.vertexCount);
        Assert.Equal(new Vector3(11, 0, 0), joined.vertices[1]);
        // Vertices are copied whole, even one the chosen sub-mesh doesn't use, so a fills 0 to 3
        // and b starts at 4; its corner (1, 0, 0) lands at -1 under the mirror.
        Assert.Equal(new Vector3(-1, 0, 0), joined.vertices[5]);
        Assert.Equal(1, joined.subMeshCount);
        // a's second sub-mesh only; b's triangle turned round under the mirror
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, joined.triangles);
        Assert.Equal(new Vector2(0, 1), joined.uv[2]);
        // b has no uv, so its vertices are filled with zero once another part brings the channel.
        Assert.Equal(Vector2.Zero, joined.uv[5]);
        Assert.All(joined.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(-1, 0, 0), joined.bounds.min);
        Assert.Contains(Logged, l => l.text.Contains("a mesh to combine is missing"));

        var apart = new Mesh();
        apart.CombineMeshes(new[]
        {
            new CombineInstance { mesh = a, transform = Matrix4x4.Identity },
            new CombineInstance { mesh = b, transform = Matrix4x4.Identity },
        }, mergeSubMeshes: false);
        Assert.Equal(2, apart.subMeshCount);
        // Without a mirror b keeps its winding: 0, 2, 1 shifted by a's four vertices.
        Assert.Equal(new[] { 4, 6, 5 }, apart.GetTriangles(1));
    }
}
