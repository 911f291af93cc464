using System.Numerics;

namespace Tidewright;

/// <summary>
/// A quadratic or cubic Bézier curve sampled at t = 0, 1/n, 2/n ... below 1 (the end point itself is left out).
/// At most <see cref="MaxVertices"/> points are taken.
/// </summary>
public class Bezier
{
    public const int MaxVertices = 1 << 16;

    public List<Vector3> vertexs = new();

    public Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float vertexCount)
    {
        for (int k = 0; k < Count(vertexCount); k++) vertexs.Add(GetPoint(p0, p1, p2, k * (1f / vertexCount)));
    }

    public Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float vertexCount)
    {
        for (int k = 0; k < Count(vertexCount); k++) vertexs.Add(GetPoint(p0, p1, p2, p3, k * (1f / vertexCount)));
    }

    // k runs while it is below the count
    private static int Count(float vertexCount)
    {
        if (!(vertexCount > 0f)) return 0;
        if (vertexCount > MaxVertices)
        {
            Util.LogError($"Bezier: {vertexCount} points are more than {MaxVertices}; {MaxVertices} are taken");
            return MaxVertices;
        }
        return (int)MathF.Ceiling(vertexCount);
    }

    private Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    private Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}
