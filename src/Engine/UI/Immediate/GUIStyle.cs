/*
 * Holds the look of the immediate-mode controls as plain mutable data: a skin has one style per
 * kind of control, and a style groups its state looks, text settings and padding. GUILayout takes
 * a style from GUI.skin when the caller gives none, and insets a window's contents by the style's
 * padding. Styles are passed by reference, so a change to one reaches whatever else uses it; take
 * a copy through the copying constructor to vary a single control.
 */
namespace Tidewright.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextClipping { Overflow, Clip }

/// <summary>How a control looks in one of its states: its background stretched over it, and its text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D background;
    public Color textColor = Color.black;
}

/// <summary>Margins inside a control, in pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    /// <summary>
    /// Arguments run left, right, top, bottom, so (8, 8, 24, 8) puts the 24 at the top.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom) => (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);

    public int horizontal => left + right;
    public int vertical => top + bottom;
    /// <summary>
    /// With offsets (8, 8, 4, 4), a 100 x 20 rectangle at (10, 10) becomes 84 x 12 at (18, 14).
    /// Sizes stop at 0, but the corner still moves by the full left and top.
    /// </summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, MathF.Max(0, r.width - horizontal), MathF.Max(0, r.height - vertical));
}

/// <summary>The look of a control: backgrounds and text colours per state, font size (0 for the skin's), alignment, wrapping, clipping.</summary>
public sealed class GUIStyle
{
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    public TextClipping clipping = TextClipping.Overflow;
    public RectOffset padding = new();

    public GUIStyle() { }

    /// <summary>
    /// States and padding are duplicated, so editing the copy leaves the other style alone; a null
    /// style, state or padding throws here.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        normal = Copy(other.normal);
        hover = Copy(other.hover);
        active = Copy(other.active);
        fontSize = other.fontSize;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        clipping = other.clipping;
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
    }

    /// <summary>
    /// The background texture itself stays shared between both states.
    /// </summary>
    private static GUIStyleState Copy(GUIStyleState s) => new() { background = s.background, textColor = s.textColor };

    /// <summary>The pixel size this style writes in.</summary>
    public int EffectiveFontSize => fontSize > 0 ? fontSize : GUI.skin.fontSize;
}

/// <summary>The styles the controls use when none is given.</summary>
public sealed class GUISkin
{
    public int fontSize = 14;
    /// <summary>
    /// Null in a skin made with new; CreateDefault sets all seven.
    /// </summary>
    public GUIStyle label, button, box, window, textArea, verticalScrollbar, verticalScrollbarThumb;

    /// <summary>Plain dark panels with light text: the debug overlays need to read over any scene.</summary>
    public static GUISkin CreateDefault()
    {
        var s = new GUISkin();
        Color text = new(0.92f, 0.92f, 0.92f);
        // The nested braces write into the state object the field initializer already made, so the
        // members not named keep their defaults: no background, and black text in hover and
        // active.
        s.label = new GUIStyle { normal = { textColor = text }, wordWrap = true, padding = new RectOffset(2, 2, 2, 2) };
        s.button = new GUIStyle
        {
            normal = { background = Solid(new Color(0.28f, 0.30f, 0.34f, 0.95f)), textColor = text },
            hover = { background = Solid(new Color(0.36f, 0.39f, 0.44f, 0.95f)), textColor = Color.white },
            active = { background = Solid(new Color(0.18f, 0.20f, 0.23f, 0.95f)), textColor = Color.white },
            alignment = TextAnchor.MiddleCenter,
            clipping = TextClipping.Clip,
            padding = new RectOffset(8, 8, 4, 4),
        };
        s.box = new GUIStyle { normal = { background = Solid(new Color(0.12f, 0.13f, 0.15f, 0.85f)), textColor = text }, alignment = TextAnchor.UpperCenter, padding = new RectOffset(4, 4, 4, 4) };
        // The top padding keeps contents below the title: a 300 x 200 window leaves 284 x 168,
        // starting at (8, 24).
        s.window = new GUIStyle
        {
            normal = { background = Solid(new Color(0.10f, 0.11f, 0.13f, 0.94f)), textColor = text },
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(8, 8, 24, 8),
        };
        s.textArea = new GUIStyle
        {
            normal = { background = Solid(new Color(0.05f, 0.05f, 0.06f, 0.95f)), textColor = text },
            wordWrap = true,
            clipping = TextClipping.Clip,
            padding = new RectOffset(4, 4, 3, 3),
        };
        s.verticalScrollbar = new GUIStyle { normal = { background = Solid(new Color(0.16f, 0.17f, 0.19f, 0.9f)) } };
        s.verticalScrollbarThumb = new GUIStyle { normal = { background = Solid(new Color(0.45f, 0.47f, 0.52f, 0.95f)) } };
        return s;
    }

    /// <summary>
    /// One pixel is enough because backgrounds are stretched. Each call creates a new texture,
    /// eight per default skin, and Apply must follow SetPixel for the colour to reach the GPU.
    /// </summary>
    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(1, 1, false) { name = "gui" };
        t.SetPixel(0, 0, c);
        t.Apply();
        return t;
    }
}
