using System.Numerics;

namespace Tidewright.Engine;

public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }

/// <summary>An obstacle's settings. The stand-in keeps them for the code that sets and reads them; it cuts nothing out of the mesh.</summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Capsule;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving;
    public bool carveOnlyStationary = true;
}
