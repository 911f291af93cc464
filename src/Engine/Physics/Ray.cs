using System.Numerics;

namespace Tidewright.Engine;

/// <summary>A half-line from an origin along a unit direction (a zero direction stays zero and hits nothing).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = Mathf.Normalized(direction);
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit normal of the surface that was hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    /// <summary>World distance from the ray's origin.</summary>
    public float distance;
    public Collider collider;
    /// <summary>The mesh triangle that was hit (index of its first corner / 3), or -1 for other shapes.</summary>
    public int triangleIndex;

    public Transform transform => collider?.transform;
    public GameObject gameObject => collider?.gameObject;
}
