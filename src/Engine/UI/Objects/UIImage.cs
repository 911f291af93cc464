using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>A picture: a package item (stretched or in nine slices), or a texture given directly (a camera's picture too).</summary>
public sealed class UIImage : UIObject
{
    private UIPackageItem _item;
    private Texture _texture;

    public Color color = Color.white;
    public FlipType flip;

    /// <summary>How a camera's picture meets what is below: blended, or (<see cref="BlendMode.Opaque"/>) replacing it.</summary>
    public BlendMode blendMode = BlendMode.Alpha;

    /// <summary>Overrides the item's stretching centre (pixels of the picture from its top left).</summary>
    public Rect? scale9Grid;

    /// <summary>The part of a texture given directly that is shown, 0..1 from its bottom left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Where the picture lies in its texture, 0..1 from the bottom left (a sprite's place in its atlas).</summary>
    public Rect textureUVRect
    {
        get
        {
            if (_texture is not null) return uvRect;
            Sprite s = _item?.sprite;
            if (s?.texture is not { } t) return new Rect(0, 0, 1, 1);
            return new Rect(s.rect.x / t.width, s.rect.y / t.height, s.rect.width / t.width, s.rect.height / t.height);
        }
    }

    /// <summary>The stretching centre drawn with: its own or its package item's; null when it stretches whole.</summary>
    public Rect? activeScale9Grid => _texture is not null ? scale9Grid : scale9Grid ?? _item?.scale9Grid;

    /// <summary>The picture's own size in pixels (its sprite's, or the part of a texture given directly).</summary>
    public Vector2 sourceSize
    {
        get
        {
            if (_texture is not null) return new Vector2(uvRect.width * _texture.width, uvRect.height * _texture.height);
            Sprite s = _item?.sprite;
            return s is null ? Vector2.Zero : new Vector2(s.rect.width, s.rect.height);
        }
    }

    internal void SetItem(UIPackageItem item)
    {
        _item = item;
        packageItem = item;
        _texture = null;
        if (item is not null && width == 0 && height == 0)
        {
            _ = item.sprite; // reads the size of a picture whose description gave none
            SetSize(item.width, item.height);
        }
    }

    /// <summary>The address of the picture shown; setting it shows that item.</summary>
    public string url
    {
        get => _item?.url;
        set
        {
            UIPackageItem item = UIPackage.GetItemByURL(value);
            if (item is not null && item.type != PackageItemType.Image) item = null;
            if (item is null && !string.IsNullOrEmpty(value)) Log.Error($"No interface picture at {value}");
            SetItem(item);
        }
    }

    /// <summary>A texture shown whole, in place of a package picture: a picture's pixels or a camera's render texture.</summary>
    public Texture texture
    {
        get => _texture ?? _item?.texture;
        set
        {
            _texture = value;
            if (value is not null) _item = null;
        }
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        var r = new Rect(0, 0, width, height);
        Color c = color.WithAlpha(color.a * alphaValue);
        if (_texture is RenderTexture rt)
        {
            ctx.Quad(rt, m, r, new Vector4(uvRect.xMin, uvRect.yMin, uvRect.xMax, uvRect.yMax), c, blendMode != BlendMode.Opaque);
            return;
        }
        if (_texture is Texture2D t2)
        {
            if (t2.IsDestroyed) return;
            var part = new Rect(uvRect.x * t2.width, uvRect.y * t2.height, uvRect.width * t2.width, uvRect.height * t2.height);
            var s = new Sprite(t2, part, new Vector2(0.5f, 0.5f));
            UISprites.Draw(ctx, m, r, s, scale9Grid, c, flip);
            return;
        }
        if (_item?.sprite is not { } sprite) return;
        UISprites.Draw(ctx, m, r, sprite, scale9Grid ?? _item.scale9Grid, c, flip);
    }
}

/// <summary>
/// A plain shape (a filled rectangle with an optional outline), or an empty placeholder whose place another
/// object fills: its native object is drawn inside it (a rendered 3D view, say).
/// </summary>
public sealed class UIGraph : UIObject
{
    private bool _hasShape;
    private int _lineSize;
    private Color _lineColor = Color.black, _fillColor = Color.white;
    private UIObject _native;

    public void DrawRect(float w, float h, int lineSize, Color lineColor, Color fillColor)
    {
        SetSize(w, h);
        _hasShape = true;
        _lineSize = Math.Max(0, lineSize);
        _lineColor = lineColor;
        _fillColor = fillColor;
    }

    /// <summary>Takes the shape away; the graph is then an empty placeholder that catches no touches.</summary>
    public void Clear() => _hasShape = false;

    public bool hasShape => _hasShape;

    public Color color
    {
        get => _fillColor;
        set
        {
            _fillColor = value;
            _hasShape = true;
        }
    }

    /// <summary>The object shown in its place, in its own space; it is not a child and takes no touches.</summary>
    public UIObject nativeObject => _native;

    public void SetNativeObject(UIObject o)
    {
        if (ReferenceEquals(o, _native)) return;
        bool stage = onStage;
        if (_native is not null)
        {
            if (stage) _native.NotifyStageChange(false);
            _native.nativeHost = null;
        }
        _native = o;
        if (o is null) return;
        o.RemoveFromParent();
        o.nativeHost = this;
        if (stage) o.NotifyStageChange(true);
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        if (_hasShape)
        {
            var r = new Rect(0, 0, width, height);
            ctx.Fill(m, r, _fillColor.WithAlpha(_fillColor.a * alphaValue));
            if (_lineSize > 0)
            {
                float l = _lineSize;
                Color lc = _lineColor.WithAlpha(_lineColor.a * alphaValue);
                ctx.Fill(m, new Rect(0, 0, width, l), lc);
                ctx.Fill(m, new Rect(0, height - l, width, l), lc);
                ctx.Fill(m, new Rect(0, l, l, height - 2 * l), lc);
                ctx.Fill(m, new Rect(width - l, l, l, height - 2 * l), lc);
            }
        }
        if (_native is { isDisposed: false } n && n.internalVisible)
            ctx.DrawObject(n, n.localMatrix * m, alphaValue * n.alpha);
    }

    internal override UIObject HitTest(Vector2 local) => _hasShape ? base.HitTest(local) : null;

    public override void Dispose()
    {
        SetNativeObject(null);
        base.Dispose();
    }
}
