using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Renders its camera at a fraction of the screen size. The registry of scene views hands it the factor,
/// already bounded to 0.01..1; the reduced target follows the factor when the camera draws.
/// </summary>
public class DynResEffect : Behaviour
{
    public float m_RTScaleFactor = 0.7f;
}

/// <summary>The sea camera rig; its gestures and orbit steps take effect only while <see cref="checkGestureUpdate"/> is set.</summary>
public class CameraFollowAndRotate : Base
{
    public bool checkGestureUpdate = true;
}

/// <summary>The weather of a scene, driven by its bound script.</summary>
public class WeatherController : MyLuaBehaviour { }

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
