using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewright.Engine;

public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }

/// <summary>
/// Something paths go round. While it carves (<see cref="carving"/> on, and, with <see cref="carveOnlyStationary"/>,
/// only once it has stood within <see cref="carvingMoveThreshold"/> of one place for
/// <see cref="carvingTimeToStationary"/> seconds) its footprint seen from above is cut out of the mesh for path
/// queries: a triangle whose centre lies in it is not crossed, and no straight stretch runs through it. The cut is
/// coarse on big triangles; the shapes are a circle of <see cref="radius"/> (capsule) or the box's rectangle.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Capsule;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving;
    public bool carveOnlyStationary = true;
    public float carvingMoveThreshold = 0.1f;
    public float carvingTimeToStationary = 0.5f;

    private Vector3 _restAt;
    private float _movedAt;

    /// <summary>It has stood still long enough to count as stationary.</summary>
    public bool isStationary => Time.time - _movedAt >= carvingTimeToStationary;

    /// <summary>It cuts its footprint out of the mesh now.</summary>
    public bool isCarving => carving && isActiveAndEnabled && (!carveOnlyStationary || isStationary);

    protected override void OnEnable()
    {
        _restAt = transform.position;
        _movedAt = Time.time;
        NavObstacles.Of(World.Current).Add(this);
    }

    protected override void OnDisable() => NavObstacles.Of(World.Current).Remove(this);

    protected override void Update()
    {
        Vector3 p = transform.position;
        if (Vector3.Distance(p, _restAt) <= carvingMoveThreshold) return;
        _restAt = p;
        _movedAt = Time.time;
    }

    /// <summary>Whether the footprint covers the point, seen from above.</summary>
    internal bool Covers(Vector3 p)
    {
        if (shape == NavMeshObstacleShape.Box)
        {
            Vector3 local = transform.InverseTransformPoint(p) - center;
            Vector3 half = Vector3.Abs(size) / 2f;
            return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
        }
        Vector3 c = transform.TransformPoint(center);
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        float dx = p.X - c.X, dz = p.Z - c.Z;
        return dx * dx + dz * dz <= r * r;
    }
}

/// <summary>The enabled obstacles of one world.</summary>
internal sealed class NavObstacles
{
    private static readonly ConditionalWeakTable<World, NavObstacles> ByWorld = new();
    private readonly List<NavMeshObstacle> _obstacles = new();

    public static NavObstacles Of(World w) => ByWorld.GetValue(w, _ => new NavObstacles());

    public void Add(NavMeshObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); }
    public void Remove(NavMeshObstacle o) => GameObject.RemoveByReference(_obstacles, o);

    /// <summary>The enabled obstacles of the current world, carving or not.</summary>
    public static List<NavMeshObstacle> All => Of(World.Current)._obstacles;

    public static bool AnyCarving()
    {
        foreach (NavMeshObstacle o in Of(World.Current)._obstacles)
            if (o.isCarving) return true;
        return false;
    }

    /// <summary>Whether a carving obstacle of the current world covers the point.</summary>
    public static bool Carved(Vector3 p)
    {
        List<NavMeshObstacle> list = Of(World.Current)._obstacles;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isCarving && list[i].Covers(p)) return true;
        return false;
    }
}
