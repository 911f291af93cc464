using System.Numerics;
using System.Text;

namespace Tidewright.Engine;

/// <summary>A navigation mesh as content holds it: vertices, triangles (indices in threes) and their one area.</summary>
public sealed class NavMeshData
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    public int area;

    public int triangleCount => indices.Length / 3;
}

/// <summary>
/// Our binary navigation mesh file: "TWNAVM", a format byte, the area byte, the vertex count and the vertices
/// (three little-endian floats each), the triangle count and the triangles (three 32-bit vertex indices each).
/// </summary>
public static class NavMeshFile
{
    private static readonly byte[] Magic = "TWNAVM"u8.ToArray();
    private const byte Format = 1;

    public static byte[] Write(NavMeshData data)
    {
        var ms = new MemoryStream(Magic.Length + 10 + data.vertices.Length * 12 + data.indices.Length * 4);
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Format);
        w.Write((byte)data.area);
        w.Write(data.vertices.Length);
        foreach (Vector3 v in data.vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        w.Write(data.indices.Length / 3);
        foreach (int i in data.indices) w.Write(i);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The mesh in the bytes, or null with the reason; every count and index is checked before use.</summary>
    public static NavMeshData Read(string name, byte[] bytes, out string error)
    {
        error = null;
        if (bytes is null) { error = "no bytes"; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { error = "not a navigation mesh file"; return null; }
            byte format = r.ReadByte();
            if (format != Format) { error = $"navigation mesh file format {format} is not {Format}"; return null; }
            int area = r.ReadByte();
            if (area >= 32) { error = $"area {area} is not one of 0..31"; return null; }
            int nv = r.ReadInt32();
            if (nv < 0 || nv > NavMesh.MaxVertices) { error = $"{nv} vertices is outside 0..{NavMesh.MaxVertices}"; return null; }
            if (bytes.Length - r.BaseStream.Position < (long)nv * 12 + 4) { error = "truncated navigation mesh file"; return null; }
            var vertices = new Vector3[nv];
            for (int i = 0; i < nv; i++)
            {
                var v = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(v.X + v.Y + v.Z)) { error = $"vertex {i} is not finite"; return null; }
                vertices[i] = v;
            }
            int nt = r.ReadInt32();
            if (nt < 0 || nt > NavMesh.MaxTriangles) { error = $"{nt} triangles is outside 0..{NavMesh.MaxTriangles}"; return null; }
            if (bytes.Length - r.BaseStream.Position < (long)nt * 12) { error = "truncated navigation mesh file"; return null; }
            var indices = new int[nt * 3];
            for (int i = 0; i < indices.Length; i++)
            {
                int k = r.ReadInt32();
                if ((uint)k >= (uint)nv) { error = $"vertex index {k} is out of range"; return null; }
                indices[i] = k;
            }
            return new NavMeshData { name = name ?? "", vertices = vertices, indices = indices, area = area };
        }
        catch (EndOfStreamException)
        {
            error = "truncated navigation mesh file";
            return null;
        }
    }
}
