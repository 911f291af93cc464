using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Triangles over shared vertices, split into sub-meshes that each draw with their own material. Front faces
/// wind clockwise as seen from the front (the left-handed convention). The getters return copies, as the game
/// expects; a change of any array raises <see cref="version"/> so the GPU copy is made again.
/// </summary>
public sealed class Mesh : Asset
{
    internal Vector3[] _vertices = Array.Empty<Vector3>();
    internal Vector3[] _normals = Array.Empty<Vector3>();
    internal Vector2[] _uv = Array.Empty<Vector2>();
    internal Vector2[] _uv2 = Array.Empty<Vector2>();
    internal Color[] _colors = Array.Empty<Color>();
    internal Vector4[] _tangents = Array.Empty<Vector4>();
    internal int[][] _submeshes = { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { name = ""; }

    public int version { get; private set; }
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = Copy(value); RecalculateBounds(); Changed(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = Copy(value); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = Copy(value); Changed(); } }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = Copy(value); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = Copy(value); Changed(); } }
    public Vector4[] tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = Copy(value); Changed(); } }

    /// <summary>Every sub-mesh's triangles joined; setting makes one sub-mesh.</summary>
    public int[] triangles
    {
        get => _submeshes.SelectMany(s => s).ToArray();
        set
        {
            _submeshes = new[] { CheckIndices(Copy(value)) };
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _submeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            var s = new int[n][];
            for (int i = 0; i < n; i++) s[i] = i < _submeshes.Length ? _submeshes[i] : Array.Empty<int>();
            _submeshes = s;
            Changed();
        }
    }

    public int[] GetTriangles(int submesh) =>
        (uint)submesh < (uint)_submeshes.Length ? (int[])_submeshes[submesh].Clone() : Array.Empty<int>();

    public int GetIndexCount(int submesh) => (uint)submesh < (uint)_submeshes.Length ? _submeshes[submesh].Length : 0;

    public void SetTriangles(int[] tris, int submesh)
    {
        if (submesh < 0) { Log.Error($"Sub-mesh index {submesh} of mesh '{name}' is negative"); return; }
        if (submesh >= _submeshes.Length) subMeshCount = submesh + 1;
        _submeshes[submesh] = CheckIndices(Copy(tris));
        Changed();
    }

    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _tangents = Array.Empty<Vector4>();
        _submeshes = new[] { Array.Empty<int>() };
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        _bounds = b;
    }

    /// <summary>Smooth normals from the triangles, weighted by face area; clockwise fronts face their normal.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // left-handed: a clockwise triangle seen from the front has Cross(b - a, c - a) towards the viewer
                Vector3 f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f;
                n[tris[i + 1]] += f;
                n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathf.Normalized(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>Nothing to do here: every mesh may change; kept for the game's calls.</summary>
    public void MarkDynamic() { }

    /// <summary>A deep copy (instances of a shared mesh).</summary>
    public Mesh Copy()
    {
        var m = new Mesh
        {
            name = name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _submeshes = _submeshes.Select(s => (int[])s.Clone()).ToArray(),
            _bounds = _bounds,
        };
        return m;
    }

    private int[] CheckIndices(int[] tris)
    {
        if (tris.Length % 3 != 0) Log.Warning($"Mesh '{name}': {tris.Length} indices is not a whole number of triangles");
        foreach (int i in tris)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"Mesh '{name}': index {i} is outside its {_vertices.Length} vertices; the triangles are dropped");
                return Array.Empty<int>();
            }
        }
        return tris;
    }

    private void Changed() => version++;

    private static T[] Copy<T>(T[] a) => a is null ? Array.Empty<T>() : (T[])a.Clone();
}
