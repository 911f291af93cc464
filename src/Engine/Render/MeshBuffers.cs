using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A mesh laid out as the GPU takes it: one array per vertex attribute (missing ones filled with defaults) and the
/// sub-meshes as runs of one list. The drawing backend's indices are 16-bit, so a mesh of more than
/// <see cref="MaxIndexedVertices"/> vertices is laid out without indices: each triangle corner becomes a vertex of
/// its own and a sub-mesh is a run of those vertices.
/// </summary>
public sealed class MeshBuffers
{
    public const int MaxIndexedVertices = ushort.MaxValue;

    public Vector3[] positions, normals;
    public Vector2[] uv, uv2;
    public Color[] colors;
    /// <summary>The corners of every sub-mesh in turn; null when the mesh is laid out without indices.</summary>
    public ushort[] indices;
    /// <summary>Where each sub-mesh starts (in <see cref="indices"/>, or in the vertices when there are none) and how many corners it has.</summary>
    public int[] offsets, counts;

    public bool indexed => indices is not null;

    public static MeshBuffers Of(Mesh mesh)
    {
        int n = mesh._vertices.Length;
        int[][] subs = mesh._submeshes;
        var b = new MeshBuffers
        {
            positions = mesh._vertices,
            normals = mesh._normals.Length == n ? mesh._normals : new Vector3[n],
            uv = mesh._uv.Length == n ? mesh._uv : new Vector2[n],
            colors = mesh._colors.Length == n ? mesh._colors : Filled(n, Color.white),
            offsets = new int[subs.Length],
            counts = new int[subs.Length],
        };
        b.uv2 = mesh._uv2.Length == n ? mesh._uv2 : b.uv;
        int total = 0;
        foreach (int[] s in subs) total += s.Length;
        if (n <= MaxIndexedVertices)
        {
            b.indices = new ushort[total];
            int k = 0;
            for (int s = 0; s < subs.Length; s++)
            {
                b.offsets[s] = k;
                b.counts[s] = subs[s].Length;
                foreach (int i in subs[s]) b.indices[k++] = (ushort)i;
            }
            return b;
        }
        var p = new Vector3[total];
        var nor = new Vector3[total];
        var u = new Vector2[total];
        var u2 = new Vector2[total];
        var c = new Color[total];
        int v = 0;
        for (int s = 0; s < subs.Length; s++)
        {
            b.offsets[s] = v;
            b.counts[s] = subs[s].Length;
            foreach (int i in subs[s])
            {
                p[v] = b.positions[i];
                nor[v] = b.normals[i];
                u[v] = b.uv[i];
                u2[v] = b.uv2[i];
                c[v] = b.colors[i];
                v++;
            }
        }
        (b.positions, b.normals, b.uv, b.uv2, b.colors) = (p, nor, u, u2, c);
        return b;
    }

    private static Color[] Filled(int n, Color c)
    {
        var a = new Color[n];
        Array.Fill(a, c);
        return a;
    }
}
