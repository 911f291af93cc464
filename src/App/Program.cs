using System.Runtime.InteropServices;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;

namespace Tidewright.App;

public static class Program
{
    public const int WindowWidth = 1136;
    public const int WindowHeight = 640;

    public static int Main(string[] args)
    {
        AppOptions o = AppOptions.Parse(args, out string error);
        if (o is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (o.ShowHelp)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // the system's request to end (a terminal's Ctrl+C, a stop) quits as the game itself does: the frame under
        // way is the last, the scripts hear of the quit and the log is closed
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        try
        {
            Configure(o);
            return o.Headless ? RunHeadless(o) : RunWindow(o);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tidewright stopped");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info($"{context.Signal} received: quitting");
        Application.Quit();
    }

    /// <summary>Applies the platform profile and settings before anything of the game runs.</summary>
    public static void Configure(AppOptions o)
    {
        if (o.DataFolder is not null) Application.persistentDataPath = Path.GetFullPath(o.DataFolder);
        Directory.CreateDirectory(Application.persistentDataPath);
        Log.OpenFile(Path.Combine(Application.persistentDataPath, "log.txt"));
        Application.platform = o.Platform == "android" ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
        // no sensor here: on the desktop the arrow keys tilt the stand-in, on the phone road it reads zero
        Accelerometer.arrowKeys = o.Platform != "android";
        NativeActivity.sChannel = o.Channel;
        if (o.HostsFile is not null) DeploymentSettings.OverrideFile = Path.GetFullPath(o.HostsFile);
        if (o.Server is not null) LaunchSettings.Server = o.Server;
        PlayerPrefs.Open(Application.persistentDataPath);
    }

    private static int RunHeadless(AppOptions o)
    {
        if (o.Screenshot is not null) Log.Warning("--screenshot needs the window; the headless host draws nothing");
        var host = new HeadlessHost();
        StartScene.Build();
        int frames = o.Frames > 0 ? o.Frames : 600;
        for (int i = 0; i < frames && !Application.QuitRequested; i++) host.Frame();
        host.Loop.Shutdown();
        Log.Info($"Headless run ended after {Time.frameCount} frames");
        return 0;
    }

    private static int RunWindow(AppOptions o)
    {
        // the window's multisampling belongs to the chosen quality level and is fixed when the window opens
        QualitySettings.SetQualityLevel(QualitySetting.SavedLevel(), false);
        QualitySetting.windowAntiAliasing = QualitySettings.antiAliasing;
        using var host = new RaylibWindowHost(WindowWidth, WindowHeight, "Tidewright", multisample: QualitySettings.antiAliasing > 0);
        Log.Info($"Window opened at quality level {QualitySettings.names[QualitySettings.GetQualityLevel()]}, multisampling {(QualitySettings.antiAliasing > 0 ? "on" : "off")}");
        StartScene.Build();
        host.Run(o.Frames, o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot));
        return 0;
    }
}
