using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Renderers whose triangles face the viewing camera and change every frame (particles, trails, lines). The
/// backend asks for the triangles of each camera it draws, in world space; the renderer's draw item carries
/// only its material and a placeholder mesh.
/// </summary>
public interface IStreamedGeometry
{
    /// <summary>The triangles as seen from a camera at <paramref name="cameraPosition"/> with the given world-to-camera matrix.</summary>
    LineGeometry BuildFor(Vector3 cameraPosition, in Matrix4x4 worldToCamera);
}

/// <summary>A streamed renderer that rebuilds one geometry of its own; a copy builds its own, never its source's.</summary>
public abstract class StreamedRenderer : Renderer, IStreamedGeometry
{
    private LineGeometry _geometry;

    /// <summary>The geometry to rebuild, made on first use.</summary>
    protected LineGeometry Geometry => _geometry ??= new LineGeometry();

    public abstract LineGeometry BuildFor(Vector3 cameraPosition, in Matrix4x4 worldToCamera);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _geometry?.Release();
        _geometry = null;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _geometry = null;
    }
}

/// <summary>
/// Vertex and index buffers that are rebuilt in place: they grow when more is needed and are kept, so a frame
/// allocates nothing. At most 65535 vertices (16-bit indices); what does not fit is dropped.
/// </summary>
public sealed class LineGeometry : Asset
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The empty mesh that streamed renderers' draw items carry.</summary>
    internal static readonly Mesh Placeholder = new() { name = "Streamed" };

    public Vector3[] positions = new Vector3[16];
    public Vector2[] uvs = new Vector2[16];
    public Color[] colors = new Color[16];
    public ushort[] indices = new ushort[24];
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    /// <summary>Raised by every rebuild, so the backend uploads again.</summary>
    public int version { get; private set; }
    public Bounds bounds { get; private set; }

    public LineGeometry() { name = "Streamed"; }

    public void Begin()
    {
        vertexCount = indexCount = 0;
        version++;
    }

    /// <summary>Makes room for more vertices and indices; false when the 16-bit limit would be passed.</summary>
    public bool Reserve(int moreVertices, int moreIndices)
    {
        int v = vertexCount + moreVertices, i = indexCount + moreIndices;
        if (v > MaxVertices) return false;
        if (v > positions.Length)
        {
            int size = Math.Min(MaxVertices, Math.Max(v, positions.Length * 2));
            Array.Resize(ref positions, size);
            Array.Resize(ref uvs, size);
            Array.Resize(ref colors, size);
        }
        if (i > indices.Length) Array.Resize(ref indices, Math.Max(i, indices.Length * 2));
        return true;
    }

    public int AddVertex(Vector3 p, Vector2 uv, Color c)
    {
        int k = vertexCount++;
        positions[k] = p;
        uvs[k] = uv;
        colors[k] = c;
        return k;
    }

    public void AddTriangle(int a, int b, int c)
    {
        indices[indexCount++] = (ushort)a;
        indices[indexCount++] = (ushort)b;
        indices[indexCount++] = (ushort)c;
    }

    /// <summary>A quad around a centre, spanned by two half-axes; both faces are drawn by the effect shaders.</summary>
    public void AddQuad(Vector3 center, Vector3 halfRight, Vector3 halfUp, Color c)
    {
        if (!Reserve(4, 6)) return;
        int a = AddVertex(center - halfRight - halfUp, new Vector2(0f, 0f), c);
        int b = AddVertex(center - halfRight + halfUp, new Vector2(0f, 1f), c);
        int d = AddVertex(center + halfRight + halfUp, new Vector2(1f, 1f), c);
        int e = AddVertex(center + halfRight - halfUp, new Vector2(1f, 0f), c);
        AddTriangle(a, b, d);
        AddTriangle(a, d, e);
    }

    /// <summary>
    /// A ribbon through points that turns its flat side to the camera: two vertices per point, each
    /// width apart across the line; width and colour go linearly from the first point's to the last one's.
    /// </summary>
    public void AddRibbon(ReadOnlySpan<Vector3> points, Vector3 cameraPosition, float startWidth, float endWidth,
        Color startColor, Color endColor, bool loop = false)
    {
        int n = points.Length;
        if (n < 2 || !Reserve(n * 2 + (loop ? 2 : 0), (n - 1 + (loop ? 1 : 0)) * 6)) return;
        int first = vertexCount;
        int total = loop ? n + 1 : n;
        for (int k = 0; k < total; k++)
        {
            int i = k % n;
            Vector3 p = points[i];
            Vector3 prev = k > 0 ? points[(k - 1) % n] : loop ? points[n - 1] : p;
            Vector3 next = k < total - 1 ? points[(k + 1) % n] : loop ? points[1 % n] : p;
            Vector3 along = Mathf.Normalized(next - prev);
            Vector3 side = Mathf.Normalized(Vector3.Cross(along, cameraPosition - p));
            float share = total > 1 ? k / (float)(total - 1) : 0f;
            Vector3 half = side * (Mathf.LerpUnclamped(startWidth, endWidth, share) * 0.5f);
            Color c = Color.Lerp(startColor, endColor, share);
            AddVertex(p - half, new Vector2(share, 0f), c);
            AddVertex(p + half, new Vector2(share, 1f), c);
        }
        for (int k = 0; k < total - 1; k++)
        {
            int a = first + k * 2;
            AddTriangle(a, a + 1, a + 3);
            AddTriangle(a, a + 3, a + 2);
        }
    }

    /// <summary>Ends a rebuild: works out the box around what was added.</summary>
    public void End()
    {
        if (vertexCount == 0) { bounds = default; return; }
        Vector3 lo = positions[0], hi = positions[0];
        for (int i = 1; i < vertexCount; i++)
        {
            lo = Vector3.Min(lo, positions[i]);
            hi = Vector3.Max(hi, positions[i]);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        bounds = b;
    }
}
