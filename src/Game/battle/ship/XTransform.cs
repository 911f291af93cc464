using System.Numerics;

namespace Tidewright;

/// <summary>Position, rotation and scale of a ship's spawn point.</summary>
public class XTransform
{
    public Vector3 position;
    public Vector3 rotation;
    public Vector3 scale = Vector3.One;

    private static XTransform _default;

    public XTransform() { }

    public XTransform(Vector3 position, Vector3 rotation, Vector3 scale)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    public Vector3 Position
    {
        get => position;
        set => position = value;
    }

    /// <summary>Rotation angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => rotation;
        set => rotation = value;
    }

    public Vector3 Scale
    {
        get => scale;
        set => scale = value;
    }

    /// <summary>One shared placement at the origin, unturned, of unit scale.</summary>
    public static XTransform Default => _default ??= new XTransform();

    public static XTransform Create(Vector3 pos, Vector3 angle) => new(pos, angle, Vector3.One);

    public static XTransform Create(Vector3 pos, Vector3 angle, Vector3 scale) => new(pos, angle, scale);
}
