using System.Numerics;

namespace Tidewright;

/// <summary>Position, rotation and scale of a ship's spawn point.</summary>
public class XTransform
{
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;

    public XTransform() { }

    public XTransform(Vector3 position, Vector3 rotation, Vector3 scale)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }
}
