using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The air walls of a sea area: the mesh-rendered direct children of its object.</summary>
public class AirWallCheck : Base
{
    public sealed record Wall(Renderer renderer, bool enabled, Vector3 position);

    public List<Wall> walls { get; } = new();

    /// <summary>Collects the walls again: every direct child with a mesh renderer, as it is now.</summary>
    public void UpdateChildObj()
    {
        walls.Clear();
        foreach (Transform child in transform.Children)
        {
            MeshRenderer r = child.gameObject.GetComponent<MeshRenderer>();
            if (r != null) walls.Add(new Wall(r, r.enabled, child.position));
        }
    }
}
