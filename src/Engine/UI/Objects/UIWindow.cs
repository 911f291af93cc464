namespace Tidewright.Engine.UI;

/// <summary>
/// A component shown on the root as a window: it holds a content pane (usually a package component) and is named
/// "Window - " + the pane's name in the display list. A modal window dims and blocks what lies below it. A child
/// "closeButton" of the pane hides the window when clicked.
/// </summary>
public class UIWindow : UIComponent
{
    private UIComponent _contentPane;

    public bool modal;
    /// <summary>Touching the window brings it above the other windows.</summary>
    public bool bringToFrontOnClick = true;

    public UIWindow()
    {
        opaque = true;
        onTouchBegin.Add(_ => { if (bringToFrontOnClick && isShowing) UIRoot.inst.BringToFront(this); });
    }

    public EventListener onShown => GetListener("onShown");
    public EventListener onHide => GetListener("onHide");

    public UIComponent contentPane
    {
        get => _contentPane;
        set
        {
            if (ReferenceEquals(_contentPane, value)) return;
            if (_contentPane is not null && ReferenceEquals(_contentPane.parent, this)) RemoveChild(_contentPane);
            _contentPane = value;
            if (value is null) return;
            AddChild(value);
            value.SetXY(0, 0);
            SetSize(value.width, value.height);
            value.AddRelation(this, RelationType.Size);
            name = value.name;
            displayName = "Window - " + value.name;
            if (value.GetChild("closeButton") is { } close) close.onClick.Add(_ => Hide());
        }
    }

    public bool isShowing => parent is not null;

    public void Show()
    {
        if (isShowing) { UIRoot.inst.BringToFront(this); return; }
        UIRoot.inst.ShowWindow(this);
        OnShown();
        onShown.Call();
    }

    public void Hide()
    {
        if (!isShowing) return;
        UIRoot.inst.HideWindow(this);
        OnHide();
        onHide.Call();
    }

    public void ToggleStatus()
    {
        if (isShowing) Hide();
        else Show();
    }

    protected virtual void OnShown() { }
    protected virtual void OnHide() { }

    public override void Dispose()
    {
        if (isDisposed) return;
        bool showing = isShowing;
        base.Dispose();
        if (showing) UIRoot.inst.AdjustModalLayer();
    }
}
