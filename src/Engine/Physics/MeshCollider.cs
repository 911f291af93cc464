using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Triangles in local space, hit from either side (so the winding of the source mesh does not matter). Give them as a
/// <see cref="sharedMesh"/> (followed when the mesh changes) or with <see cref="SetTriangles"/>; a triangle list that
/// is not whole or points past the vertices is refused.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh _mesh;
    private int _meshVersion;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector3 _lo, _hi;

    public int triangleCount => _triangles.Length / 3;
    public Vector3[] vertices => (Vector3[])_vertices.Clone();
    public int[] triangles => (int[])_triangles.Clone();

    /// <summary>The mesh whose triangles (all sub-meshes) are the shape; a released mesh leaves nothing to hit.</summary>
    public Mesh sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            TakeMesh();
        }
    }

    private void TakeMesh()
    {
        if (EngineObject.IsAlive(_mesh))
        {
            _meshVersion = _mesh.version;
            Load(_mesh.vertices, _mesh.triangles);
        }
        else Load(null, null);
    }

    // the mesh was edited, or released, since it was taken
    private void Refresh()
    {
        if (_mesh is null) return;
        if (_mesh.IsDestroyed)
        {
            _mesh = null;
            Load(null, null);
        }
        else if (_mesh.version != _meshVersion) TakeMesh();
    }

    /// <summary>Takes copies of the vertices and the triangle corners (three indices per triangle), in place of any mesh.</summary>
    public void SetTriangles(Vector3[] vertices, int[] triangles)
    {
        _mesh = null;
        Load(vertices, triangles);
    }

    private void Load(Vector3[] vertices, int[] triangles)
    {
        vertices ??= Array.Empty<Vector3>();
        triangles ??= Array.Empty<int>();
        string problem = triangles.Length % 3 != 0 ? $"{triangles.Length} corners is not a whole number of triangles" : null;
        foreach (int i in triangles)
            if (problem is null && (uint)i >= (uint)vertices.Length) problem = $"corner {i} is outside its {vertices.Length} vertices";
        foreach (Vector3 v in vertices)
            if (problem is null && !float.IsFinite(v.X + v.Y + v.Z)) problem = $"vertex {v} is not finite";
        if (problem is not null)
        {
            Log.Error($"Mesh collider of '{name}' refused: {problem}");
            vertices = Array.Empty<Vector3>();
            triangles = Array.Empty<int>();
        }
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        _lo = _hi = Vector3.Zero;
        if (_vertices.Length == 0) return;
        _lo = _hi = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            _lo = Vector3.Min(_lo, v);
            _hi = Vector3.Max(_hi, v);
        }
    }

    /// <summary>The triangles as held now, not copied, with their local bounds; for the contact tests.</summary>
    internal void Held(out Vector3[] vertices, out int[] triangles, out Vector3 lo, out Vector3 hi)
    {
        Refresh();
        vertices = _vertices;
        triangles = _triangles;
        lo = _lo;
        hi = _hi;
    }

    internal override void LocalBoundingSphere(out Vector3 centre, out float radius)
    {
        Refresh();
        centre = (_lo + _hi) / 2f;
        radius = (_hi - _lo).Length() / 2f;
    }

    internal override bool Intersect(in Ray world, Vector3 o, Vector3 d, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal,
        float maxDistance, out float distance, out Vector3 worldNormal, out int triangle)
    {
        distance = float.PositiveInfinity;
        worldNormal = default;
        triangle = -1;
        Refresh();
        if (_triangles.Length == 0) return false;
        // the bounding box first: a ray from inside it still has to try the triangles
        if (!Inside(o) && !Shapes.RayBox(o, d, _lo, _hi, maxDistance, out _, out _)) return false;
        Vector3 best = default;
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            Vector3 a = _vertices[_triangles[i]], b = _vertices[_triangles[i + 1]], c = _vertices[_triangles[i + 2]];
            if (!Shapes.RayTriangle(o, d, a, b, c, out float t) || t > maxDistance || t >= distance) continue;
            distance = t;
            triangle = i / 3;
            best = Vector3.Cross(b - a, c - a);
        }
        if (triangle < 0) return false;
        worldNormal = Shapes.NormalToWorld(best, worldToLocal);
        // the side the ray came from
        if (Vector3.Dot(worldNormal, world.direction) > 0f) worldNormal = -worldNormal;
        return true;
    }

    private bool Inside(Vector3 p) => p.X >= _lo.X && p.Y >= _lo.Y && p.Z >= _lo.Z && p.X <= _hi.X && p.Y <= _hi.Y && p.Z <= _hi.Z;
}
