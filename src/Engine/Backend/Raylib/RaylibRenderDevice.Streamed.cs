/*
 * Keeps one set of GPU buffers for each LineGeometry, held in a dictionary keyed by reference.
 * Draw calls UploadStreamed, which returns the cached mesh while the version matches, writes over
 * the used part when only the contents changed, and frees and rebuilds through CreateStreamed when
 * an array length differs. OnReleased drops one entry through FreeStreamed, and Dispose drops the
 * rest through FreeAllStreamed.
 */
using System.Numerics;
using Raylib_cs;

namespace Tidewright.Engine.Backend.Raylib;

// Geometry that changes every frame (particles, trails, lines): its buffers are made once per size and
// written over in place, so drawing it allocates nothing.
internal sealed unsafe partial class RaylibRenderDevice
{
    private sealed class StreamedBuffers
    {
        /// <summary>
        /// One range starting at index 0; UploadStreamed changes only its count, so submesh 0 is
        /// all that Draw can find here.
        /// </summary>
        public readonly GpuMesh mesh = new() { indexed = true, offsets = new int[1], counts = new int[1] };
        public int vertexCapacity, indexCapacity;
    }

    private readonly Dictionary<LineGeometry, StreamedBuffers> _streamed = new(ReferenceEqualityComparer.Instance);

    private GpuMesh UploadStreamed(LineGeometry geo)
    {
        // Null makes Draw skip the item; buffers made earlier stay in the dictionary for when the
        // geometry fills again.
        if (geo is null || geo.destroyed || geo.vertexCount == 0 || geo.indexCount == 0) return null;
        if (_streamed.TryGetValue(geo, out StreamedBuffers b))
        {
            if (b.mesh.version == geo.version) return b.mesh;
            // Capacities are array lengths, not used counts. Uvs and colors are not compared, so
            // they are expected to follow positions in length.
            if (b.vertexCapacity != geo.positions.Length || b.indexCapacity != geo.indices.Length)
            {
                Free(b.mesh);
                _streamed.Remove(geo);
                b = null;
            }
        }
        if (b is null)
        {
            b = CreateStreamed(geo);
            _streamed[geo] = b;
        }
        else
        {
            // binding the index buffer would rebind it into whatever vertex array is current
            Rlgl.DisableVertexArray();
            uint[] v = b.mesh.vbos;
            // Only the used front part is sent: 120 vertices of a 400-long array write 120 * 12 =
            // 1440 bytes.
            fixed (Vector3* p = geo.positions) Rlgl.UpdateVertexBuffer(v[0], p, geo.vertexCount * sizeof(Vector3), 0);
            fixed (Vector2* p = geo.uvs) Rlgl.UpdateVertexBuffer(v[1], p, geo.vertexCount * sizeof(Vector2), 0);
            fixed (Color* p = geo.colors) Rlgl.UpdateVertexBuffer(v[2], p, geo.vertexCount * sizeof(Color), 0);
            fixed (ushort* p = geo.indices) Rlgl.UpdateVertexBufferElements(v[3], p, geo.indexCount * sizeof(ushort), 0);
        }
        b.mesh.version = geo.version;
        b.mesh.counts[0] = geo.indexCount;
        return b.mesh;
    }

    private static StreamedBuffers CreateStreamed(LineGeometry geo)
    {
        var b = new StreamedBuffers { vertexCapacity = geo.positions.Length, indexCapacity = geo.indices.Length };
        GpuMesh g = b.mesh;
        Rlgl.DisableVertexArray();
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        var vbos = new uint[4];
        fixed (Vector3* p = geo.positions) vbos[0] = Rlgl.LoadVertexBuffer(p, geo.positions.Length * sizeof(Vector3), true);
        // The attribute records the buffer bound at this moment, so each one must be described
        // before the next buffer is loaded.
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = geo.uvs) vbos[1] = Rlgl.LoadVertexBuffer(p, geo.uvs.Length * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Color* p = geo.colors) vbos[2] = Rlgl.LoadVertexBuffer(p, geo.colors.Length * sizeof(Color), true);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = geo.indices) vbos[3] = Rlgl.LoadVertexBufferElement(p, geo.indices.Length * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        // UploadStreamed relies on this order: positions, uvs, colors, indices.
        g.vbos = vbos;
        return b;
    }

    private void FreeStreamed(LineGeometry geo)
    {
        if (_streamed.Remove(geo, out StreamedBuffers b)) Free(b.mesh);
    }

    private void FreeAllStreamed()
    {
        foreach (StreamedBuffers b in _streamed.Values) Free(b.mesh);
        _streamed.Clear();
    }
}
