namespace Tidewright.Engine;

/// <summary>
/// Desktop stand-ins of the Android window classes the safe-area code reaches through the platform bridge: the
/// build's API level, the activity's window and decor view, window insets and the display cutout. Each handle is a
/// Java object that its user must release; <see cref="JavaObject.Live"/> counts those not yet released. The cutout
/// follows <see cref="NativeActivity.NotchScreenHeight"/> (a top inset) unless a test dispatches its own insets.
/// </summary>
public abstract class JavaObject : IDisposable
{
    private static int _live;
    private bool _released;

    protected JavaObject() { Interlocked.Increment(ref _live); }

    /// <summary>Handles made and not yet released.</summary>
    public static int Live => Volatile.Read(ref _live);

    public bool released => _released;

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        Interlocked.Decrement(ref _live);
    }
}

/// <summary>"android.os.Build$VERSION": the API level of the device.</summary>
public static class AndroidBuildVersion
{
    public const int DefaultSdk = 30;
    public static int SDK_INT = DefaultSdk;
}

/// <summary>"android.view.View$OnApplyWindowInsetsListener".</summary>
public interface IOnApplyWindowInsetsListener
{
    AndroidWindowInsets onApplyWindowInsets(AndroidDecorView view, AndroidWindowInsets windowInsets);
}

public sealed class AndroidDisplayCutout : JavaObject
{
    private readonly int _left, _top, _right, _bottom;

    public AndroidDisplayCutout(int left, int top, int right, int bottom)
    {
        _left = left;
        _top = top;
        _right = right;
        _bottom = bottom;
    }

    public int getSafeInsetLeft() => _left;
    public int getSafeInsetTop() => _top;
    public int getSafeInsetRight() => _right;
    public int getSafeInsetBottom() => _bottom;
}

public sealed class AndroidWindowInsets : JavaObject
{
    private readonly (int l, int t, int r, int b)? _cutout;

    /// <summary>Insets with a cutout of those safe insets, or without one for null.</summary>
    public AndroidWindowInsets((int left, int top, int right, int bottom)? cutout) { _cutout = cutout; }

    /// <summary>A new handle of the cutout, or null when the display has none.</summary>
    public AndroidDisplayCutout getDisplayCutout() =>
        _cutout is { } c ? new AndroidDisplayCutout(c.l, c.t, c.r, c.b) : null;
}

public sealed class AndroidDecorView : JavaObject
{
    private static readonly object Gate = new();
    private static IOnApplyWindowInsetsListener _listener;

    /// <summary>The insets the view has now: a top cutout as tall as the notch, or none.</summary>
    public AndroidWindowInsets getRootWindowInsets()
    {
        int notch = NativeActivity.NotchScreenHeight;
        return new AndroidWindowInsets(notch > 0 ? (0, notch, 0, 0) : null);
    }

    public void setOnApplyWindowInsetsListener(IOnApplyWindowInsetsListener listener)
    {
        lock (Gate) _listener = listener;
    }

    /// <summary>The view's own handling of insets: it passes them on unchanged.</summary>
    public AndroidWindowInsets onApplyWindowInsets(AndroidWindowInsets insets) => insets;

    /// <summary>What the platform does when the insets change, on its interface thread: the listener, or the view's own handling.</summary>
    public static AndroidWindowInsets DispatchApplyWindowInsets(AndroidWindowInsets insets)
    {
        IOnApplyWindowInsetsListener l;
        lock (Gate) l = _listener;
        using var view = new AndroidDecorView();
        return l is null ? view.onApplyWindowInsets(insets) : l.onApplyWindowInsets(view, insets);
    }

    public static bool HasListener
    {
        get { lock (Gate) return _listener is not null; }
    }

    public static void ResetForTests()
    {
        lock (Gate) _listener = null;
    }
}

public sealed class AndroidWindow : JavaObject
{
    public AndroidDecorView getDecorView() => new();
}

public static class AndroidWindows
{
    /// <summary>The activity's "getWindow"; null without an activity (off the android profile).</summary>
    public static AndroidWindow getWindow(ActivityObject activity) => activity is null ? null : new AndroidWindow();
}
