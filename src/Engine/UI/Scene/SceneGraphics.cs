using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>Something drawn in the rectangle of its scene object on a canvas.</summary>
public abstract class SceneGraphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Takes the pointer.</summary>
    public bool raycastTarget = true;

    public RectNode rectNode => gameObject?.GetComponent<RectNode>();

    /// <summary>Draws into a rectangle of the given size; <paramref name="m"/> maps its top-left space to stage pixels.</summary>
    internal abstract void Draw(UIDrawContext ctx, Matrix3x2 m, Vector2 size);
}

/// <summary>A texture drawn into its rectangle (part of it by <see cref="uvRect"/>); a plain colour without one.</summary>
public sealed class RawImage : SceneGraphic
{
    public Texture2D texture;
    /// <summary>The part of the texture shown, 0..1 from its bottom left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, Vector2 size)
    {
        Texture2D t = texture != null ? texture : Texture2D.whiteTexture;
        ctx.Quad(t, m, new Rect(0, 0, size.X, size.Y), new Vector4(uvRect.x, uvRect.y, uvRect.xMax, uvRect.yMax), color);
    }
}

/// <summary>A text drawn in its rectangle, laid out as the toolkit's texts are.</summary>
public sealed class TextLabel : SceneGraphic
{
    private UIText _text = new() { autoSize = AutoSizeType.None };

    public TextLabel() { raycastTarget = false; }

    // a copy gets its own text object with the same settings
    protected internal override void OnCloned(Component source)
    {
        UIText from = ((TextLabel)source)._text;
        _text = new UIText { autoSize = AutoSizeType.None, fontSize = from.fontSize, align = from.align, verticalAlign = from.verticalAlign, text = from.text };
    }

    public string text
    {
        get => _text.text;
        set => _text.text = value;
    }

    public float fontSize
    {
        get => _text.fontSize;
        set => _text.fontSize = value;
    }

    public AlignType alignment
    {
        get => _text.align;
        set => _text.align = value;
    }

    public VertAlignType verticalAlignment
    {
        get => _text.verticalAlign;
        set => _text.verticalAlign = value;
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, Vector2 size)
    {
        _text.SetSize(size.X, size.Y);
        _text.color = color;
        _text.Draw(ctx, m, 1f);
    }
}

/// <summary>Listeners of a scene button's click.</summary>
public sealed class ButtonClickedEvent : EventListeners
{
    public ButtonClickedEvent() : base("Button click listener") { }

    public void Invoke() => CallListeners();
}

/// <summary>A button of the engine's own interface: a click on its object raises <see cref="onClick"/>.</summary>
public sealed class ClickButton : Behaviour, IPointerClickHandler, IClickSource
{
    public ButtonClickedEvent onClick = new();
    public bool interactable = true;

    // listeners added at run time belong to the original, not to its copies
    protected internal override void OnCloned(Component source) => onClick = new ButtonClickedEvent();

    event Action IClickSource.onClick
    {
        add => onClick.AddListener(value);
        remove => onClick.RemoveListener(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
