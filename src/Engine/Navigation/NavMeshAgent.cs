using System.Numerics;

namespace Tidewright.Engine;

public enum ObstacleAvoidanceType
{
    NoObstacleAvoidance = 0,
    LowQualityObstacleAvoidance = 1,
    MedQualityObstacleAvoidance = 2,
    GoodQualityObstacleAvoidance = 3,
    HighQualityObstacleAvoidance = 4,
}

/// <summary>
/// The navigation agent stand-in: given a destination it computes a path over the mesh and moves its own
/// simulated position along it each frame at <see cref="speed"/> (turning and acceleration are kept as
/// settings only). With <see cref="updatePosition"/> on it carries its object along; off, the object stays
/// and only <see cref="nextPosition"/> moves. Enabling it places it at its object.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float radius = 0.5f;
    public float height = 2f;
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public bool isStopped;
    public bool autoRepath = true;
    public int areaMask = NavMesh.AllAreas;
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public Vector3 velocity;

    private readonly NavMeshPath _path = new();
    private int _corner;
    private Vector3 _position;

    public Vector3 destination { get; private set; }
    public bool hasPath => _path._corners.Count > 0;
    public bool pathPending => false;
    public NavMeshPathStatus pathStatus => _path.status;
    public NavMeshPath path => _path;

    public Vector3 nextPosition
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>The path length left from the agent's position; infinity without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return float.PositiveInfinity;
            List<Vector3> c = _path._corners;
            float sum = _corner < c.Count ? Vector3.Distance(_position, c[_corner]) : 0f;
            for (int i = _corner + 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    protected override void OnEnable() => _position = transform.position;

    /// <summary>Plans a path from the agent's position; false when the agent is disabled or stands on no mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!isActiveAndEnabled) return false;
        bool ok = NavMesh.CalculatePath(_position, target, areaMask, _path);
        _corner = 1;
        if (!ok) _path.ClearCorners();
        return ok;
    }

    /// <summary>A path from the agent's position to the target into <paramref name="result"/>, the agent's own path untouched.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath result)
    {
        if (!isActiveAndEnabled) return false;
        return NavMesh.CalculatePath(_position, targetPosition, areaMask, result);
    }

    public bool Warp(Vector3 position)
    {
        _position = position;
        if (updatePosition) transform.position = position;
        ResetPath();
        return true;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _corner = 0;
    }

    protected override void Update() => Move(Time.deltaTime);

    /// <summary>Moves along the path by speed times the time, stopping at the stopping distance from its end.</summary>
    public void Move(float deltaTime)
    {
        if (isStopped || !hasPath || deltaTime <= 0f) return;
        float left = speed * deltaTime;
        float keep = stoppingDistance;
        List<Vector3> c = _path._corners;
        while (left > 0f && _corner < c.Count)
        {
            float remaining = remainingDistance;
            if (remaining <= keep) break;
            float step = MathF.Min(left, remaining - keep);
            float toCorner = Vector3.Distance(_position, c[_corner]);
            if (step >= toCorner)
            {
                _position = c[_corner++];
                left -= toCorner;
                continue;
            }
            _position += Vector3.Normalize(c[_corner] - _position) * step;
            left -= step;
        }
        if (updatePosition) transform.position = _position;
    }
}
