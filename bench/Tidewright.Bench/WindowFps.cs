using System.Diagnostics;
using System.Globalization;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;

namespace Tidewright.Bench;

/// <summary>
/// Frames per second of the window at 1136 x 640 with nothing in it, and of the game's practice battle of the
/// sample fleets (the scripts' HUD, the ships and the battle camera), each run in a process of its own with the
/// frame rate uncapped; the battle's rate is reported as a share of the empty window's. It needs a display:
/// run it under Xvfb.
/// <code>
/// window-fps [seconds]
/// </code>
/// </summary>
internal static class WindowFps
{
    public const int Width = 1136, Height = 640;
    private const int WarmUpFrames = 60;

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-fps needs a display: run it under Xvfb (xvfb-run -s \"-screen 0 1280x800x24\" ...)");
            return;
        }
        Rate empty = Measure("empty", seconds), battle = Measure("battle", seconds);
        Console.WriteLine($"empty window: {empty}");
        Console.WriteLine($"battle:       {battle}");
        Console.WriteLine($"ratio:        {battle.Fps / empty.Fps:F3} of the empty window's rate");
    }

    /// <summary>Frames a second, and CPU milliseconds a frame on the main thread and on all threads together.</summary>
    private readonly record struct Rate(double Fps, double MainMs, double AllMs)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Fps:F1} frames/s; CPU a frame: {MainMs:F1} ms on the main thread, {AllMs:F1} ms on all threads (the software rasterizer's included)");
    }

    private static Rate Measure(string kind, double seconds)
    {
        string self = typeof(WindowFps).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(psi.FileName).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            psi.ArgumentList.Add(self);
        foreach (string a in new[] { "window-fps-child", kind, seconds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in output.Split('\n'))
            if (line.StartsWith("fps ", StringComparison.Ordinal))
            {
                double[] v = line[4..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                return new Rate(v[0], v[1], v[2]);
            }
        throw new InvalidOperationException($"the {kind} run gave no rate ({p.ExitCode}): {output}");
    }

    /// <summary>One measured run in this process: the window, then its frames until the probe has counted.</summary>
    public static void Child(string[] args)
    {
        string kind = args[0];
        double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        string data = Path.Combine(Path.GetTempPath(), "tidewright-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        // the game's log goes to its file; this process's output is the measured rate
        Log.ConsoleEnabled = false;
        Log.OpenFile(Path.Combine(data, "log.txt"));
        PlayerPrefs.Open(data);
        // the rate the window can give, not the game's usual cap
        Application.targetFrameRate = 100000;
        FpsProbe probe;
        using (var host = new RaylibWindowHost(Width, Height, "Tidewright bench"))
        {
            if (kind == "battle") App.StartScene.Build();
            probe = new GameObject("FpsProbe").AddComponent<FpsProbe>();
            probe.battle = kind == "battle";
            probe.seconds = seconds;
            host.Run();
        }
        Log.CloseFile();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {probe.rate} {probe.mainMs} {probe.allMs}"));
    }

    /// <summary>Starts the battle through the scripts when asked, then counts frames over the measured time and quits.</summary>
    private sealed class FpsProbe : Behaviour
    {
        public bool battle;
        public double seconds;
        public double rate, mainMs, allMs;
        private double _main0, _all0;
        private bool _started;
        private int _warm = -1, _frames;
        private readonly Stopwatch _clock = new();

        protected override void Update()
        {
            if (battle && !Ready()) return;
            if (_warm < WarmUpFrames)
            {
                _warm++;
                if (_warm == WarmUpFrames)
                {
                    (_main0, _all0) = ThreadTimes();
                    _clock.Start();
                }
                return;
            }
            _frames++;
            if (_clock.Elapsed.TotalSeconds < seconds) return;
            rate = _frames / _clock.Elapsed.TotalSeconds;
            (double main, double all) = ThreadTimes();
            mainMs = (main - _main0) * 1000 / _frames;
            allMs = (all - _all0) * 1000 / _frames;
            Application.Quit();
        }

        // CPU seconds of this (the main) thread and of the whole process, from /proc: on a shared machine the
        // frame rate swings with the load, the CPU a frame costs far less
        private static (double main, double all) ThreadTimes()
        {
            static double Ticks(string stat)
            {
                // the fields after the command name, which is in parentheses and may hold spaces
                string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            try
            {
                double main = Ticks(File.ReadAllText($"/proc/self/task/{Gettid()}/stat"));
                return (main, Ticks(File.ReadAllText("/proc/self/stat")));
            }
            catch (IOException) { return (double.NaN, double.NaN); }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int Gettid();

        // the scripts have run; the practice battle is started once and measured from its HUD on
        private bool Ready()
        {
            if (!GameManager.initialize) return false;
            LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            if (lua == null || lua.State is null) return false;
            if (!_started)
            {
                _started = true;
                lua.State.DoString("PracticeBattle.Start('owner', 'enemy', 1)");
            }
            return lua.State.DoString("return BattleHud.window ~= nil")[0] is true;
        }
    }
}
