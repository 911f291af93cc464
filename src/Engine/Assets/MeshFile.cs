/*
 * Writes a mesh to a compact binary form and reads it back. The layout has no field names or
 * offsets, so Read must take the values in exactly the order Write puts them; a change to one
 * needs the same change in the other and a new format number. Read checks counts and indices
 * before it builds the mesh, and reports bad input through a null result and an error text.
 */
using System.Numerics;
using System.Text;

namespace Tidewright.Engine;

/// <summary>
/// Our binary mesh file (.mesh): "TWMESH", a format byte, the vertex count, a flag byte for the optional
/// arrays (normals, uv, uv2, colours, tangents), the sub-meshes' indices, then the arrays as little-endian floats.
/// </summary>
public static class MeshFile
{
    private static readonly byte[] Magic = "TWMESH"u8.ToArray();
    private const byte Format = 1;
    /// <summary>
    /// These bits are stored in the file, so existing values must keep their meaning; normals with
    /// uv, for example, give 1 + 2 = 3.
    /// </summary>
    [Flags] private enum Has : byte { Normals = 1, Uv = 2, Uv2 = 4, Colors = 8, Tangents = 16 }

    public static byte[] Write(Mesh mesh)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        int n = mesh._vertices.Length;
        Has has = 0;
        // An optional array is written only when it has one element per vertex, because the file
        // stores no length for it. One of another length is silently left out, and a mesh without
        // vertices sets no flags.
        if (mesh._normals.Length == n && n > 0) has |= Has.Normals;
        if (mesh._uv.Length == n && n > 0) has |= Has.Uv;
        if (mesh._uv2.Length == n && n > 0) has |= Has.Uv2;
        if (mesh._colors.Length == n && n > 0) has |= Has.Colors;
        if (mesh._tangents.Length == n && n > 0) has |= Has.Tangents;
        // Writing a byte array adds no length prefix, so the file begins directly with the six
        // letters.
        w.Write(Magic);
        w.Write(Format);
        w.Write(n);
        w.Write((byte)has);
        w.Write(mesh._submeshes.Length);
        foreach (int[] s in mesh._submeshes)
        {
            // Each sub-mesh carries its own index count, unlike the vertex arrays, which share the
            // count in the header.
            w.Write(s.Length);
            foreach (int i in s) w.Write(i);
        }
        foreach (Vector3 v in mesh._vertices) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if (has.HasFlag(Has.Normals)) foreach (Vector3 v in mesh._normals) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
        if (has.HasFlag(Has.Uv)) foreach (Vector2 v in mesh._uv) { w.Write(v.X); w.Write(v.Y); }
        if (has.HasFlag(Has.Uv2)) foreach (Vector2 v in mesh._uv2) { w.Write(v.X); w.Write(v.Y); }
        if (has.HasFlag(Has.Colors)) foreach (Color c in mesh._colors) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
        if (has.HasFlag(Has.Tangents)) foreach (Vector4 t in mesh._tangents) { w.Write(t.X); w.Write(t.Y); w.Write(t.Z); w.Write(t.W); }
        // The writer is disposed only when the method ends, after the bytes have been taken, so it
        // is flushed by hand.
        w.Flush();
        return ms.ToArray();
    }

    public static Mesh Read(string name, byte[] data, out string error)
    {
        error = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(data));
            // ReadBytes returns fewer bytes at the end of the data instead of throwing, so very
            // short input is also reported as not a mesh file.
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) { error = "not a mesh file"; return null; }
            byte format = r.ReadByte();
            if (format != Format) { error = $"mesh file format {format} is not {Format}"; return null; }
            int n = r.ReadInt32();
            var has = (Has)r.ReadByte();
            int subs = r.ReadInt32();
            // A position takes 12 bytes, so a count the data can't hold is refused before arrays
            // are allocated. The product is a long because 200,000,000 vertices would already
            // overflow an int. Zero vertices are allowed, but zero sub-meshes are not.
            if (n < 0 || subs < 1 || subs > 1024 || (long)n * 12 > data.Length) { error = "bad mesh header"; return null; }
            var sub = new int[subs][];
            for (int s = 0; s < subs; s++)
            {
                int count = r.ReadInt32();
                if (count < 0 || (long)count * 4 > data.Length) { error = "bad index count"; return null; }
                sub[s] = new int[count];
                for (int i = 0; i < count; i++)
                {
                    int idx = r.ReadInt32();
                    // One unsigned comparison covers both ends: -1 becomes 4294967295 and fails
                    // like an index that is too large. With zero vertices every index fails.
                    if ((uint)idx >= (uint)n) { error = $"index {idx} is outside {n} vertices"; return null; }
                    sub[s][i] = idx;
                }
            }
            var mesh = new Mesh { name = name };
            mesh._vertices = ReadV3(r, n);
            // Arrays whose flag is missing keep what a new Mesh starts with.
            if (has.HasFlag(Has.Normals)) mesh._normals = ReadV3(r, n);
            if (has.HasFlag(Has.Uv)) mesh._uv = ReadV2(r, n);
            if (has.HasFlag(Has.Uv2)) mesh._uv2 = ReadV2(r, n);
            if (has.HasFlag(Has.Colors))
            {
                mesh._colors = new Color[n];
                // C# evaluates arguments from left to right, so the four reads match r, g, b, a in
                // file order.
                for (int i = 0; i < n; i++) mesh._colors[i] = new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            if (has.HasFlag(Has.Tangents))
            {
                mesh._tangents = new Vector4[n];
                for (int i = 0; i < n; i++) mesh._tangents[i] = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            mesh._submeshes = sub;
            // The file holds no bounds, so they are worked out here, once the vertices are in
            // place.
            mesh.RecalculateBounds();
            return mesh;
        }
        catch (EndOfStreamException)
        {
            // Any read past the end lands here, in the header as well as in the arrays; a partly
            // filled mesh is dropped.
            error = "truncated mesh file";
            return null;
        }
    }

    /// <summary>
    /// Takes exactly n times three floats from the current position; running out of data throws,
    /// and Read's catch handles it.
    /// </summary>
    private static Vector3[] ReadV3(BinaryReader r, int n)
    {
        var a = new Vector3[n];
        for (int i = 0; i < n; i++) a[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return a;
    }

    private static Vector2[] ReadV2(BinaryReader r, int n)
    {
        var a = new Vector2[n];
        for (int i = 0; i < n; i++) a[i] = new Vector2(r.ReadSingle(), r.ReadSingle());
        return a;
    }
}
