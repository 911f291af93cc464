using System.Numerics;

namespace Tidewright.Engine.UI;

public enum FlipType { None, Horizontal, Vertical, Both }

/// <summary>Draws a picture (a sprite of an atlas) into a rectangle: stretched, or in nine slices when it has a grid.</summary>
internal static class UISprites
{
    public static void Draw(UIDrawContext ctx, Matrix3x2 m, Rect r, UIPackageItem item, Color color, FlipType flip)
    {
        Sprite s = item?.sprite;
        if (s is null || s.texture is null || s.texture.IsDestroyed) return;
        Draw(ctx, m, r, s, item.scale9Grid, color, flip);
    }

    public static void Draw(UIDrawContext ctx, Matrix3x2 m, Rect r, Sprite s, Rect? grid, Color color, FlipType flip)
    {
        if (r.width <= 0 || r.height <= 0 || !ctx.IsVisible(m, r)) return;
        Texture2D t = s.texture;
        Rect sr = s.rect;
        if (grid is Rect g && g.width > 0 && g.height > 0 && flip == FlipType.None)
        {
            NineSlice(ctx, m, r, t, sr, g, color);
            return;
        }
        float u0 = sr.x / t.width, u1 = sr.xMax / t.width, v0 = sr.y / t.height, v1 = sr.yMax / t.height;
        if (flip is FlipType.Horizontal or FlipType.Both) (u0, u1) = (u1, u0);
        if (flip is FlipType.Vertical or FlipType.Both) (v0, v1) = (v1, v0);
        ctx.Quad(t, m, r, new Vector4(u0, v0, u1, v1), color);
    }

    /// <summary>Corners keep their size, edges stretch one way, the centre both; borders shrink when the box is smaller than them.</summary>
    private static void NineSlice(UIDrawContext ctx, Matrix3x2 m, Rect r, Texture2D t, Rect sr, Rect g, Color color)
    {
        float sw = sr.width, sh = sr.height;
        float left = g.x, right = sw - g.xMax, top = g.y, bottom = sh - g.yMax;
        float fx = left + right > r.width && left + right > 0 ? r.width / (left + right) : 1f;
        float fy = top + bottom > r.height && top + bottom > 0 ? r.height / (top + bottom) : 1f;
        float[] sx = { 0, left, g.xMax, sw };
        float[] sy = { 0, top, g.yMax, sh };
        float[] dx = { 0, left * fx, r.width - right * fx, r.width };
        float[] dy = { 0, top * fy, r.height - bottom * fy, r.height };
        for (int row = 0; row < 3; row++)
        {
            if (dy[row + 1] <= dy[row]) continue;
            for (int col = 0; col < 3; col++)
            {
                if (dx[col + 1] <= dx[col]) continue;
                float u0 = (sr.x + sx[col]) / t.width, u1 = (sr.x + sx[col + 1]) / t.width;
                // rows count from the sprite's top; texture v counts from the bottom
                float vTop = (sr.y + sh - sy[row]) / t.height, vBottom = (sr.y + sh - sy[row + 1]) / t.height;
                var dest = new Rect(r.x + dx[col], r.y + dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                ctx.Quad(t, m, dest, new Vector4(u0, vBottom, u1, vTop), color);
            }
        }
    }
}
