using Tidewright.Engine;

namespace Tidewright;

/// <summary>The four safe insets of the display cutout, in device pixels.</summary>
public sealed class Insets
{
    public int left, top, right, bottom;

    public Insets Copy() => new() { left = left, top = top, right = right, bottom = bottom };

    public override string ToString() => $"({left}, {top}, {right}, {bottom})";
}

/// <summary>
/// The window-insets listener of the decor view (a proxy of the platform bridge for
/// "android.view.View$OnApplyWindowInsetsListener"): it keeps the display cutout's safe insets, which the
/// platform's interface thread writes and the main thread reads, always the four together under one lock.
/// </summary>
public sealed class WindowInsetsListener : IOnApplyWindowInsetsListener
{
    public const string InterfaceName = "android.view.View$OnApplyWindowInsetsListener";

    private static readonly Insets m_safeInset = new();
    private static readonly object m_safeInsetLock = new();

    /// <summary>A copy of the insets, read as one.</summary>
    public static Insets SafeInset
    {
        get { lock (m_safeInsetLock) return m_safeInset.Copy(); }
    }

    /// <summary>Applies the decor view's current insets as the callback would.</summary>
    public void InitInsets(AndroidDecorView decorView)
    {
        if (decorView is null) return;
        using AndroidWindowInsets insets = decorView.getRootWindowInsets();
        onApplyWindowInsets(decorView, insets);
    }

    /// <summary>The insets callback: keeps the cutout's safe insets (all 0 without a cutout) and lets the view's own handling go on.</summary>
    public AndroidWindowInsets onApplyWindowInsets(AndroidDecorView view, AndroidWindowInsets windowInsets)
    {
        using (AndroidDisplayCutout cutout = windowInsets?.getDisplayCutout())
        {
            lock (m_safeInsetLock)
            {
                if (cutout is not null)
                {
                    m_safeInset.left = cutout.getSafeInsetLeft();
                    m_safeInset.top = cutout.getSafeInsetTop();
                    m_safeInset.right = cutout.getSafeInsetRight();
                    m_safeInset.bottom = cutout.getSafeInsetBottom();
                }
                else m_safeInset.left = m_safeInset.top = m_safeInset.right = m_safeInset.bottom = 0;
            }
        }
        return view is null ? windowInsets : view.onApplyWindowInsets(windowInsets);
    }

    internal static void ResetForTests()
    {
        lock (m_safeInsetLock) m_safeInset.left = m_safeInset.top = m_safeInset.right = m_safeInset.bottom = 0;
    }
}
