using System.Numerics;

namespace Tidewright.Engine.UI;

public enum AlignType { Left, Center, Right }
public enum VertAlignType { Top, Middle, Bottom }

public enum AutoSizeType
{
    /// <summary>The box keeps its size; text wraps at its width.</summary>
    None,
    /// <summary>The box takes the text's size; no wrapping.</summary>
    Both,
    /// <summary>Text wraps at the box's width and the box takes the text's height.</summary>
    Height,
    /// <summary>The box keeps its size and the text shrinks to fit.</summary>
    Shrink,
}

/// <summary>
/// A text. Plain by default; with <see cref="bracketMarkupEnabled"/> it reads bracket markup through
/// <see cref="BracketMarkupParser.inst"/>, and with <see cref="htmlEnabled"/> the tag form, so it can show colours,
/// sizes, styles, links and pictures of package items. Code points in its emoji map show as their pictures.
/// </summary>
public class UIText : UIObject
{
    protected string _text = "";
    private string _font;
    private float _fontSize = 24f, _leading = 3f, _letterSpacing;
    private Color _color = Color.white, _strokeColor = Color.black;
    private AlignType _align;
    private VertAlignType _valign;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine, _bold, _italic, _underline, _html, _bracket;
    private int _stroke;
    private Dictionary<uint, UIEmoji> _emojies;
    private TextLayout _layout;
    private bool _dirty = true, _sizing;
    private int _fontsVersion = -1, _scaleVersion = -1;
    private float _shrink = 1f;

    public override string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            MarkDirty();
        }
    }

    /// <summary>The font family; null is the default (Latin with a Chinese fallback).</summary>
    public string font { get => _font; set { _font = value; MarkDirty(); } }
    public float fontSize { get => _fontSize; set { _fontSize = Math.Clamp(value, 1f, 512f); MarkDirty(); } }
    public Color color { get => _color; set { _color = value; MarkDirty(); } }
    public AlignType align { get => _align; set => _align = value; }
    public VertAlignType verticalAlign { get => _valign; set => _valign = value; }
    public AutoSizeType autoSize { get => _autoSize; set { _autoSize = value; MarkDirty(); } }
    public bool singleLine { get => _singleLine; set { _singleLine = value; MarkDirty(); } }
    /// <summary>Space between lines.</summary>
    public float leading { get => _leading; set { _leading = value; MarkDirty(); } }
    public float letterSpacing { get => _letterSpacing; set { _letterSpacing = value; MarkDirty(); } }
    public bool bold { get => _bold; set { _bold = value; MarkDirty(); } }
    public bool italic { get => _italic; set { _italic = value; MarkDirty(); } }
    public bool underline { get => _underline; set { _underline = value; MarkDirty(); } }
    public bool htmlEnabled { get => _html; set { _html = value; MarkDirty(); } }
    public bool bracketMarkupEnabled { get => _bracket; set { _bracket = value; MarkDirty(); } }
    /// <summary>Outline width in interface units (0 none).</summary>
    public int stroke { get => _stroke; set => _stroke = Math.Max(0, value); }
    public Color strokeColor { get => _strokeColor; set => _strokeColor = value; }

    /// <summary>Code points shown as emoji pictures; null when none.</summary>
    public Dictionary<uint, UIEmoji> emojies
    {
        get => _emojies;
        set { _emojies = value; MarkDirty(); }
    }

    public float textWidth { get { EnsureLayout(); return _layout.width; } }
    public float textHeight { get { EnsureLayout(); return _layout.height; } }

    /// <summary>How many lines the text takes now.</summary>
    public int lineCount { get { EnsureLayout(); return _layout.lines.Count; } }

    /// <summary>Lays the text out again; a text that sizes itself does so at once, so its size reads right away.</summary>
    public void MarkDirty()
    {
        _dirty = true;
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height && !_sizing) EnsureLayout();
    }

    /// <summary>What is laid out: the text, or what stands for it (an input's prompt or password dots).</summary>
    protected virtual string shownText => _text;
    protected virtual Color shownColor => _color;
    protected virtual bool shownAsMarkup => _html || _bracket;

    protected override void OnSizeChanged()
    {
        if (!_sizing) MarkDirty();
    }

    internal override UIObject HitTest(Vector2 local)
    {
        EnsureLayout();
        return base.HitTest(local);
    }

    internal void EnsureLayout()
    {
        if (!_dirty && _layout is not null && _fontsVersion == UIFonts.version && _scaleVersion == UIContentScaler.version) return;
        _dirty = false;
        _fontsVersion = UIFonts.version;
        _scaleVersion = UIContentScaler.version;
        string shown = shownText ?? "";
        if (_singleLine) shown = shown.Replace("\r", "").Replace('\n', ' ');
        var style = new TextStyle(_font, _fontSize, shownColor, _bold, _italic, _underline, null);
        List<TextElement> elements;
        if (shownAsMarkup)
        {
            string tags = _bracket ? BracketMarkupParser.inst.Parse(shown) : shown;
            elements = RichTextParser.Parse(tags, style);
        }
        else elements = new List<TextElement> { new TextRun { text = shown, style = style } };
        bool wraps = !_singleLine && _autoSize is AutoSizeType.None or AutoSizeType.Height;
        _layout = TextLayout.Build(elements, _emojies, wraps ? MathF.Max(width, 1f) : float.PositiveInfinity, _leading, _letterSpacing, _fontSize);
        _shrink = 1f;
        _sizing = true;
        try
        {
            switch (_autoSize)
            {
                case AutoSizeType.Both: SetSize(MathF.Ceiling(_layout.width), MathF.Ceiling(_layout.height)); break;
                case AutoSizeType.Height: SetSize(width, MathF.Ceiling(_layout.height)); break;
                case AutoSizeType.Shrink:
                    if (_layout.width > width || _layout.height > height)
                        _shrink = MathF.Max(0.1f, MathF.Min(_layout.width > 0 ? width / _layout.width : 1f, _layout.height > 0 ? height / _layout.height : 1f));
                    break;
            }
        }
        finally { _sizing = false; }
    }

    internal TextLayout layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The laid-out piece under a point of its space, for links.</summary>
    internal bool TryGetBoxAt(Vector2 local, out LaidBox box)
    {
        EnsureLayout();
        Vector2 origin = ContentOrigin();
        foreach (LaidBox b in _layout.boxes)
        {
            LaidLine line = _layout.lines[b.line];
            float lx = origin.X + LineOffset(line), ly = origin.Y;
            var r = new Rect(lx + b.x * _shrink, ly + line.y * _shrink, b.width * _shrink, line.height * _shrink);
            if (r.Contains(local)) { box = b; return true; }
        }
        box = default;
        return false;
    }

    private float LineOffset(LaidLine line) => _align switch
    {
        AlignType.Center => MathF.Floor((width - line.width * _shrink) / 2f),
        AlignType.Right => width - line.width * _shrink,
        _ => 0f,
    };

    private Vector2 ContentOrigin()
    {
        float h = _layout.height * _shrink;
        float oy = _valign switch { VertAlignType.Middle => MathF.Floor((height - h) / 2f), VertAlignType.Bottom => height - h, _ => 0f };
        return new Vector2(0f, oy);
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        EnsureLayout();
        if (_layout.boxes.Count == 0) { DrawExtras(ctx, m, alphaValue); return; }
        UIFonts.FlushPages();
        Vector2 origin = ContentOrigin();
        Matrix3x2 tm = _shrink == 1f ? m : Matrix3x2.CreateScale(_shrink) * m;
        if (_shrink != 1f) origin /= _shrink;
        if (_stroke > 0)
        {
            float s = _stroke;
            foreach (Vector2 d in new[] { new Vector2(-s, 0), new Vector2(s, 0), new Vector2(0, -s), new Vector2(0, s), new Vector2(-s, -s), new Vector2(s, s), new Vector2(-s, s), new Vector2(s, -s) })
                DrawBoxes(ctx, tm, origin + d, alphaValue, _strokeColor, false);
        }
        DrawBoxes(ctx, tm, origin, alphaValue, null, true);
        DrawExtras(ctx, m, alphaValue);
    }

    /// <summary>What a kind draws over its text (an input's caret).</summary>
    internal virtual void DrawExtras(UIDrawContext ctx, Matrix3x2 m, float alphaValue) { }

    private void DrawBoxes(UIDrawContext ctx, Matrix3x2 m, Vector2 origin, float alphaValue, Color? overrideColor, bool withImages)
    {
        foreach (LaidBox b in _layout.boxes)
        {
            LaidLine line = _layout.lines[b.line];
            float lx = origin.X + LineOffset(line) / _shrink;
            float bx = lx + b.x, by = origin.Y + b.y;
            if (b.isImage)
            {
                if (withImages && b.image is not null)
                    UISprites.Draw(ctx, m, new Rect(bx, by, b.width, b.height), b.image, Color.white.WithAlpha(alphaValue), FlipType.None);
                continue;
            }
            Color c = (overrideColor ?? b.style.color);
            c = c.WithAlpha(c.a * alphaValue);
            Glyph g = b.glyph;
            if (g is not null && g.page is not null && !b.isSpace)
            {
                float s = b.scale;
                var r = new Rect(bx + g.offsetX * s, by + g.offsetY * s, g.width * s, g.height * s);
                if (b.style.italic) ctx.QuadSkewed(g.page.texture, m, r, g.uv, c, r.height * 0.2f);
                else ctx.Quad(g.page.texture, m, r, g.uv, c);
            }
            if (b.style.underline && withImages)
                ctx.Fill(m, new Rect(bx, by + b.height - MathF.Max(1f, b.style.size / 16f), b.width, MathF.Max(1f, b.style.size / 16f)), c);
        }
    }
}

/// <summary>A text that reads the tag form (and bracket markup when asked) and tells of clicks on its links.</summary>
public class UIRichText : UIText
{
    public UIRichText()
    {
        htmlEnabled = true;
        onClick.Add(OnClicked);
    }

    /// <summary>Raised with the link's address as data when a link is clicked.</summary>
    public EventListener onClickLink => GetListener("onClickLink");

    private void OnClicked(EventContext ctx)
    {
        if (ctx.inputEvent is null || !ReferenceEquals(ctx.initiator, this)) return;
        if (TryGetBoxAt(GlobalToLocal(ctx.inputEvent.position), out LaidBox box) && !string.IsNullOrEmpty(box.style?.link))
            onClickLink.Call(box.style.link);
    }
}
