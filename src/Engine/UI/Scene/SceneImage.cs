using System.Numerics;

namespace Tidewright.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A texture (a plain colour without one) drawn into its rectangle; filled, it shows only the share
/// <see cref="fillAmount"/> of it, from the left or the right edge (horizontal) or the bottom or the top
/// (vertical), as progress bars do.
/// </summary>
public sealed class SceneImage : SceneGraphic
{
    private float _fillAmount = 1f;

    public Texture2D texture;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Which edge the fill grows from: 0 the left or bottom, 1 the right or top.</summary>
    public int fillOrigin;

    /// <summary>The share shown when filled, 0..1 (a value outside is clamped; not a number counts as 0).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The part of its rectangle drawn, in the rectangle's top-left space, and the part of the texture (0..1 from its bottom left).</summary>
    public (Rect shown, Vector4 uv) Shown(Vector2 size)
    {
        if (type != ImageType.Filled) return (new Rect(0, 0, size.X, size.Y), new Vector4(0, 0, 1, 1));
        float f = _fillAmount;
        if (fillMethod == FillMethod.Horizontal)
            return fillOrigin == 1
                ? (new Rect(size.X * (1f - f), 0, size.X * f, size.Y), new Vector4(1f - f, 0, 1, 1))
                : (new Rect(0, 0, size.X * f, size.Y), new Vector4(0, 0, f, 1));
        // the rectangle's space runs down, the texture's up
        return fillOrigin == 1
            ? (new Rect(0, 0, size.X, size.Y * f), new Vector4(0, 1f - f, 1, 1))
            : (new Rect(0, size.Y * (1f - f), size.X, size.Y * f), new Vector4(0, 0, 1, f));
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, Vector2 size)
    {
        var (shown, uv) = Shown(size);
        if (shown.width <= 0f || shown.height <= 0f) return;
        Texture2D t = texture != null ? texture : Texture2D.whiteTexture;
        ctx.Quad(t, m, shown, uv, color);
    }
}
