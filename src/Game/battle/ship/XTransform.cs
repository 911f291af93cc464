using System.Numerics;

namespace Tidewright;

/// <summary>Position, rotation and scale of a ship's spawn point.</summary>
public class XTransform
{
    private static XTransform _default;

    public XTransform() { }

    public XTransform(Vector3 position, Vector3 rotation, Vector3 scale)
    {
        Position = position;
        EulerAngles = rotation;
        Scale = scale;
    }

    public Vector3 Position { get; set; }

    /// <summary>Rotation angles in degrees.</summary>
    public Vector3 EulerAngles { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>One shared placement at the origin, unturned, of unit scale.</summary>
    public static XTransform Default => _default ??= new XTransform();

    public static XTransform Create(Vector3 pos, Vector3 angle) => new(pos, angle, Vector3.One);

    public static XTransform Create(Vector3 pos, Vector3 angle, Vector3 scale) => new(pos, angle, scale);
}
