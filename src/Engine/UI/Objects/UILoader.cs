/*
 * Resolves an address to a package picture, a package component or an external texture and draws
 * it fitted into the loader's box. Changing url or texture first clears the old content, so at
 * most one of the three content fields is set. ContentSize reads whichever is set, FitToContent
 * may size the box from it, and ContentRect works out the placement on each draw. A component made
 * here belongs to the loader: it is hosted rather than added as a child, so the loader passes on
 * stage entry, frame updates and drawing, and disposes it.
 */
using System.Numerics;

namespace Tidewright.Engine.UI;

public enum FillType
{
    /// <summary>The content at its own size.</summary>
    None,
    /// <summary>As large as fits, keeping its shape.</summary>
    Scale,
    /// <summary>
    /// Fills the box's height and keeps the shape, so the width may fall short of the box or go
    /// past it.
    /// </summary>
    ScaleMatchHeight,
    /// <summary>
    /// Fills the box's width and keeps the shape, so the height may fall short or go past.
    /// </summary>
    ScaleMatchWidth,
    /// <summary>Stretched to the box.</summary>
    ScaleFree,
    /// <summary>Covers the box, keeping its shape.</summary>
    ScaleNoBorder,
}

/// <summary>
/// Shows what an address names: a package picture or component ("ui://package/item"), or, for any other address,
/// a texture from <see cref="externalLoader"/> (the built-in resources by default), fitted into its box.
/// </summary>
public sealed class UILoader : UIObject
{
    private string _url;
    private UIPackageItem _item;
    private Texture2D _texture;
    private UIObject _content;

    public FillType fill;
    public AlignType align;
    public VertAlignType verticalAlign;
    public Color color = Color.white;
    /// <summary>The box takes the content's size.</summary>
    public bool autoSize;

    /// <summary>Textures for addresses that are not package items.</summary>
    public static Func<string, Texture2D> externalLoader = path => Resources.Load<Texture2D>(path);

    public string url
    {
        get => _url;
        set
        {
            // Setting the same address again does not reload it.
            if (_url == value) return;
            _url = value;
            Load();
        }
    }

    public override string icon { get => url; set => url = value; }

    /// <summary>A texture shown in place of an address.</summary>
    public Texture2D texture
    {
        get => _texture ?? _item?.texture;
        set
        {
            Clear();
            _texture = value;
            FitToContent();
        }
    }

    /// <summary>The component shown, when the address names one.</summary>
    public UIComponent component => _content as UIComponent;

    private void Clear()
    {
        // The package item and the texture are only let go, since others may be using them; the
        // component was created by this loader and is disposed with it.
        _item = null;
        _texture = null;
        if (_content is not null)
        {
            _content.nativeHost = null;
            _content.Dispose();
            _content = null;
        }
    }

    private void Load()
    {
        // Runs before the check for an empty address, so setting null or "" empties the loader.
        Clear();
        if (string.IsNullOrEmpty(_url)) return;
        if (_url.StartsWith(UIPackage.URLPrefix, StringComparison.Ordinal))
        {
            UIPackageItem item = UIPackage.GetItemByURL(_url);
            if (item is null) { Log.Warning($"Interface loader '{name}': no item at {_url}"); return; }
            if (item.type == PackageItemType.Image) _item = item;
            else if (item.type == PackageItemType.Component)
            {
                _content = UIObjectFactory.CreateObject(item);
                if (_content is not null)
                {
                    _content.nativeHost = this;
                    // A hosted component is not a child, so it has to be told that it is on stage
                    // when the loader already is.
                    if (onStage) _content.NotifyStageChange(true);
                }
            }
            else Log.Warning($"Interface loader '{name}': {_url} is not a picture or a component");
        }
        else
        {
            // If the loader function throws, _texture stays null from Clear, so the exception is
            // logged and the warning below follows.
            try { _texture = externalLoader?.Invoke(_url); }
            catch (Exception e) { Log.Exception(e, $"Interface loader '{name}' loading {_url}"); }
            if (_texture is null) Log.Warning($"Interface loader '{name}': no texture at {_url}");
        }
        FitToContent();
    }

    private Vector2 ContentSize()
    {
        // The sprite is read first because that can fill in the item's width and height when its
        // description gave none.
        if (_item is not null) { _ = _item.sprite; return new Vector2(_item.width, _item.height); }
        if (_texture is not null) return new Vector2(_texture.width, _texture.height);
        if (_content is not null) return new Vector2(_content.width, _content.height);
        return Vector2.Zero;
    }

    private void FitToContent()
    {
        if (!autoSize) return;
        Vector2 s = ContentSize();
        // Empty content leaves the box as it is instead of collapsing it to zero.
        if (s.X > 0 && s.Y > 0) SetSize(s.X, s.Y);
    }

    /// <summary>Where the content goes in the box, and its scale.</summary>
    internal Rect ContentRect()
    {
        Vector2 s = ContentSize();
        // Avoids dividing by zero below; Draw takes the empty rectangle as nothing to show.
        if (s.X <= 0 || s.Y <= 0) return new Rect(0, 0, 0, 0);
        float w = s.X, h = s.Y;
        // For a 200 by 100 box and 100 by 100 content, sx is 2 and sy is 1. Scale takes the
        // smaller and gives 100 by 100, ScaleNoBorder the larger and gives 200 by 200, and
        // ScaleFree gives 200 by 100.
        float sx = width / w, sy = height / h;
        switch (fill)
        {
            case FillType.Scale: { float k = MathF.Min(sx, sy); w *= k; h *= k; break; }
            case FillType.ScaleNoBorder: { float k = MathF.Max(sx, sy); w *= k; h *= k; break; }
            case FillType.ScaleMatchHeight: w *= sy; h = height; break;
            case FillType.ScaleMatchWidth: h *= sx; w = width; break;
            case FillType.ScaleFree: w = width; h = height; break;
        }
        // Content larger than the box gets a negative offset when centred or aligned to the far
        // side: 200 high in a box of 100 starts at -50. The position is then rounded down to whole
        // units, the size is not.
        float x = align switch { AlignType.Center => (width - w) / 2f, AlignType.Right => width - w, _ => 0f };
        float y = verticalAlign switch { VertAlignType.Middle => (height - h) / 2f, VertAlignType.Bottom => height - h, _ => 0f };
        return new Rect(MathF.Floor(x), MathF.Floor(y), w, h);
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        Rect r = ContentRect();
        if (r.width <= 0 || r.height <= 0) return;
        Color c = color.WithAlpha(color.a * alphaValue);
        if (_item?.sprite is { } sprite) UISprites.Draw(ctx, m, r, sprite, _item.scale9Grid, c, FlipType.None);
        else if (_texture is { IsDestroyed: false } t)
            UISprites.Draw(ctx, m, r, new Sprite(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f)), null, c, FlipType.None);
        else if (_content is { isDisposed: false } content && content.internalVisible)
        {
            // The component keeps its own size and is scaled by the matrix: first scaled about its
            // top left, then moved to its place in the box, then taken through the loader's
            // matrix. The loader's colour is not applied to it, only the alpha.
            Matrix3x2 cm = Matrix3x2.CreateScale(r.width / content.width, r.height / content.height) * Matrix3x2.CreateTranslation(r.x, r.y) * m;
            ctx.DrawObject(content, cm, alphaValue * content.alpha);
        }
    }

    internal override void FrameUpdate(float deltaTime)
    {
        // Passed on by hand because the component is not in a child list; a hidden one is not
        // updated.
        if (_content is { isDisposed: false } c && c.internalVisible) c.FrameUpdate(deltaTime);
    }

    public override void Dispose()
    {
        // Disposes the hosted component before the loader itself.
        Clear();
        base.Dispose();
    }
}
