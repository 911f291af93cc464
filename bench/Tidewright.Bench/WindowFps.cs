using System.Diagnostics;
using System.Globalization;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;

namespace Tidewright.Bench;

/// <summary>
/// Frames per second of the window at 1136 x 640 with nothing in it, of the game's practice battle of the sample
/// fleets (the scripts' HUD, the ships and the battle camera), of the open sea as the player enters it (ocean, sky,
/// clouds, fog, the streamed islands, the own fleet, the traffic and the computer's fleets with their plates) and of
/// the same sea with 100 more ships at rest in the camera's view, at each quality level the settings panel offers,
/// each run in a process of its own with the frame rate uncapped; the rates are reported as a share of the empty
/// window's at the same level (whose multisampling the level sets), and beside each rate the CPU a frame costs on
/// the main thread and on all threads together (the software rasterizer's among them), which swings far less
/// with the load of a shared machine. It needs a display: run it under Xvfb.
/// <code>
/// window-fps [seconds] [level ...]
/// </code>
/// </summary>
internal static class WindowFps
{
    public const int Width = 1136, Height = 640;
    private const int WarmUpFrames = 60;
    private static readonly string[] Kinds = { "empty", "battle", "sea", "sea100" };
    // the crowd of the sea100 run: 100 ships ahead of the camera, from near to far across its view
    private const int Crowd = 100;
    private const float CrowdNear = 150f, CrowdFar = 900f;

    // the engine level each of the scripts' quality levels sets (lua/ui/quality.lua): the window takes its
    // multisampling from it before the scripts run
    private static readonly Dictionary<string, int> EngineLevel = new() { ["low"] = 1, ["medium"] = 2, ["high"] = 3 };

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        string[] levels = args.Length > 1 ? args[1..] : new[] { "low", "medium", "high" };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-fps needs a display: run it under Xvfb (xvfb-run -s \"-screen 0 1280x800x24\" ...)");
            return;
        }
        Console.WriteLine("| level | empty | battle | battle / empty | sea | sea / empty | sea, 100 ships | sea, 100 ships / empty |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var cpu = new List<string>();
        foreach (string level in levels)
        {
            if (!EngineLevel.ContainsKey(level)) { Console.Error.WriteLine($"there is no quality level {level}"); continue; }
            var rate = Kinds.ToDictionary(k => k, k => Measure(k, level, seconds));
            Console.WriteLine($"| {level} | {rate["empty"].Fps:F1} | {rate["battle"].Fps:F1} | {rate["battle"].Fps / rate["empty"].Fps:F3} | {rate["sea"].Fps:F1} | {rate["sea"].Fps / rate["empty"].Fps:F3} | {rate["sea100"].Fps:F1} | {rate["sea100"].Fps / rate["empty"].Fps:F3} |");
            cpu.Add($"| {level} | {rate["empty"].Cpu} | {rate["battle"].Cpu} | {rate["sea"].Cpu} | {rate["sea100"].Cpu} |");
        }
        Console.WriteLine();
        Console.WriteLine("CPU ms a frame, main thread / all threads:");
        Console.WriteLine();
        Console.WriteLine("| level | empty | battle | sea | sea, 100 ships |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (string row in cpu) Console.WriteLine(row);
    }

    /// <summary>Frames a second, and CPU milliseconds a frame on the main thread and on all threads together.</summary>
    private readonly record struct Rate(double Fps, double MainMs, double AllMs)
    {
        public string Cpu => string.Create(CultureInfo.InvariantCulture, $"{MainMs:F1} / {AllMs:F1}");
    }

    private static Rate Measure(string kind, string level, double seconds)
    {
        string self = typeof(WindowFps).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        if (!Path.GetFileNameWithoutExtension(psi.FileName).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
            psi.ArgumentList.Add(self);
        foreach (string a in new[] { "window-fps-child", kind, seconds.ToString(CultureInfo.InvariantCulture), level }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (string line in output.Split('\n'))
            if (line.StartsWith("fps ", StringComparison.Ordinal))
            {
                double[] v = line[4..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                return new Rate(v[0], v[1], v[2]);
            }
        throw new InvalidOperationException($"the {kind} run at {level} gave no rate ({p.ExitCode}): {output}");
    }

    /// <summary>One measured run in this process: the level saved as a player's, the window, then its frames until the probe has counted.</summary>
    public static void Child(string[] args)
    {
        string kind = args[0];
        double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        string level = args.Length > 2 ? args[2] : "high";
        string data = Path.Combine(Path.GetTempPath(), "tidewright-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Application.persistentDataPath = data;
        // the game's log goes to its file; this process's output is the measured rate
        Log.ConsoleEnabled = false;
        Log.OpenFile(Path.Combine(data, "log.txt"));
        PlayerPrefs.Open(data);
        PlayerPrefs.SetString("Tidewright_Quality", level);
        QualitySettings.SetQualityLevel(EngineLevel[level], false);
        // the rate the window can give, not the game's usual cap
        Application.targetFrameRate = 100000;
        FpsProbe probe;
        using (var host = new RaylibWindowHost(Width, Height, "Tidewright bench", multisample: QualitySettings.antiAliasing > 0))
        {
            if (kind != "empty") App.StartScene.Build();
            probe = new GameObject("FpsProbe").AddComponent<FpsProbe>();
            probe.kind = kind;
            probe.seconds = seconds;
            host.Run();
        }
        Log.CloseFile();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {probe.rate} {probe.mainMs} {probe.allMs}"));
    }

    /// <summary>Opens the battle or the sea through the scripts when asked, then counts frames over the measured time and quits.</summary>
    /// <remarks>The sea is measured once the world's first tiles are in (the loading screen gone) and, for sea100, its crowd is placed.</remarks>
    private sealed class FpsProbe : Behaviour
    {
        public string kind;
        public double seconds;
        public double rate, mainMs, allMs;
        private double _main0, _all0;
        private bool _started, _crowded;
        private int _warm = -1, _frames;
        private readonly Stopwatch _clock = new();

        protected override void Update()
        {
            if (kind != "empty" && !Ready()) return;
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

        // CPU seconds of this (the main) thread and of the whole process, from /proc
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

        // the scripts have run (and applied the saved level); the screen is opened once and measured once it shows,
        // a battle from the end of the HUD's count, when the fleets sail
        private bool Ready()
        {
            if (!GameManager.initialize) return false;
            LuaManager lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
            if (lua == null || lua.State is null) return false;
            bool battle = kind == "battle";
            if (!_started)
            {
                _started = true;
                lua.State.DoString(battle ? "PracticeBattle.Start('owner', 'enemy', 1)" : "SeaScreen.Open()");
            }
            if (battle) return lua.State.DoString("return BattleHud.window ~= nil and not BattleHud.counting")[0] is true;
            if (lua.State.DoString("return SeaScreen.window ~= nil")[0] is not true || !WorldStreaming.Settled()) return false;
            if (kind == "sea100" && !_crowded)
            {
                _crowded = true;
                lua.State.DoString(FormattableString.Invariant($"SeaOffline.Crowd({Crowd}, {CrowdNear}, {CrowdFar})"));
            }
            return true;
        }
    }
}
