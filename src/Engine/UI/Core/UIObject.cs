using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// A node of the interface's display tree. Positions and sizes are interface units (the design resolution's
/// pixels), origin at the parent's top left, y down. The pivot (0..1 of the size) is where scale and rotation
/// act; with <see cref="pivotAsAnchor"/> the position names the pivot rather than the top-left corner.
/// Rotation is in degrees, clockwise on screen.
/// </summary>
public class UIObject
{
    private float _x, _y, _width, _height, _scaleX = 1f, _scaleY = 1f, _rotation, _pivotX, _pivotY, _alpha = 1f;
    private bool _pivotAsAnchor, _visible = true, _touchable = true, _grayed;
    internal bool gearVisible = true;
    internal UIComponent parentComponent;
    private Dictionary<string, EventListener> _listeners;
    private List<Relation> _relations;
    private List<UIObject> _dependents;
    private string _displayName;

    public string name = "";
    /// <summary>A free slot for the game's own data (a port id, a record).</summary>
    public object data;
    /// <summary>The package item it was made from, if any.</summary>
    public UIPackageItem packageItem { get; internal set; }
    public string resourceURL => packageItem?.url;

    /// <summary>The name of its node in the display list; components shown as windows are "Window - " + their name.</summary>
    public string displayName
    {
        get => _displayName ?? name;
        set => _displayName = value;
    }

    public bool isDisposed { get; private set; }

    public UIComponent parent => parentComponent;

    // a graph's native object hangs on the graph rather than in a child list
    internal UIObject nativeHost;
    internal UIObject container => (UIObject)parentComponent ?? nativeHost;

    // ---- placement ----

    public float x { get => _x; set => SetXY(value, _y); }
    public float y { get => _y; set => SetXY(_x, value); }
    public Vector2 xy { get => new(_x, _y); set => SetXY(value.X, value.Y); }

    public void SetXY(float xv, float yv)
    {
        if (_x == xv && _y == yv) return;
        _x = xv;
        _y = yv;
        OnPositionChanged();
    }

    public float width { get => _width; set => SetSize(value, _height); }
    public float height { get => _height; set => SetSize(_width, value); }
    public Vector2 size { get => new(_width, _height); set => SetSize(value.X, value.Y); }

    public void SetSize(float w, float h)
    {
        if (!float.IsFinite(w) || !float.IsFinite(h)) { Log.Error($"Interface object '{name}': size {w} x {h} refused"); return; }
        w = MathF.Max(0f, w);
        h = MathF.Max(0f, h);
        if (_width == w && _height == h) return;
        float dw = w - _width, dh = h - _height;
        _width = w;
        _height = h;
        OnSizeChanged();
        if (_dependents is not null)
            foreach (UIObject d in _dependents.ToArray()) d.FollowSize(this, dw, dh);
        if (_listeners is not null && _listeners.ContainsKey("onSizeChanged")) DispatchEvent("onSizeChanged");
    }

    public float scaleX { get => _scaleX; set => _scaleX = value; }
    public float scaleY { get => _scaleY; set => _scaleY = value; }

    public void SetScale(float sx, float sy)
    {
        _scaleX = sx;
        _scaleY = sy;
    }

    public float rotation { get => _rotation; set => _rotation = value; }
    public float pivotX { get => _pivotX; set => SetPivot(value, _pivotY, _pivotAsAnchor); }
    public float pivotY { get => _pivotY; set => SetPivot(_pivotX, value, _pivotAsAnchor); }
    public bool pivotAsAnchor => _pivotAsAnchor;

    public void SetPivot(float px, float py, bool asAnchor = false)
    {
        _pivotX = px;
        _pivotY = py;
        _pivotAsAnchor = asAnchor;
    }

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    public bool visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>Shown: visible and not hidden by a controller page.</summary>
    public bool internalVisible => _visible && gearVisible;

    /// <summary>Whether the pointer can hit it (and, for a component, its children).</summary>
    public bool touchable { get => _touchable; set => _touchable = value; }

    /// <summary>Drawn dimmed and not touchable while set.</summary>
    public bool grayed
    {
        get => _grayed;
        set => _grayed = value;
    }

    /// <summary>Touchable and not grayed.</summary>
    public bool enabled
    {
        get => !_grayed && _touchable;
        set
        {
            grayed = !value;
            touchable = value;
        }
    }

    public void Center() => Center(parentComponent ?? (UIObject)UIRoot.inst);

    public void Center(UIObject within)
    {
        if (within is null) return;
        SetXY(MathF.Floor((within.width - _width) / 2f), MathF.Floor((within.height - _height) / 2f));
    }

    /// <summary>Takes the root's size and follows it when the screen changes.</summary>
    public void MakeFullScreen()
    {
        UIRoot r = UIRoot.inst;
        SetSize(r.width, r.height);
        AddRelation(r, RelationType.Size);
    }

    // ---- relations: follow another object's size changes ----

    public void AddRelation(UIObject target, RelationType type)
    {
        if (target is null || ReferenceEquals(target, this)) return;
        _relations ??= new List<Relation>();
        if (_relations.Any(r => ReferenceEquals(r.target, target) && r.type == type)) return;
        _relations.Add(new Relation(target, type));
        target._dependents ??= new List<UIObject>();
        if (!target._dependents.Contains(this)) target._dependents.Add(this);
    }

    public void RemoveRelation(UIObject target, RelationType type)
    {
        if (_relations is null || target is null) return;
        _relations.RemoveAll(r => ReferenceEquals(r.target, target) && r.type == type);
        if (!_relations.Any(r => ReferenceEquals(r.target, target))) target._dependents?.Remove(this);
    }

    public void ClearRelations()
    {
        if (_relations is null) return;
        foreach (Relation r in _relations) r.target._dependents?.Remove(this);
        _relations.Clear();
    }

    private void FollowSize(UIObject target, float dw, float dh)
    {
        if (_relations is null) return;
        float nx = _x, ny = _y, nw = _width, nh = _height;
        foreach (Relation r in _relations)
        {
            if (!ReferenceEquals(r.target, target)) continue;
            switch (r.type)
            {
                case RelationType.Right_Right: nx += dw; break;
                case RelationType.Center_Center: nx += dw / 2f; break;
                case RelationType.Bottom_Bottom: ny += dh; break;
                case RelationType.Middle_Middle: ny += dh / 2f; break;
                case RelationType.Width: nw += dw; break;
                case RelationType.Height: nh += dh; break;
                case RelationType.Size: nw += dw; nh += dh; break;
            }
        }
        SetXY(nx, ny);
        SetSize(nw, nh);
    }

    // ---- shown on some pages of a controller only ----

    internal UIController gearController;
    private string[] _gearPages;

    /// <summary>Shows it only while the controller (of its parent) is on one of the pages; null to always show it.</summary>
    public void SetVisibleOn(UIController controller, params string[] pages)
    {
        gearController = controller;
        _gearPages = pages ?? Array.Empty<string>();
        ApplyGear();
    }

    internal void ApplyGear() =>
        gearVisible = gearController is null || _gearPages.Contains(gearController.selectedPage);

    /// <summary>Tells it and everything below it that they joined or left a stage.</summary>
    internal void NotifyStageChange(bool added)
    {
        DispatchEvent(added ? "onAddedToStage" : "onRemovedFromStage");
        if (this is UIComponent c)
            foreach (UIObject child in c.children.ToArray()) child.NotifyStageChange(added);
        else if (this is UIGraph g && g.nativeObject is not null) g.nativeObject.NotifyStageChange(added);
    }

    protected virtual void OnSizeChanged() { }
    protected virtual void OnPositionChanged() { }

    // ---- the tree ----

    /// <summary>The top of its tree: the root, a world panel's interface, or itself when it hangs nowhere.</summary>
    public UIObject topObject
    {
        get
        {
            UIObject o = this;
            while (o.container is not null) o = o.container;
            return o;
        }
    }

    /// <summary>On the screen's root or in a world-space panel.</summary>
    public bool onStage => topObject is UIComponent top && top.surface is { IsActive: true };

    public UIRoot root => topObject as UIRoot;

    public void RemoveFromParent() => parentComponent?.RemoveChild(this);

    public bool IsChildOf(UIObject ancestor)
    {
        for (UIObject o = container; o is not null; o = o.container)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    // ---- coordinates ----

    /// <summary>From its own space to its parent's child space.</summary>
    public Matrix3x2 localMatrix
    {
        get
        {
            bool transformed = _scaleX != 1f || _scaleY != 1f || _rotation != 0f;
            var pivot = new Vector2(_pivotX * _width, _pivotY * _height);
            if (!transformed)
            {
                Vector2 at = _pivotAsAnchor ? new Vector2(_x, _y) - pivot : new Vector2(_x, _y);
                return Matrix3x2.CreateTranslation(at);
            }
            Matrix3x2 m = Matrix3x2.CreateTranslation(-pivot)
                          * Matrix3x2.CreateScale(_scaleX, _scaleY)
                          * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f);
            return m * Matrix3x2.CreateTranslation(_pivotAsAnchor ? new Vector2(_x, _y) : new Vector2(_x, _y) + pivot);
        }
    }

    /// <summary>From its own space to the space of the top of its tree (root units for screen objects).</summary>
    public Matrix3x2 LocalToTopMatrix()
    {
        Matrix3x2 m = Matrix3x2.Identity;
        for (UIObject o = this; o.container is not null; o = o.container)
            m = m * o.localMatrix * (o.parentComponent?.childToLocal ?? Matrix3x2.Identity);
        return m;
    }

    /// <summary>From its own space to stage pixels (top left, y down); null when it is on no stage.</summary>
    public Matrix3x2? LocalToStageMatrix()
    {
        if (topObject is not UIComponent top || top.surface is not { IsActive: true }) return null;
        return LocalToTopMatrix() * top.localMatrix * top.surface.TopToStage;
    }

    /// <summary>A point of its space in stage pixels (the point itself when it is on no stage).</summary>
    public Vector2 LocalToGlobal(Vector2 p)
    {
        Matrix3x2? m = LocalToStageMatrix();
        return m.HasValue ? Vector2.Transform(p, m.Value) : p;
    }

    /// <summary>A stage pixel in its space.</summary>
    public Vector2 GlobalToLocal(Vector2 stagePoint)
    {
        Matrix3x2? m = LocalToStageMatrix();
        if (!m.HasValue || !Matrix3x2.Invert(m.Value, out Matrix3x2 inv)) return stagePoint;
        return Vector2.Transform(stagePoint, inv);
    }

    /// <summary>A point of its space in root units.</summary>
    public Vector2 LocalToRoot(Vector2 p) => UIRoot.inst.GlobalToLocal(LocalToGlobal(p));

    public Vector2 RootToLocal(Vector2 rootPoint) => GlobalToLocal(UIRoot.inst.LocalToGlobal(rootPoint));

    /// <summary>The bounding box of a rectangle of its space, in stage pixels.</summary>
    public Rect LocalToGlobal(Rect r)
    {
        Vector2 a = LocalToGlobal(new Vector2(r.x, r.y)), b = LocalToGlobal(new Vector2(r.xMax, r.y));
        Vector2 c = LocalToGlobal(new Vector2(r.xMax, r.yMax)), d = LocalToGlobal(new Vector2(r.x, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- events ----

    public EventListener onClick => GetListener("onClick");
    public EventListener onTouchBegin => GetListener("onTouchBegin");
    public EventListener onTouchMove => GetListener("onTouchMove");
    public EventListener onTouchEnd => GetListener("onTouchEnd");
    public EventListener onRollOver => GetListener("onRollOver");
    public EventListener onRollOut => GetListener("onRollOut");
    public EventListener onMouseWheel => GetListener("onMouseWheel");
    public EventListener onAddedToStage => GetListener("onAddedToStage");
    public EventListener onRemovedFromStage => GetListener("onRemovedFromStage");
    public EventListener onSizeChanged => GetListener("onSizeChanged");

    public EventListener GetListener(string type)
    {
        _listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out EventListener l)) _listeners[type] = l = new EventListener(this, type);
        return l;
    }

    public bool HasListener(string type) => _listeners is not null && _listeners.TryGetValue(type, out EventListener l) && !l.isEmpty;

    /// <summary>Calls this object's listeners of the type; true when one prevented the default.</summary>
    public bool DispatchEvent(string type, object data = null)
    {
        if (!HasListener(type)) return false;
        var ctx = new EventContext { initiator = this, type = type, data = data };
        _listeners[type].Invoke(ctx);
        return ctx.defaultPrevented;
    }

    /// <summary>Calls the listeners here and then on each parent until one stops it; true when one prevented the default.</summary>
    public bool BubbleEvent(string type, object data, InputEvent input) => BubbleEvent(type, data, input, out _);

    internal bool BubbleEvent(string type, object data, InputEvent input, out EventContext context)
    {
        context = new EventContext { initiator = this, type = type, data = data, inputEvent = input };
        for (UIObject o = this; o is not null; o = o.parentComponent)
        {
            if (o.HasListener(type)) o._listeners[type].Invoke(context);
            if (context.stopped) break;
        }
        return context.defaultPrevented;
    }

    // ---- drawing and hit testing, done by each kind ----

    /// <summary>Draws itself through <paramref name="m"/> (its space to stage pixels).</summary>
    internal virtual void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue) { }

    /// <summary>The object hit at a point of its space, or null.</summary>
    internal virtual UIObject HitTest(Vector2 local) =>
        local.X >= 0 && local.Y >= 0 && local.X < _width && local.Y < _height ? this : null;

    /// <summary>Runs once per frame while it is on stage and shown (carets, lazy layout).</summary>
    internal virtual void FrameUpdate(float deltaTime) { }

    // ---- shortcuts for scripts ----

    public UIComponent asCom => this as UIComponent;
    public UIButton asButton => this as UIButton;
    public UIText asTextField => this as UIText;
    public UIRichText asRichTextField => this as UIRichText;
    public UIInput asTextInput => this as UIInput;
    public UIList asList => this as UIList;
    public UILoader asLoader => this as UILoader;
    public UIImage asImage => this as UIImage;
    public UIGraph asGraph => this as UIGraph;
    public UILabel asLabel => this as UILabel;

    /// <summary>The text shown: a text's text, a button's or label's title; setting it sets the same.</summary>
    public virtual string text
    {
        get => null;
        set { }
    }

    /// <summary>The icon's address for buttons, labels and loaders.</summary>
    public virtual string icon
    {
        get => null;
        set { }
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        RemoveFromParent();
        ClearRelations();
        if (_dependents is not null)
            foreach (UIObject d in _dependents.ToArray()) d.RemoveRelationsTo(this);
        _dependents = null;
        UITween.Kill(this);
        _listeners = null;
    }

    private void RemoveRelationsTo(UIObject target) => _relations?.RemoveAll(r => ReferenceEquals(r.target, target));

    public override string ToString() => $"{GetType().Name} '{name}'";

    private readonly record struct Relation(UIObject target, RelationType type);
}

/// <summary>What an object follows of another's size changes.</summary>
public enum RelationType
{
    Left_Left, Center_Center, Right_Right, Width,
    Top_Top, Middle_Middle, Bottom_Bottom, Height,
    Size,
}
