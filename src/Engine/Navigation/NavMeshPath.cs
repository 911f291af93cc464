using System.Numerics;

namespace Tidewright.Engine;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A computed path: its corner points from start to end, and whether it reaches the end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> _corners = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public Vector3[] corners => _corners.ToArray();

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results?.Length ?? 0, _corners.Count);
        for (int i = 0; i < n; i++) results[i] = _corners[i];
        return n;
    }

    public void ClearCorners()
    {
        _corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The length along the corners.</summary>
    public float Length()
    {
        float sum = 0f;
        for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
        return sum;
    }
}

/// <summary>The answer of a mesh query: a point of the mesh, how far it is, and its area's bit.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}
