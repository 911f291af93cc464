namespace Tidewright.Engine;

/// <summary>
/// The device's display: its native ("system") size, and the render resolution the game asks for. On a phone a
/// lower resolution is scaled up to the display; a desktop window keeps its size, so a request is recorded and
/// the screen takes it only where no window sets the size each frame (the headless host).
/// </summary>
public static class Display
{
    private static int _systemWidth, _systemHeight;

    /// <summary>The display's native width in pixels; the screen's size until a host sets it.</summary>
    public static int systemWidth
    {
        get => _systemWidth > 0 ? _systemWidth : Screen.width;
        set => _systemWidth = Math.Max(0, value);
    }

    public static int systemHeight
    {
        get => _systemHeight > 0 ? _systemHeight : Screen.height;
        set => _systemHeight = Math.Max(0, value);
    }

    /// <summary>The last resolution asked for, or null.</summary>
    public static (int width, int height, bool fullScreen)? requestedResolution { get; private set; }

    public static int resolutionRequests { get; private set; }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) { Log.Error($"Resolution {width} x {height} refused"); return; }
        requestedResolution = (width, height, fullScreen);
        resolutionRequests++;
        Screen.width = width;
        Screen.height = height;
    }

    public static void Reset()
    {
        _systemWidth = _systemHeight = 0;
        requestedResolution = null;
        resolutionRequests = 0;
    }
}
