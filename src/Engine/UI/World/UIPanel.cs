using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// The display container of a world-space panel: the camera it is drawn for (the main camera when none is set)
/// and, each frame, the mapping of the panel's plane to stage pixels.
/// </summary>
public sealed class UIPanelContainer : IUISurface
{
    internal UIPanelContainer(UIPanel owner) { this.owner = owner; }

    public UIPanel owner { get; }

    /// <summary>The camera the panel is drawn for; null uses the main camera.</summary>
    public Camera renderCamera;

    internal Matrix3x2 topToStage = Matrix3x2.Identity;
    public Matrix3x2 TopToStage => topToStage;
    public bool IsActive => owner.isActiveAndEnabled;
}

/// <summary>
/// Shows an interface component in the 3D world, on the plane of its object (x to the right, y up, one interface
/// unit per world unit before the object's scale), with the object's origin at the component's pivot. It is drawn
/// over the scene after it, as the projection of that plane through the panel's camera, and takes touches there.
/// Made from <see cref="packageName"/> and <see cref="componentName"/> when enabled, or given with <see cref="SetUI"/>.
/// </summary>
public sealed class UIPanel : Behaviour
{
    private UIComponent _ui;

    public string packageName;
    public string componentName;
    /// <summary>The point of the component (0..1 of its size) that sits at the object's origin.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public int sortingOrder;
    /// <summary>The plane turns to face the camera (keeping the object's position and scale) instead of following the object's rotation.</summary>
    public bool faceCamera;

    private UIPanelContainer _container;

    public UIPanel() { _container = new UIPanelContainer(this); }

    public UIPanelContainer container => _container;

    // a copy makes its own interface from the package names
    protected internal override void OnCloned(Component source)
    {
        _container = new UIPanelContainer(this) { renderCamera = ((UIPanel)source)._container.renderCamera };
        _ui = null;
    }

    /// <summary>The panel's component (its "root" interface object), or null.</summary>
    public UIComponent ui => _ui is { isDisposed: false } ? _ui : null;

    internal bool isProjected { get; private set; }
    /// <summary>Distance in front of the camera, for ordering.</summary>
    internal float depth { get; private set; }

    public void SetUI(UIComponent component)
    {
        if (ReferenceEquals(component, _ui)) return;
        if (_ui is not null)
        {
            if (isActiveAndEnabled) _ui.NotifyStageChange(false);
            _ui.surface = null;
        }
        _ui = component;
        if (component is null) return;
        component.RemoveFromParent();
        component.surface = container;
        if (isActiveAndEnabled) component.NotifyStageChange(true);
    }

    /// <summary>Makes the component again from the package names.</summary>
    public void CreateUI()
    {
        if (string.IsNullOrEmpty(packageName) || string.IsNullOrEmpty(componentName)) return;
        UIObject o = UIPackage.CreateObject(packageName, componentName);
        if (o is UIComponent c) SetUI(c);
        else if (o is not null)
        {
            Log.Error($"World panel '{name}': {packageName}/{componentName} is not a component");
            o.Dispose();
        }
    }

    protected override void OnEnable()
    {
        if (_ui is null) CreateUI();
        Stage.inst.panels.Add(this);
        _ui?.NotifyStageChange(true);
    }

    protected override void OnDisable()
    {
        Stage.current?.panels.Remove(this);
        _ui?.NotifyStageChange(false);
        isProjected = false;
    }

    protected override void OnDestroy()
    {
        UIComponent u = _ui;
        _ui = null;
        if (u is null) return;
        // it already left the stage when the panel was disabled
        u.surface = null;
        u.Dispose();
    }

    /// <summary>Projects the panel's plane through its camera; a panel behind the camera is not shown.</summary>
    internal void UpdateProjection()
    {
        isProjected = false;
        UIComponent u = ui;
        Camera cam = container.renderCamera != null ? container.renderCamera : Camera.main;
        if (u is null || cam == null || !isActiveAndEnabled) return;
        float w = MathF.Max(u.width, 1f), h = MathF.Max(u.height, 1f);
        Vector3 origin = transform.position, scale = transform.lossyScale;
        Vector3 right = cam.transform.right, up = cam.transform.up;
        Vector3 Plane(float px, float py)
        {
            var local = new Vector3(px - pivot.X * u.width, pivot.Y * u.height - py, 0f);
            return faceCamera ? origin + right * (local.X * scale.X) + up * (local.Y * scale.Y) : transform.TransformPoint(local);
        }
        Vector3 s0 = cam.WorldToScreenPoint(Plane(0, 0));
        Vector3 sx = cam.WorldToScreenPoint(Plane(w, 0));
        Vector3 sy = cam.WorldToScreenPoint(Plane(0, h));
        float near = cam.nearClipPlane;
        if (s0.Z <= near || sx.Z <= near || sy.Z <= near) return;
        var o = new Vector2(s0.X, Screen.height - s0.Y);
        Vector2 ax = (new Vector2(sx.X, Screen.height - sx.Y) - o) / w;
        Vector2 ay = (new Vector2(sy.X, Screen.height - sy.Y) - o) / h;
        if (!float.IsFinite(ax.X + ax.Y + ay.X + ay.Y + o.X + o.Y)) return;
        // the plane's origin is the component's top left; its own position is within it
        container.topToStage = Matrix3x2.CreateTranslation(-u.x, -u.y) * new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y);
        depth = cam.WorldToScreenPoint(transform.position).Z;
        isProjected = true;
    }
}
