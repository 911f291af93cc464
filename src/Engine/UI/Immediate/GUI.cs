using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The immediate-mode interface: controls drawn and answered in the same call, every frame, in pixels from the
/// top left of the current group. Windows are drawn over everything else, in their order (the last pressed on
/// top), and a window takes the pointer from what lies under it. Main thread only, while
/// <see cref="ImmediateGui.Draw"/> runs.
/// </summary>
public static class GUI
{
    public delegate void WindowFunction(int id);

    public const float ScrollbarWidth = 14f;
    public const float WheelStep = 40f;
    private const float TitleHeight = 20f;

    private static GUISkin _skin;
    public static GUISkin skin
    {
        get => _skin ??= GUISkin.CreateDefault();
        set => _skin = value;
    }

    private sealed class WindowState
    {
        public Rect rect;
        public WindowFunction func;
        public string title;
        public GUIStyle style;
        public bool seen, dragging;
        public Vector2 grab;
    }

    private static IGuiCanvas _canvas;
    private static Vector2 _origin;
    private static Rect _clip;
    private static readonly Stack<(Vector2 origin, Rect clip)> Groups = new();
    private static int _nextId;
    private static int _activeId;
    private static Vector2 _mouse;
    private static bool _down, _up, _held, _wheelUsed;
    private static float _wheel;
    private static readonly Dictionary<int, WindowState> Windows = new();
    private static readonly List<int> WindowOrder = new();
    // -1 outside windows, else the index in the window order of the window being drawn
    private static int _layer = -1;
    private static int _currentWindow = -1;
    private static readonly Dictionary<int, float> ScrollGrab = new();

    public static bool drawing => _canvas is not null;

    /// <summary>The pointer in screen pixels from the top left, as the controls saw it this frame.</summary>
    public static Vector2 mousePosition => _mouse;

    internal static void BeginFrame(IGuiCanvas canvas)
    {
        _canvas = canvas;
        _origin = Vector2.Zero;
        _clip = new Rect(0, 0, canvas.Width, canvas.Height);
        Groups.Clear();
        _nextId = 0;
        _layer = -1;
        _currentWindow = -1;
        Vector2 m = Input.mousePosition;
        _mouse = new Vector2(m.X, canvas.Height - m.Y);
        _down = Input.GetMouseButtonDown(0);
        _up = Input.GetMouseButtonUp(0);
        _held = Input.GetMouseButton(0);
        _wheel = Input.mouseScrollDelta.Y;
        _wheelUsed = false;
        GUILayout.NewFrame();
        foreach (WindowState w in Windows.Values) w.seen = false;
    }

    /// <summary>Puts the group stack back after one component's drawing, so an unbalanced Begin cannot shift the next.</summary>
    internal static void EndComponent()
    {
        while (Groups.Count > 0) EndGroupInternal();
        GUILayout.Reset();
    }

    internal static void DrawWindows()
    {
        int focus = -1;
        int[] order = WindowOrder.ToArray();
        for (int i = 0; i < order.Length; i++)
        {
            int id = order[i];
            WindowState w = Windows[id];
            if (!w.seen) continue;
            _layer = WindowOrder.IndexOf(id);
            _currentWindow = id;
            Rect r = w.rect;
            if (_down && Hit(r)) focus = id;
            DrawStyled(r, "", w.style, w.style.normal);
            DrawText(new Rect(r.x, r.y + 2, r.width, TitleHeight), w.title, w.style, w.style.normal.textColor, TextAnchor.UpperCenter);
            BeginGroupInternal(r);
            GUILayout.BeginWindowArea(r, w.style);
            try { w.func?.Invoke(id); }
            catch (Exception e) { Log.Exception(e, $"Window {id} \"{w.title}\""); }
            GUILayout.Reset();
            while (Groups.Count > 0) EndGroupInternal();
            // a press inside a window that no control took is the window's, so nothing under it gets it
            if (_down && _activeId == 0 && Hit(r)) _activeId = int.MinValue + id;
        }
        _layer = -1;
        _currentWindow = -1;
        // windows not drawn this frame are closed
        foreach (int id in order)
            if (!Windows[id].seen)
            {
                Windows.Remove(id);
                WindowOrder.Remove(id);
            }
        if (focus >= 0 && WindowOrder.Remove(focus)) WindowOrder.Add(focus);
    }

    internal static void EndFrame()
    {
        if (_up || !_held) _activeId = 0;
        _canvas = null;
    }

    internal static void ResetForTests()
    {
        Windows.Clear();
        WindowOrder.Clear();
        ScrollGrab.Clear();
        GUILayout.ForgetAll();
        _activeId = 0;
        _canvas = null;
        _skin = null;
    }

    // ---- groups ----

    private static Rect ToScreen(Rect r) => new(r.x + _origin.X, r.y + _origin.Y, r.width, r.height);

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void BeginGroupInternal(Rect screenRect, Vector2? contentOrigin = null)
    {
        Groups.Push((_origin, _clip));
        _origin = contentOrigin ?? new Vector2(screenRect.x, screenRect.y);
        _clip = Intersect(_clip, screenRect);
        _canvas?.PushClip(_clip);
    }

    private static void EndGroupInternal()
    {
        if (Groups.Count == 0) return;
        (_origin, _clip) = Groups.Pop();
        _canvas?.PopClip();
    }

    /// <summary>Later controls are placed from the top left of the rectangle and cut off at its edges.</summary>
    public static void BeginGroup(Rect position)
    {
        if (!CheckDrawing()) return;
        BeginGroupInternal(ToScreen(position));
    }

    public static void EndGroup() => EndGroupInternal();

    private static bool CheckDrawing()
    {
        if (_canvas is not null) return true;
        Log.Error("GUI controls can only be drawn inside OnGUI");
        return false;
    }

    // ---- pointer ----

    /// <summary>Whether the pointer is over the screen rectangle, inside the clip, with no window above the current layer over it.</summary>
    private static bool Hit(Rect screenRect)
    {
        if (!screenRect.Contains(_mouse) || !_clip.Contains(_mouse)) return false;
        for (int i = _layer + 1; i < WindowOrder.Count; i++)
        {
            WindowState w = Windows[WindowOrder[i]];
            if (w.seen || _layer < 0)
                if (w.rect.Contains(_mouse)) return false;
        }
        return true;
    }

    // ---- drawing ----

    private static void DrawStyled(Rect screenRect, string text, GUIStyle style, GUIStyleState state)
    {
        Texture2D bg = state.background ?? style.normal.background;
        if (bg != null) _canvas.DrawTexture(bg, screenRect, Color.white);
        if (!string.IsNullOrEmpty(text)) DrawText(style.padding.Remove(screenRect), text, style, state.textColor, style.alignment, screenRect);
    }

    private static void DrawText(Rect area, string text, GUIStyle style, Color color, TextAnchor anchor, Rect? clipTo = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        int size = style.EffectiveFontSize;
        List<string> lines = Lines(text, style.wordWrap ? area.width : float.PositiveInfinity, size);
        float lineHeight = LineHeight(size);
        float blockHeight = lines.Count * lineHeight;
        float y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => area.y + (area.height - blockHeight) / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.yMax - blockHeight,
            _ => area.y,
        };
        bool clip = style.clipping == TextClipping.Clip;
        if (clip) _canvas.PushClip(Intersect(_clip, clipTo ?? area));
        foreach (string line in lines)
        {
            float w = _canvas.MeasureText(line, size).X;
            float x = anchor switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => area.x + (area.width - w) / 2f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => area.xMax - w,
                _ => area.x,
            };
            if (line.Length > 0) _canvas.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            y += lineHeight;
        }
        if (clip) _canvas.PopClip();
    }

    internal static float LineHeight(int size) => MathF.Ceiling(size * 1.25f);

    /// <summary>The text's lines: its own line breaks, and with a finite width each line wrapped at spaces to fit.</summary>
    internal static List<string> Lines(string text, float width, int size)
    {
        var lines = new List<string>();
        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || _canvas is null || _canvas.MeasureText(raw, size).X <= width)
            {
                lines.Add(raw);
                continue;
            }
            string current = "";
            foreach (string word in raw.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && _canvas.MeasureText(candidate, size).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>The height the style needs for the text at the width.</summary>
    internal static float CalcHeight(GUIStyle style, string text, float width)
    {
        int size = style.EffectiveFontSize;
        int count = string.IsNullOrEmpty(text) ? 1 : Lines(text, style.wordWrap ? width - style.padding.horizontal : float.PositiveInfinity, size).Count;
        return count * LineHeight(size) + style.padding.vertical;
    }

    /// <summary>The width the style needs for the text on one line.</summary>
    internal static float CalcWidth(GUIStyle style, string text)
    {
        int size = style.EffectiveFontSize;
        float widest = 0;
        foreach (string line in (text ?? "").Split('\n'))
            widest = MathF.Max(widest, _canvas?.MeasureText(line, size).X ?? line.Length * size * 0.5f);
        return MathF.Ceiling(widest) + style.padding.horizontal;
    }

    // ---- controls ----

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        if (!CheckDrawing()) return;
        _nextId++;
        DrawStyled(ToScreen(position), text, style ?? skin.label, (style ?? skin.label).normal);
    }

    public static void Box(Rect position, string text) => Box(position, text, skin.box);

    public static void Box(Rect position, string text, GUIStyle style)
    {
        if (!CheckDrawing()) return;
        _nextId++;
        DrawStyled(ToScreen(position), text, style ?? skin.box, (style ?? skin.box).normal);
    }

    public static void DrawTexture(Rect position, Texture texture)
    {
        if (!CheckDrawing() || texture == null) return;
        _canvas.DrawTexture(texture, ToScreen(position), Color.white);
    }

    /// <summary>True in the frame the pointer is let go over it after being pressed on it.</summary>
    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        if (!CheckDrawing()) return false;
        style ??= skin.button;
        int id = ++_nextId;
        Rect s = ToScreen(position);
        bool over = Hit(s);
        if (over && _down && _activeId == 0) _activeId = id;
        bool clicked = _up && _activeId == id && over;
        GUIStyleState state = _activeId == id && _held ? style.active : over ? style.hover : style.normal;
        DrawStyled(s, text, style, state);
        return clicked;
    }

    /// <summary>A read-only block of wrapped text on its own background.</summary>
    public static void TextArea(Rect position, string text, GUIStyle style = null)
    {
        if (!CheckDrawing()) return;
        _nextId++;
        style ??= skin.textArea;
        DrawStyled(ToScreen(position), text, style, style.normal);
    }

    // ---- windows ----

    /// <summary>
    /// A movable window in screen pixels, drawn over the other controls with <paramref name="func"/> drawing its
    /// contents from its top left. Returns its place, moved while it is being dragged (see <see cref="DragWindow(Rect)"/>).
    /// A window not asked for in a frame is closed.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string text, GUIStyle style = null)
    {
        if (!CheckDrawing()) return clientRect;
        if (!Windows.TryGetValue(id, out WindowState w))
        {
            w = new WindowState();
            Windows[id] = w;
            WindowOrder.Add(id);
        }
        if (w.dragging)
        {
            if (_held) clientRect = clientRect with { x = _mouse.X - w.grab.X, y = _mouse.Y - w.grab.Y };
            else w.dragging = false;
        }
        w.rect = clientRect;
        w.func = func;
        w.title = text ?? "";
        w.style = style ?? skin.window;
        w.seen = true;
        return clientRect;
    }

    /// <summary>Inside a window: pressing in the whole window (where no control took the press) drags it.</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 100000, 100000));

    /// <summary>Inside a window: pressing in this part of it (window pixels) drags it.</summary>
    public static void DragWindow(Rect position)
    {
        if (!CheckDrawing() || _currentWindow < 0 || !Windows.TryGetValue(_currentWindow, out WindowState w)) return;
        int id = ++_nextId;
        Rect s = Intersect(ToScreen(position), w.rect);
        if (_down && _activeId == 0 && Hit(s))
        {
            _activeId = id;
            w.dragging = true;
            w.grab = _mouse - new Vector2(w.rect.x, w.rect.y);
        }
    }

    // ---- scroll views ----

    /// <summary>
    /// A view of <paramref name="viewRect"/> through <paramref name="position"/>, scrolled by the wheel over it and
    /// by its vertical bar; returns the new scroll position. Close it with <see cref="EndScrollView"/>.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        if (!CheckDrawing()) return scrollPosition;
        int id = ++_nextId;
        int thumbId = ++_nextId;
        Rect s = ToScreen(position);
        bool needBar = viewRect.height > position.height;
        float contentWidth = needBar ? MathF.Max(0, position.width - ScrollbarWidth) : position.width;
        float maxY = MathF.Max(0, viewRect.height - position.height);
        float maxX = MathF.Max(0, viewRect.width - contentWidth);

        if (_wheel != 0 && !_wheelUsed && Hit(s))
        {
            scrollPosition.Y -= _wheel * WheelStep;
            _wheelUsed = true;
        }
        if (needBar)
        {
            var track = new Rect(s.xMax - ScrollbarWidth, s.y, ScrollbarWidth, s.height);
            float thumbH = MathF.Max(20f, s.height * position.height / viewRect.height);
            float travel = MathF.Max(1f, s.height - thumbH);
            if (_down && _activeId == 0 && Hit(track))
            {
                _activeId = thumbId;
                float thumbY = s.y + travel * (maxY > 0 ? Math.Clamp(scrollPosition.Y, 0, maxY) / maxY : 0);
                // pressed on the thumb: keep the grab point; on the track: centre the thumb on the pointer
                ScrollGrab[thumbId] = _mouse.Y >= thumbY && _mouse.Y < thumbY + thumbH ? _mouse.Y - thumbY : thumbH / 2f;
            }
            if (_activeId == thumbId && _held && ScrollGrab.TryGetValue(thumbId, out float grab))
                scrollPosition.Y = (_mouse.Y - grab - s.y) / travel * maxY;
            scrollPosition.Y = Math.Clamp(scrollPosition.Y, 0, maxY);
            float ty = s.y + travel * (maxY > 0 ? scrollPosition.Y / maxY : 0);
            DrawStyled(track, "", skin.verticalScrollbar, skin.verticalScrollbar.normal);
            DrawStyled(new Rect(track.x + 2, ty, ScrollbarWidth - 4, thumbH), "", skin.verticalScrollbarThumb, skin.verticalScrollbarThumb.normal);
        }
        scrollPosition.Y = Math.Clamp(float.IsNaN(scrollPosition.Y) ? 0 : scrollPosition.Y, 0, maxY);
        scrollPosition.X = Math.Clamp(float.IsNaN(scrollPosition.X) ? 0 : scrollPosition.X, 0, maxX);
        BeginGroupInternal(new Rect(s.x, s.y, contentWidth, s.height), new Vector2(s.x - scrollPosition.X + viewRect.x, s.y - scrollPosition.Y + viewRect.y));
        return scrollPosition;
    }

    public static void EndScrollView() => EndGroupInternal();
}

/// <summary>Draws the immediate-mode interface of every active component that has one, then the windows over it.</summary>
public static class ImmediateGui
{
    /// <summary>One frame: components in creation order, each guarded, then the windows.</summary>
    public static void Draw(IGuiCanvas canvas)
    {
        if (canvas is null) return;
        GUI.BeginFrame(canvas);
        try
        {
            foreach (Behaviour b in World.Current.LiveBehaviours().ToArray())
            {
                if (b is not IOnGUI gui || !b.isActiveAndEnabled) continue;
                try { gui.OnGUI(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnGUI on '{b.name}'"); }
                GUI.EndComponent();
            }
            GUI.DrawWindows();
        }
        finally { GUI.EndFrame(); }
    }

    /// <summary>Forgets windows, drags and layout caches; for tests.</summary>
    public static void Reset() => GUI.ResetForTests();
}
