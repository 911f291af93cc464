using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>How a component treats children that reach past its edges.</summary>
public enum OverflowType { Visible, Hidden, Scroll }

/// <summary>
/// A function of the script side that stands behind a component (its "peer"); the toolkit calls it by name with
/// the component first. The game installs one; the engine knows no scripts.
/// </summary>
public interface IUIScriptPeer
{
    /// <summary>Calls the peer's function of that name with the component and the arguments; false when there is none.</summary>
    bool Call(UIComponent owner, string function, object[] args);
}

/// <summary>Where the top of a tree is shown: the screen, or a panel in the 3D world.</summary>
internal interface IUISurface
{
    /// <summary>From the space the top object's own matrix maps into, to stage pixels.</summary>
    Matrix3x2 TopToStage { get; }

    /// <summary>Shown now (a panel's object may be inactive).</summary>
    bool IsActive { get; }
}

/// <summary>
/// A container of interface objects, drawn in order (the last on top). It can clip or scroll its children, catch
/// touches on its empty area (<see cref="opaque"/>), hold controllers whose pages show and hide children, and
/// call functions of its script peer.
/// </summary>
public class UIComponent : UIObject
{
    internal readonly List<UIObject> children = new();
    private List<UIController> _controllers;
    private OverflowType _overflow;
    internal IUISurface surface;

    /// <summary>Touches on its area hit it even where no child is.</summary>
    public bool opaque;

    public IUIScriptPeer scriptPeer;

    public ScrollPane scrollPane { get; private set; }

    public OverflowType overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == OverflowType.Scroll) scrollPane ??= new ScrollPane(this);
            else scrollPane = null;
        }
    }

    /// <summary>From its children's space to its own: the scroll offset.</summary>
    internal Matrix3x2 childToLocal => scrollPane is null ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(-scrollPane.posX, -scrollPane.posY);

    public int numChildren => children.Count;

    public UIObject AddChild(UIObject child) => AddChildAt(child, children.Count);

    public UIObject AddChildAt(UIObject child, int index)
    {
        if (child is null) return null;
        if (child.isDisposed) { Log.Error($"'{child.name}' was disposed and cannot join '{name}'"); return child; }
        if (ReferenceEquals(child, this) || IsChildOf(child)) { Log.Error($"'{child.name}' cannot be its own descendant"); return child; }
        if (child is UIComponent c && c.surface is not null) { Log.Error($"'{child.name}' is the top of a stage and cannot join '{name}'"); return child; }
        index = Math.Clamp(index, 0, children.Count);
        if (ReferenceEquals(child.parentComponent, this))
        {
            SetChildIndex(child, index);
            return child;
        }
        child.RemoveFromParent();
        children.Insert(Math.Min(index, children.Count), child);
        child.parentComponent = this;
        ApplyGears(child);
        if (onStage) child.NotifyStageChange(true);
        OnChildrenChanged();
        return child;
    }

    public UIObject RemoveChild(UIObject child, bool dispose = false)
    {
        if (child is null || !ReferenceEquals(child.parentComponent, this)) return child;
        int i = children.IndexOf(child);
        return RemoveChildAt(i, dispose);
    }

    public UIObject RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= children.Count) { Log.Error($"'{name}' has no child at {index}"); return null; }
        UIObject child = children[index];
        bool wasOnStage = onStage;
        children.RemoveAt(index);
        child.parentComponent = null;
        if (wasOnStage) child.NotifyStageChange(false);
        Stage.current?.Forget(child);
        OnChildrenChanged();
        if (dispose) child.Dispose();
        return child;
    }

    public void RemoveChildren(int beginIndex = 0, int endIndex = -1, bool dispose = false)
    {
        if (endIndex < 0 || endIndex >= children.Count) endIndex = children.Count - 1;
        for (int i = beginIndex; i <= endIndex && beginIndex < children.Count; i++) RemoveChildAt(beginIndex, dispose);
    }

    public UIObject GetChildAt(int index) => index >= 0 && index < children.Count ? children[index] : null;

    /// <summary>The first child of that name, or null.</summary>
    public UIObject GetChild(string childName)
    {
        foreach (UIObject c in children)
            if (c.name == childName) return c;
        return null;
    }

    /// <summary>A descendant by a dotted path of names ("panel.ok.title").</summary>
    public UIObject GetChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        UIObject o = this;
        foreach (string part in path.Split('.'))
        {
            if (o is not UIComponent c) return null;
            o = c.GetChild(part);
            if (o is null) return null;
        }
        return o;
    }

    public UIObject[] GetChildren() => children.ToArray();

    public int GetChildIndex(UIObject child) => children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        int old = children.IndexOf(child);
        if (old < 0) return;
        children.RemoveAt(old);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        OnChildrenChanged();
    }

    /// <summary>After a child joined, left or moved; lists arrange their items here.</summary>
    protected virtual void OnChildrenChanged() { }

    public void SwapChildren(UIObject a, UIObject b)
    {
        int i = children.IndexOf(a), j = children.IndexOf(b);
        if (i < 0 || j < 0) return;
        (children[i], children[j]) = (children[j], children[i]);
    }

    // ---- controllers ----

    public int numControllers => _controllers?.Count ?? 0;

    public UIController GetController(string controllerName) => _controllers?.FirstOrDefault(c => c.name == controllerName);

    public UIController GetControllerAt(int index) => _controllers is not null && index >= 0 && index < _controllers.Count ? _controllers[index] : null;

    public UIController AddController(string controllerName, params string[] pages)
    {
        var c = new UIController(this, controllerName, pages);
        (_controllers ??= new List<UIController>()).Add(c);
        return c;
    }

    internal void ApplyController(UIController c)
    {
        foreach (UIObject child in children)
            if (ReferenceEquals(child.gearController, c)) child.ApplyGear();
    }

    private static void ApplyGears(UIObject child)
    {
        if (child.gearController is not null) child.ApplyGear();
    }

    // ---- script peer ----

    /// <summary>Calls the named function of its script peer with itself and the arguments; false without one.</summary>
    public bool CallScript(string function, params object[] args) =>
        scriptPeer is not null && !string.IsNullOrEmpty(function) && scriptPeer.Call(this, function, args ?? Array.Empty<object>());

    /// <summary>Runs once its children are built from its package description; extensions find their parts here.</summary>
    protected internal virtual void OnConstruct() { }

    // ---- drawing and hits ----

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        bool clip = _overflow != OverflowType.Visible;
        if (clip) ctx.PushClip(m, new Rect(0, 0, width, height));
        Matrix3x2 inner = childToLocal * m;
        foreach (UIObject c in children.ToArray())
        {
            if (!c.internalVisible || c.alpha <= 0f) continue;
            ctx.DrawObject(c, c.localMatrix * inner, alphaValue * c.alpha);
        }
        if (clip) ctx.PopClip();
    }

    internal override UIObject HitTest(Vector2 local)
    {
        bool inside = local.X >= 0 && local.Y >= 0 && local.X < width && local.Y < height;
        if (_overflow != OverflowType.Visible && !inside) return null;
        Vector2 inChildSpace = scrollPane is null ? local : local + new Vector2(scrollPane.posX, scrollPane.posY);
        for (int i = children.Count - 1; i >= 0; i--)
        {
            UIObject c = children[i];
            if (!c.internalVisible || !c.touchable || c.grayed) continue;
            if (!Matrix3x2.Invert(c.localMatrix, out Matrix3x2 inv)) continue;
            UIObject hit = c.HitTest(Vector2.Transform(inChildSpace, inv));
            if (hit is not null) return hit;
        }
        return opaque && inside ? this : null;
    }

    internal override void FrameUpdate(float deltaTime)
    {
        foreach (UIObject c in children.ToArray())
            if (c.internalVisible && !c.isDisposed) c.FrameUpdate(deltaTime);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        foreach (UIObject c in children.ToArray()) c.Dispose();
        children.Clear();
        scrollPane = null;
        base.Dispose();
    }
}

/// <summary>
/// A named set of pages, one selected; children shown on some pages only appear while one of them is selected
/// (a button's up and down looks, a panel's tabs).
/// </summary>
public sealed class UIController
{
    private readonly List<string> _pages;
    private int _selected;

    internal UIController(UIComponent owner, string name, IEnumerable<string> pages)
    {
        this.owner = owner;
        this.name = name ?? "";
        _pages = pages?.Where(p => p is not null).ToList() ?? new List<string>();
        onChanged = new EventListener(this, "onChanged");
    }

    public UIComponent owner { get; }
    public string name { get; }
    public int pageCount => _pages.Count;
    public int previousIndex { get; private set; }
    public EventListener onChanged { get; }

    public string GetPageName(int index) => index >= 0 && index < _pages.Count ? _pages[index] : null;
    public bool HasPage(string page) => _pages.Contains(page);

    public void AddPage(string page)
    {
        if (page is not null && !_pages.Contains(page)) _pages.Add(page);
    }

    public int selectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count) { Log.Error($"Controller '{name}' of '{owner?.name}' has no page {value}"); return; }
            if (value == _selected) return;
            previousIndex = _selected;
            _selected = value;
            owner?.ApplyController(this);
            onChanged.Call();
        }
    }

    public string selectedPage
    {
        get => GetPageName(_selected);
        set
        {
            int i = _pages.IndexOf(value);
            if (i < 0) { Log.Error($"Controller '{name}' of '{owner?.name}' has no page \"{value}\""); return; }
            selectedIndex = i;
        }
    }
}
