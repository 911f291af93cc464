using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The safe area for the scripts. On Android 9 (API level 28) and later it installs, once per process, a listener
/// of the decor view's window insets and turns the display cutout's insets into a safe rectangle in screen pixels
/// (origin at the bottom left), scaled when the render resolution is below the display's. Elsewhere the safe area
/// is the engine's own.
/// </summary>
public class AndroidSafeArea : Behaviour
{
    public const int MinimumSdk = 28;

    private static bool m_insetsListenerInstalled;

    public static bool insetsListenerInstalled => m_insetsListenerInstalled;

    protected override void Awake() => InstallInsetsListener();

    internal static void InstallInsetsListener()
    {
        if (Application.platform != RuntimePlatform.Android || m_insetsListenerInstalled) return;
        try
        {
            if (AndroidBuildVersion.SDK_INT < MinimumSdk) return;
            using ActivityObject activity = NativeActivity.currentActivity;
            using AndroidWindow window = AndroidWindows.getWindow(activity) ?? throw new InvalidOperationException("the activity has no window");
            using AndroidDecorView decorView = window.getDecorView() ?? throw new InvalidOperationException("the window has no decor view");
            var listener = new WindowInsetsListener();
            listener.InitInsets(decorView);
            decorView.setOnApplyWindowInsetsListener(listener);
            m_insetsListenerInstalled = true;
        }
        catch (Exception e) { Log.Exception(e, "Installing the window-insets listener"); }
    }

    /// <summary>The safe rectangle in screen pixels, origin at the bottom left.</summary>
    public static Rect safeArea
    {
        get
        {
            if (!m_insetsListenerInstalled) return Screen.safeArea;
            float sw = Screen.width, sh = Screen.height;
            float sx = sw / Display.systemWidth, sy = sh / Display.systemHeight;
            Insets i = WindowInsetsListener.SafeInset;
            // nearest whole pixel, halves to the even neighbour
            float x = MathF.Round(sx * i.left, MidpointRounding.ToEven);
            float width = MathF.Round(sw - sx * (i.left + i.right), MidpointRounding.ToEven);
            float y = MathF.Round(sy * i.bottom, MidpointRounding.ToEven);
            float height = MathF.Round(sh - sy * (i.bottom + i.top), MidpointRounding.ToEven);
            return new Rect(x, y, width, height);
        }
    }

    internal static void ResetForTests() => m_insetsListenerInstalled = false;
}
