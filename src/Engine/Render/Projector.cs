using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Lays its material over the opaque surfaces in its frustum, seen from its object along its +Z: the material's
/// shader reads "_ProjectorMatrix" (world to the projector's clip space, in the row-vector convention) and turns
/// it into texture coordinates, as the projected-shadow shader does with "_ShadowTex". Layers in
/// <see cref="ignoreLayers"/> receive nothing.
/// </summary>
public sealed class Projector : Behaviour
{
    public const string MatrixProperty = "_ProjectorMatrix";

    public bool orthographic;
    /// <summary>Half the height of the covered rectangle, when orthographic.</summary>
    public float orthographicSize = 10f;
    public float fieldOfView = 60f;
    public float aspectRatio = 1f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 100f;
    public int ignoreLayers;
    public Material material;

    protected override void OnEnable() => RenderLists.Of(World.Current).Projectors.Add(this);
    protected override void OnDisable() => GameObject.RemoveByReference(RenderLists.Of(World.Current).Projectors, this);

    /// <summary>World to the projector's own space (left-handed, looking along +Z), without its object's scale.</summary>
    public Matrix4x4 worldToProjectorMatrix => Lens.WorldToView(transform);

    /// <summary>The projector's space to clip space, depth 0 at the near plane and 1 at the far one.</summary>
    public Matrix4x4 projectionMatrix =>
        Lens.Projection(orthographic, orthographicSize, fieldOfView, aspectRatio > 0f ? aspectRatio : 1f, nearClipPlane, farClipPlane);

    public Matrix4x4 worldToProjectorClip => worldToProjectorMatrix * projectionMatrix;

    /// <summary>Where a world point falls in the projected picture: texture coordinates 0..1 and depth 0..1; false outside.</summary>
    public bool Project(Vector3 world, out Vector2 uv, out float depth)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), worldToProjectorClip);
        float w = MathF.Abs(c.W) < 1e-12f ? 1e-12f : c.W;
        uv = new Vector2(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f);
        depth = c.Z / w;
        return c.W > 0f && uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f && depth is >= 0f and <= 1f;
    }
}
