using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The surface of a height field as a collider: the same two triangles per cell that the terrain draws, hit from
/// either side. Its data is <see cref="terrainData"/>, or, while that is unset, the data of the
/// <see cref="Terrain"/> on the same object. A ray walks only the cells under its path, so a large field costs
/// what the ray crosses, not what the field holds.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData _data;

    public TerrainData terrainData
    {
        get => IsAlive(_data) ? _data : GetComponent<Terrain>()?.terrainData;
        set => _data = value;
    }

    internal override void LocalBoundingSphere(out Vector3 centre, out float radius)
    {
        TerrainData d = terrainData;
        if (!IsAlive(d)) { centre = Vector3.Zero; radius = 0f; return; }
        Bounds b = d.bounds;
        centre = b.center;
        radius = b.extents.Length();
    }

    internal override bool Intersect(in Ray world, Vector3 o, Vector3 dir, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal,
        float maxDistance, out float distance, out Vector3 worldNormal, out int triangle)
    {
        distance = float.PositiveInfinity;
        worldNormal = default;
        triangle = -1;
        TerrainData d = terrainData;
        if (!IsAlive(d)) return false;
        Bounds b = d.bounds;
        // a flat field has a box of no height; widen it a little so the slab test still meets it
        Vector3 lo = b.min - new Vector3(0f, 1e-3f, 0f), hi = b.max + new Vector3(0f, 1e-3f, 0f);
        if (!Clip(o, dir, lo, hi, maxDistance, out float t0, out float t1)) return false;

        int r = d.heightmapResolution;
        Vector2 cell = d.heightmapScale;
        if (cell.X <= 0f || cell.Y <= 0f) return false;
        float sy = d.size.Y;
        Vector3 p0 = o + dir * t0;
        int cx = Math.Clamp((int)MathF.Floor(p0.X / cell.X), 0, r - 2);
        int cz = Math.Clamp((int)MathF.Floor(p0.Z / cell.Y), 0, r - 2);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0, stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        // the ray's distance to the next cell wall on each axis, and between walls
        float nextX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * cell.X - o.X) / dir.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * cell.Y - o.Z) / dir.Z;
        float deltaX = stepX == 0 ? float.PositiveInfinity : cell.X / MathF.Abs(dir.X);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : cell.Y / MathF.Abs(dir.Z);
        // every cell is crossed at most once, so the walk ends within 2r steps whatever the numbers do
        for (int guard = 0; guard < 2 * r + 2; guard++)
        {
            if (HitCell(d, cx, cz, cell, sy, o, dir, out float t, out Vector3 n, out int tri) && t <= maxDistance)
            {
                distance = t;
                triangle = tri;
                worldNormal = Shapes.NormalToWorld(n, worldToLocal);
                if (Vector3.Dot(worldNormal, world.direction) > 0f) worldNormal = -worldNormal;
                return true;
            }
            if (MathF.Min(nextX, nextZ) > t1) break;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
            if (cx < 0 || cz < 0 || cx > r - 2 || cz > r - 2) break;
        }
        return false;
    }

    private static bool HitCell(TerrainData d, int x, int z, Vector2 cell, float sy, Vector3 o, Vector3 dir,
        out float t, out Vector3 normal, out int triangle)
    {
        Vector3 a = Corner(d, x, z, cell, sy), b = Corner(d, x + 1, z, cell, sy);
        Vector3 c = Corner(d, x + 1, z + 1, cell, sy), e = Corner(d, x, z + 1, cell, sy);
        int first = (z * (d.heightmapResolution - 1) + x) * 2;
        bool h1 = Shapes.RayTriangle(o, dir, a, c, b, out float t1);
        bool h2 = Shapes.RayTriangle(o, dir, a, e, c, out float t2);
        normal = default;
        triangle = -1;
        t = float.PositiveInfinity;
        if (h1) { t = t1; normal = Vector3.Cross(c - a, b - a); triangle = first; }
        if (h2 && t2 < t) { t = t2; normal = Vector3.Cross(e - a, c - a); triangle = first + 1; }
        return triangle >= 0;
    }

    private static Vector3 Corner(TerrainData d, int x, int z, Vector2 cell, float sy) => new(x * cell.X, d.Sample(x, z) * sy, z * cell.Y);

    // the part of the ray inside the box, as distances along it
    private static bool Clip(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, float maxDistance, out float near, out float far)
    {
        near = 0f;
        far = maxDistance;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z, ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }
}
