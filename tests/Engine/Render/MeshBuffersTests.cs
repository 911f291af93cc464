/*
 * Lays out strips of quads around the MaxIndexedVertices limit with MeshBuffers.Of and checks that
 * either layout gives back the source. Up to the limit the vertices are kept and indexed; past it
 * each triangle corner gets a vertex of its own.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class MeshBuffersTests : EngineTest
{
    // a strip of quads with two sub-meshes: the first quad alone, then the rest
    private static Mesh Strip(int vertices)
    {
        var pos = new Vector3[vertices];
        var uv = new Vector2[vertices];
        for (int i = 0; i < vertices; i++)
        {
            pos[i] = new Vector3(i / 2, i % 2, 0);
            // The uv encodes the vertex's own number, so a corner can be traced back to its
            // source.
            uv[i] = new Vector2(i, -i);
        }
        var first = new List<int>();
        var rest = new List<int>();
        // Quad q uses vertices 2q to 2q + 3, so an odd vertex at the end stays unused.
        for (int q = 0; 2 * q + 3 < vertices; q++)
            (q == 0 ? first : rest).AddRange(new[] { 2 * q, 2 * q + 1, 2 * q + 3, 2 * q, 2 * q + 3, 2 * q + 2 });
        var m = new Mesh { name = "strip", vertices = pos, uv = uv, subMeshCount = 2 };
        m.SetTriangles(first.ToArray(), 0);
        m.SetTriangles(rest.ToArray(), 1);
        return m;
    }

    [Theory]
    [InlineData(MeshBuffers.MaxIndexedVertices - 1, true)]
    [InlineData(MeshBuffers.MaxIndexedVertices, true)]
    [InlineData(MeshBuffers.MaxIndexedVertices + 1, false)]
    [InlineData(140_000, false)]
    public void MeshesPastSixteenBitIndicesAreLaidOutCornerByCorner(int vertices, bool indexed)
    {
        Mesh m = Strip(vertices);
        MeshBuffers b = MeshBuffers.Of(m);
        Assert.Equal(indexed, b.indexed);
        int[] rest = m.GetTriangles(1);
        Assert.Equal(new[] { 0, 6 }, b.offsets);
        Assert.Equal(new[] { 6, rest.Length }, b.counts);
        Vector3[] source = m.vertices;
        // whichever layout, every corner of every sub-mesh reads the source's vertex and its attributes
        for (int s = 0; s < 2; s++)
        {
            int[] tris = m.GetTriangles(s);
            for (int k = 0; k < tris.Length; k++)
            {
                int at = b.offsets[s] + k;
                int v = b.indexed ? b.indices[at] : at;
                Assert.Equal(source[tris[k]], b.positions[v]);
                Assert.Equal(new Vector2(tris[k], -tris[k]), b.uv[v]);
                // The strip sets no colours, so they must come out filled with white.
                Assert.Equal(Color.white, b.colors[v]);
            }
        }
        if (!indexed)
        {
            // Vertices equal corners here: 140,000 source vertices make 69,999 quads and so
            // 419,994 corners.
            Assert.Equal(6 + rest.Length, b.positions.Length);
            Assert.Equal(b.positions.Length, b.normals.Length);
        }
    }
}
