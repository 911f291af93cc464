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

    /// <summary>
    /// Replaces this mesh with the given meshes joined, each with its transform applied to positions and normals (a
    /// mirroring transform turns its triangles round, so fronts stay fronts) and only its chosen sub-mesh's triangles
    /// taken. With <paramref name="mergeSubMeshes"/> all triangles make one sub-mesh, else each entry gives one. A
    /// channel (normals, UVs, colours) that some entries lack is filled with zeros (white for colours) there.
    /// Missing or released meshes are skipped.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        var parts = (combine ?? Array.Empty<CombineInstance>()).Where(c =>
        {
            if (IsAlive(c.mesh)) return true;
            Log.Warning($"Mesh '{name}': a mesh to combine is missing and was skipped");
            return false;
        }).ToArray();
        bool normals = parts.Any(p => p.mesh._normals.Length > 0), uv = parts.Any(p => p.mesh._uv.Length > 0);
        bool uv2 = parts.Any(p => p.mesh._uv2.Length > 0), colors = parts.Any(p => p.mesh._colors.Length > 0);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var t2 = new List<Vector2>();
        var c = new List<Color>();
        var subs = new List<List<int>>();
        foreach (CombineInstance p in parts)
        {
            Mesh m = p.mesh;
            Matrix4x4 mat = useMatrices ? p.transform : Matrix4x4.Identity;
            Matrix4x4 normalMat = Matrix4x4.Invert(mat, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            int start = v.Count;
            foreach (Vector3 x in m._vertices) v.Add(Vector3.Transform(x, mat));
            for (int i = 0; i < m._vertices.Length; i++)
            {
                if (normals) n.Add(i < m._normals.Length ? Mathf.Normalized(Vector3.TransformNormal(m._normals[i], normalMat)) : Vector3.Zero);
                if (uv) t.Add(i < m._uv.Length ? m._uv[i] : Vector2.Zero);
                if (uv2) t2.Add(i < m._uv2.Length ? m._uv2[i] : Vector2.Zero);
                if (colors) c.Add(i < m._colors.Length ? m._colors[i] : Color.white);
            }
            int[] tris = (uint)p.subMeshIndex < (uint)m._submeshes.Length ? m._submeshes[p.subMeshIndex] : Array.Empty<int>();
            bool mirrored = mat.GetDeterminant() < 0f;
            List<int> into = mergeSubMeshes && subs.Count > 0 ? subs[0] : null;
            if (into is null) { into = new List<int>(); subs.Add(into); }
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                into.Add(start + tris[i]);
                into.Add(start + (mirrored ? tris[i + 2] : tris[i + 1]));
                into.Add(start + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }
        Clear();
        _vertices = v.ToArray();
        _normals = n.ToArray();
        _uv = t.ToArray();
        _uv2 = t2.ToArray();
        _colors = c.ToArray();
        _submeshes = subs.Count == 0 ? new[] { Array.Empty<int>() } : subs.Select(s => s.ToArray()).ToArray();
        RecalculateBounds();
        Changed();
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

/// <summary>One mesh to join into another by <see cref="Mesh.CombineMeshes"/>: which sub-mesh, under which transform.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public int subMeshIndex;
    public Matrix4x4 transform;
}
