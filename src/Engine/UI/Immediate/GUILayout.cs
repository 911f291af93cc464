using System.Numerics;

namespace Tidewright.Engine;

/// <summary>A size rule for one automatically placed control.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, ExpandWidth, ExpandHeight }
    internal readonly Kind kind;
    internal readonly float value;
    internal GUILayoutOption(Kind kind, float value) => (this.kind, this.value) = (kind, value);
}

/// <summary>
/// Controls placed one after another: top to bottom in the current area (the screen, a window's inside, a
/// scroll view), or left to right inside <see cref="BeginHorizontal"/>. In a column a control takes the full
/// width; in a row its own width. A scroll view fills what is left of its column and scrolls over its content
/// as measured in the previous frame.
/// </summary>
public static class GUILayout
{
    public const float Spacing = 4f;

    private sealed class Group
    {
        public Rect area;
        public bool horizontal;
        public float cursor;
        public float extent;
        public int scrollId;
        public GUIStyle style;
    }

    private static readonly Stack<Group> Stack = new();
    private static readonly Dictionary<int, Vector2> ScrollContent = new();
    private static int _scrollCounter;

    /// <summary>Drops the groups left open by one component's drawing.</summary>
    internal static void Reset() => Stack.Clear();

    // scroll views are told apart by their order in the frame, so their measured content carries to the next
    internal static void NewFrame()
    {
        Stack.Clear();
        _scrollCounter = 0;
    }

    internal static void ForgetAll()
    {
        NewFrame();
        ScrollContent.Clear();
    }

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    private static float? Option(GUILayoutOption[] options, GUILayoutOption.Kind kind)
    {
        if (options is null) return null;
        foreach (GUILayoutOption o in options)
            if (o is not null && o.kind == kind) return o.value;
        return null;
    }

    private static Group Current
    {
        get
        {
            if (Stack.Count == 0) Stack.Push(new Group { area = new Rect(0, 0, GUI.drawing ? ScreenWidth : 0, float.PositiveInfinity) });
            return Stack.Peek();
        }
    }

    private static float ScreenWidth => Screen.width;

    /// <summary>The next place in the current group for a control of the given natural size.</summary>
    private static Rect Next(float naturalWidth, Func<float, float> heightForWidth, GUILayoutOption[] options, bool expandWidth = true)
    {
        Group g = Current;
        float? fixedW = Option(options, GUILayoutOption.Kind.Width);
        float? fixedH = Option(options, GUILayoutOption.Kind.Height);
        bool expand = (Option(options, GUILayoutOption.Kind.ExpandWidth) ?? (expandWidth ? 1 : 0)) > 0;
        Rect r;
        if (g.horizontal)
        {
            float w = fixedW ?? naturalWidth;
            float h = fixedH ?? heightForWidth(w);
            r = new Rect(g.area.x + g.cursor, g.area.y, w, h);
            g.cursor += w + Spacing;
            g.extent = MathF.Max(g.extent, h);
        }
        else
        {
            float w = fixedW ?? (expand ? g.area.width : MathF.Min(naturalWidth, g.area.width));
            float h = fixedH ?? heightForWidth(w);
            r = new Rect(g.area.x, g.area.y + g.cursor, w, h);
            g.cursor += h + Spacing;
            g.extent = MathF.Max(g.extent, w);
        }
        return r;
    }

    private static float Remaining(Group g) => g.horizontal ? g.area.width - g.cursor : g.area.height - g.cursor;

    // ---- areas and groups ----

    /// <summary>Lays the following controls out inside the rectangle (in the current group's pixels).</summary>
    public static void BeginArea(Rect screenRect)
    {
        GUI.BeginGroup(screenRect);
        Stack.Push(new Group { area = new Rect(0, 0, screenRect.width, screenRect.height) });
    }

    public static void EndArea()
    {
        if (Stack.Count > 0) Stack.Pop();
        GUI.EndGroup();
    }

    /// <summary>Inside a window: its contents are laid out below its title, inside its padding.</summary>
    internal static void BeginWindowArea(Rect windowRect, GUIStyle style)
    {
        Stack.Push(new Group { area = new Rect(style.padding.left, style.padding.top, MathF.Max(0, windowRect.width - style.padding.horizontal), MathF.Max(0, windowRect.height - style.padding.vertical)) });
    }

    public static void BeginHorizontal() => BeginGroup(true);
    public static void EndHorizontal() => EndGroup(true);
    public static void BeginVertical() => BeginGroup(false);
    public static void EndVertical() => EndGroup(false);

    private static void BeginGroup(bool horizontal)
    {
        Group parent = Current;
        Rect area = parent.horizontal
            ? new Rect(parent.area.x + parent.cursor, parent.area.y, MathF.Max(0, Remaining(parent)), parent.area.height)
            : new Rect(parent.area.x, parent.area.y + parent.cursor, parent.area.width, MathF.Max(0, Remaining(parent)));
        Stack.Push(new Group { area = area, horizontal = horizontal });
    }

    private static void EndGroup(bool horizontal)
    {
        if (Stack.Count < 2 || Stack.Peek().horizontal != horizontal)
        {
            Log.Error($"GUILayout.End{(horizontal ? "Horizontal" : "Vertical")} without its Begin");
            return;
        }
        Group child = Stack.Pop();
        Group parent = Current;
        float used = Math.Max(0, child.cursor - Spacing);
        if (parent.horizontal)
        {
            float w = horizontal ? used : child.extent;
            float h = horizontal ? child.extent : used;
            parent.cursor += w + Spacing;
            parent.extent = MathF.Max(parent.extent, h);
        }
        else
        {
            float h = horizontal ? child.extent : used;
            parent.cursor += h + Spacing;
            parent.extent = MathF.Max(parent.extent, horizontal ? used : child.extent);
        }
    }

    public static void Space(float pixels)
    {
        Group g = Current;
        g.cursor += pixels;
    }

    // ---- controls ----

    public static void Label(string text, params GUILayoutOption[] options) => Label(text, GUI.skin.label, options);

    public static void Label(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        style ??= GUI.skin.label;
        GUI.Label(Next(GUI.CalcWidth(style, text), w => GUI.CalcHeight(style, text, w), options), text, style);
    }

    public static void Box(string text, params GUILayoutOption[] options)
    {
        GUIStyle style = GUI.skin.box;
        GUI.Box(Next(GUI.CalcWidth(style, text), w => GUI.CalcHeight(style, text, w), options), text, style);
    }

    public static bool Button(string text, params GUILayoutOption[] options) => Button(text, GUI.skin.button, options);

    public static bool Button(string text, GUIStyle style, params GUILayoutOption[] options)
    {
        style ??= GUI.skin.button;
        return GUI.Button(Next(GUI.CalcWidth(style, text), w => GUI.CalcHeight(style, text, w), options, expandWidth: false), text, style);
    }

    /// <summary>A read-only block of wrapped text across the column; returns the text.</summary>
    public static string TextArea(string text, params GUILayoutOption[] options)
    {
        GUIStyle style = GUI.skin.textArea;
        GUI.TextArea(Next(GUI.CalcWidth(style, text), w => GUI.CalcHeight(style, text, w), options), text, style);
        return text;
    }

    // ---- scroll views ----

    /// <summary>A scroll view filling the rest of its column (or the given height); returns the new scroll position.</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options)
    {
        int id = ++_scrollCounter;
        Group g = Current;
        float remaining = MathF.Max(0, float.IsPositiveInfinity(g.area.height) ? 200f : Remaining(g));
        Rect r = Next(g.area.width, _ => remaining, options);
        Vector2 content = ScrollContent.TryGetValue(id, out Vector2 c) ? c : Vector2.Zero;
        bool bar = content.Y > r.height;
        float innerWidth = bar ? MathF.Max(0, r.width - GUI.ScrollbarWidth) : r.width;
        Vector2 scroll = GUI.BeginScrollView(r, scrollPosition, new Rect(0, 0, MathF.Max(innerWidth, content.X), content.Y));
        Stack.Push(new Group { area = new Rect(0, 0, innerWidth, float.PositiveInfinity), scrollId = id });
        return scroll;
    }

    public static void EndScrollView()
    {
        if (Stack.Count < 2 || Stack.Peek().scrollId == 0)
        {
            Log.Error("GUILayout.EndScrollView without its Begin");
            return;
        }
        Group inner = Stack.Pop();
        ScrollContent[inner.scrollId] = new Vector2(inner.extent, MathF.Max(0, inner.cursor - Spacing));
        GUI.EndScrollView();
    }
}
