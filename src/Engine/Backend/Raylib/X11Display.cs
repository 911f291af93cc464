using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// A connection to the X display the window opens on, made before raylib opens its own: raylib goes on after a
/// display it could not open and crashes, and a display server that resets (as a virtual one does when its last
/// client leaves) drops a connection that comes meanwhile. The connection is held until the window has its own,
/// so that closing it never leaves the server without clients.
/// </summary>
internal sealed class X11Display : IDisposable
{
    /// <summary>How long a display named but not answering is waited for.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(200);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    private IntPtr _display;

    private X11Display(IntPtr display) => _display = display;

    /// <summary>
    /// Opens the display that DISPLAY names, trying again for a few seconds while it does not answer; throws when
    /// there is none. Without the X library (another windowing system) raylib is left to find its own way.
    /// </summary>
    public static X11Display Open()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out _)) return new X11Display(IntPtr.Zero);
        string name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException("The window could not be opened: no display is named (DISPLAY is not set)");
        var waited = Stopwatch.StartNew();
        int tries = 1;
        IntPtr d;
        while ((d = XOpenDisplay(IntPtr.Zero)) == IntPtr.Zero)
        {
            if (waited.Elapsed >= Patience)
                throw new InvalidOperationException($"The window could not be opened: the display {name} did not answer in {tries} tries over {waited.Elapsed.TotalSeconds:F1} s");
            if (tries == 1) Log.Warning($"The display {name} could not be opened; trying again for up to {Patience.TotalSeconds:F0} s");
            Thread.Sleep(Pause);
            tries++;
        }
        if (tries > 1) Log.Info($"The display {name} opened after {tries} tries");
        return new X11Display(d);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
