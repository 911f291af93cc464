using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A battle ship's navigation-mesh agent: a destination, arrival within a threshold, and a finish callback.
/// Battle ships steer by direct turning; this is offered for anything that wants a ship to follow the mesh.
/// </summary>
public class ShipPathFind : IGame
{
    private const float SampleDistance = 100f;

    private readonly ShipItem mOwner;
    private readonly GameObject mObj;
    private readonly NavMeshAgent mNavMeshAgent;
    private readonly NavMeshObstacle mNavMeshObstacle;
    private readonly NavMeshPath mPath = new();
    private Vector3? mDestPosition;
    private float remainingDistance;
    private Callback mOnFinished;

    public ShipPathFind(ShipItem owner)
    {
        mOwner = owner;
        mObj = owner?.Obj;
        if (mObj == null)
        {
            Log.Error("ShipPathFind: the ship has no container object to carry its agent");
            return;
        }
        // a container that already carries them (a ship built again on its object) gets them set up afresh too
        mNavMeshObstacle = mObj.GetComponent<NavMeshObstacle>();
        if (mNavMeshObstacle == null) mNavMeshObstacle = mObj.AddComponent<NavMeshObstacle>();
        mNavMeshObstacle.shape = NavMeshObstacleShape.Box;
        mNavMeshObstacle.center = Vector3.Zero;
        mNavMeshObstacle.size = Vector3.Zero;
        mNavMeshObstacle.carving = true;
        mNavMeshObstacle.enabled = false;
        mNavMeshAgent = mObj.GetComponent<NavMeshAgent>();
        if (mNavMeshAgent == null) mNavMeshAgent = mObj.AddComponent<NavMeshAgent>();
        mNavMeshAgent.enabled = false;
        mNavMeshAgent.radius = 0f;
        mNavMeshAgent.height = 0f;
        mNavMeshAgent.updatePosition = false;
        mNavMeshAgent.updateRotation = false;
        mNavMeshAgent.acceleration = 1000f;
        mNavMeshAgent.speed = owner.mCurrAttr?.Speed ?? 0f;
        mNavMeshAgent.angularSpeed = owner.mCurrAttr?.AngleSpeed ?? 0f;
        mNavMeshAgent.stoppingDistance = 0f;
        mNavMeshAgent.obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
        remainingDistance = 0f;
    }

    private bool AgentOn => mNavMeshAgent != null && mNavMeshAgent.enabled;

    public void SetDestPosition(Vector3 dest)
    {
        if (mNavMeshAgent == null || mDestPosition == dest) return;
        mDestPosition = dest;
        mNavMeshAgent.enabled = true;
        Vector3 dir = dest - mObj.transform.position;
        mNavMeshAgent.velocity = (dir == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(dir)) * (mOwner.mCurrAttr?.Speed ?? 0f);
        mNavMeshAgent.SetDestination(dest);
    }

    public void SetStopDis(float dis)
    {
        remainingDistance = dis;
        if (mNavMeshAgent != null) mNavMeshAgent.stoppingDistance = dis;
    }

    /// <summary>Within the threshold of the end, but not standing on it.</summary>
    public bool CheckReached()
    {
        if (!AgentOn) return false;
        float left = mNavMeshAgent.remainingDistance;
        return left <= remainingDistance && left > 0.01f;
    }

    public void Start() { }

    public void Step()
    {
        if (!AgentOn || !CheckReached()) return;
        mOwner?.OnArrive();
        Callback finished = mOnFinished;
        mOnFinished = null;
        finished?.Invoke();
        StopPathFinding();
    }

    public void StopPathFinding()
    {
        if (!AgentOn) return;
        mNavMeshAgent.isStopped = true;
        mNavMeshAgent.enabled = false;
    }

    public void Clear() => StopPathFinding();

    /// <summary>Whether a whole path leads to the mesh point nearest <paramref name="dest"/>.</summary>
    public bool CanReachPosition(Vector3 dest)
    {
        if (mNavMeshAgent == null) return false;
        Vector3 target = NavSamplePosition(dest);
        mNavMeshAgent.enabled = true;
        // an agent that cannot plan (its object inactive) leaves the path alone: no answer of an earlier query
        mPath.ClearCorners();
        mNavMeshAgent.CalculatePath(target, mPath);
        return mPath.status != NavMeshPathStatus.PathPartial;
    }

    /// <summary>The nearest "Walkable" mesh point within 100 units, or the point itself.</summary>
    public Vector3 NavSamplePosition(Vector3 src)
    {
        int area = NavMesh.GetAreaFromName("Walkable");
        int mask = area < 0 ? NavMesh.AllAreas : 1 << area;
        return NavMesh.SamplePosition(src, out NavMeshHit hit, SampleDistance, mask) ? hit.position : src;
    }

    public void SetOnFinished(Callback callback) => mOnFinished = callback;

    public NavMeshAgent GetmNavMeshAgent() => mNavMeshAgent;

    public void SetAgentActive(bool active)
    {
        if (mNavMeshAgent != null) mNavMeshAgent.enabled = active;
    }
}
