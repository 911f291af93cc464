using System.Numerics;

namespace Tidewright.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>The whole design fits: the smaller of the two ratios of screen to design size.</summary>
    MatchWidthOrHeight,
    MatchWidth,
    MatchHeight,
    /// <summary>One interface unit is one screen pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// How interface units map to screen pixels: the design resolution (1136 x 640) scaled to the screen. The root's
/// logical size is the screen's size divided by <see cref="scaleFactor"/>, so on a wider screen the root is wider
/// than 1136 and the height stays 640.
/// </summary>
public static class UIContentScaler
{
    public const int DesignWidth = 1136;
    public const int DesignHeight = 640;

    private static int _designWidth = DesignWidth, _designHeight = DesignHeight;
    private static ScreenMatchMode _mode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Screen pixels per interface unit.</summary>
    public static float scaleFactor { get; private set; } = 1f;

    public static int designResolutionX => _designWidth;
    public static int designResolutionY => _designHeight;
    public static ScreenMatchMode screenMatchMode => _mode;

    /// <summary>Raised on every change of the factor, so text is rasterised again at the new size.</summary>
    public static int version { get; private set; }

    public static void SetContentScaleFactor(int designWidth, int designHeight, ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (designWidth <= 0 || designHeight <= 0) { Log.Error($"Design resolution {designWidth} x {designHeight} refused"); return; }
        _designWidth = designWidth;
        _designHeight = designHeight;
        _mode = mode;
        Refresh(Screen.width, Screen.height);
    }

    /// <summary>The factor for a screen size.</summary>
    public static float FactorFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float sx = screenWidth / (float)_designWidth, sy = screenHeight / (float)_designHeight;
        return _mode switch
        {
            ScreenMatchMode.MatchWidth => sx,
            ScreenMatchMode.MatchHeight => sy,
            ScreenMatchMode.ConstantPixelSize => 1f,
            _ => MathF.Min(sx, sy),
        };
    }

    internal static bool Refresh(int screenWidth, int screenHeight)
    {
        float f = FactorFor(screenWidth, screenHeight);
        if (f == scaleFactor) return false;
        scaleFactor = f;
        version++;
        return true;
    }

    internal static void Reset()
    {
        _designWidth = DesignWidth;
        _designHeight = DesignHeight;
        _mode = ScreenMatchMode.MatchWidthOrHeight;
        scaleFactor = 1f;
        version++;
    }
}

/// <summary>
/// The top of the screen's interface: its size is the screen in interface units; windows and the game's views
/// are its children. One per world (a fresh world in a test starts with an empty root).
/// </summary>
public sealed class UIRoot : UIComponent
{
    private readonly ScreenSurface _surface = new();
    private UIGraph _modalLayer;

    internal UIRoot()
    {
        name = "UIRoot";
        surface = _surface;
        Resize();
    }

    /// <summary>The root of the current world's stage.</summary>
    public static UIRoot inst => Stage.inst.root;

    public static float contentScaleFactor => UIContentScaler.scaleFactor;

    /// <summary>Colour of the layer behind modal windows.</summary>
    public Color modalLayerColor = new(0f, 0f, 0f, 0.4f);

    internal void Resize()
    {
        UIContentScaler.Refresh(Screen.width, Screen.height);
        float f = UIContentScaler.scaleFactor;
        SetSize(Screen.width / f, Screen.height / f);
    }

    public void ShowWindow(UIWindow window)
    {
        if (window is null || window.isDisposed) return;
        AddChild(window);
        AdjustModalLayer();
    }

    public void HideWindow(UIWindow window)
    {
        if (window is null) return;
        if (ReferenceEquals(window.parent, this)) RemoveChild(window);
        AdjustModalLayer();
    }

    public void BringToFront(UIObject child)
    {
        if (!ReferenceEquals(child?.parent, this)) return;
        SetChildIndex(child, numChildren - 1);
        AdjustModalLayer();
    }

    public bool hasModalWindow => children.OfType<UIWindow>().Any(w => w.modal);

    /// <summary>Puts the dimming layer right below the topmost modal window, or takes it away.</summary>
    internal void AdjustModalLayer()
    {
        UIWindow top = null;
        foreach (UIObject c in children)
            if (c is UIWindow w && w.modal && w.isShowing) top = w;
        if (top is null)
        {
            if (_modalLayer?.parent is not null) RemoveChild(_modalLayer);
            return;
        }
        if (_modalLayer is null || _modalLayer.isDisposed)
        {
            _modalLayer = new UIGraph { name = "ModalLayer" };
            _modalLayer.MakeFullScreen();
        }
        _modalLayer.DrawRect(width, height, 0, Color.clear, modalLayerColor);
        if (_modalLayer.parent is not null) RemoveChild(_modalLayer);
        AddChildAt(_modalLayer, GetChildIndex(top));
    }

    private sealed class ScreenSurface : IUISurface
    {
        public Matrix3x2 TopToStage => Matrix3x2.CreateScale(UIContentScaler.scaleFactor);
        public bool IsActive => true;
    }
}
