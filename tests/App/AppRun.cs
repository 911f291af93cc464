using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using Application = Tidewright.Engine.Application;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>Runs the built game as its own process, as a player's command line would.</summary>
internal static class AppRun
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tidewright.dll");

    public static string Repo => Application.FindApplicationRoot();

    /// <summary>
    /// An application folder with the repository's content and scripts, whose main script is
    /// tests/fixtures/<paramref name="fixture"/>/main.lua, beside the reviews' own helpers (tests/fixtures/review.lua).
    /// </summary>
    public static string FixtureRoot(string fixture)
    {
        string root = TempFolder();
        Directory.CreateSymbolicLink(Path.Combine(root, "content"), Path.Combine(Repo, "content"));
        string lua = Path.Combine(Repo, "lua");
        foreach (string f in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, "lua", Path.GetRelativePath(lua, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string fixtures = Path.Combine(Repo, "tests", "fixtures");
        File.Copy(Path.Combine(fixtures, fixture, "main.lua"), Path.Combine(root, "lua", "main.lua"), overwrite: true);
        File.Copy(Path.Combine(fixtures, "review.lua"), Path.Combine(root, "lua", "review.lua"));
        return root;
    }

    public static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");

    /// <summary>A new data folder whose player preferences hold the language the game starts in ("cn", "en").</summary>
    public static string DataWithLanguage(string code)
    {
        string d = TempFolder();
        File.WriteAllText(Path.Combine(d, "prefs.json"), $"{{ \"lan\": {{ \"s\": \"{code}\" }} }}");
        return d;
    }

    public static string TempFolder()
    {
        string d = Path.Combine(Path.GetTempPath(), "tidewright-app-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>
/// The game running as its own process with its own data folder. A test waits for the lines of its log that tell
/// the state it checks, then asks it to quit as a system would (SIGTERM): the frame under way is its last, which
/// --screenshot saves. Every wait runs on real time, however fast or slow the frames come.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    /// <summary>How long one awaited line may take; generous, for a loaded machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    public readonly Process process;
    public readonly string data;
    /// <summary>The display the game's window is on when it has one of its own (see <see cref="Displays"/>), or null.</summary>
    public readonly string display;
    private readonly Task<string> _out, _err;
    private string _window;

    /// <summary>Where --screenshot writes the last frame, when the game was started with one.</summary>
    public string Screenshot => PathOf("last-frame.png");

    /// <param name="args">the game's options, without --data</param>
    /// <param name="root">an application folder to run from instead of the repository</param>
    /// <param name="screenshot">whether the last frame is saved to <see cref="Screenshot"/></param>
    /// <param name="dataFolder">a data folder the test has filled; by default a new empty one</param>
    /// <param name="ownDisplay">whether the test drives the window with the pointer or looks at it from outside</param>
    public GameProcess(string[] args, string root = null, bool screenshot = false, string dataFolder = null, bool ownDisplay = false)
    {
        data = dataFolder ?? AppRun.TempFolder();
        if (ownDisplay) display = Displays.Take();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppRun.GameDll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);
        if (screenshot)
        {
            psi.ArgumentList.Add("--screenshot");
            psi.ArgumentList.Add(Screenshot);
        }
        if (root is not null) psi.Environment["TIDEWRIGHT_ROOT"] = root;
        if (display is not null) psi.Environment["DISPLAY"] = display;
        try { process = Process.Start(psi)!; }
        catch
        {
            if (display is not null) Displays.Give(display);
            throw;
        }
        _out = process.StandardOutput.ReadToEndAsync();
        _err = process.StandardError.ReadToEndAsync();
    }

    public string PathOf(string name) => Path.Combine(data, name);

    /// <summary>The log as written so far.</summary>
    public string Log
    {
        get
        {
            try
            {
                using var f = new FileStream(PathOf("log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(f).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }
    }

    /// <summary>Standard output and error; complete once the game has exited.</summary>
    public string Output() => process.HasExited ? _out.Result + _err.Result : "";

    /// <summary>
    /// Waits for a line of the log after <paramref name="from"/>, calling <paramref name="meanwhile"/> (a press in
    /// the window, say) between looks; returns where the line was found.
    /// </summary>
    public int WaitFor(string line, int from = 0, Action meanwhile = null, int pauseMs = 200, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            int at = Log.IndexOf(line, from, StringComparison.Ordinal);
            if (at >= 0) return at;
            meanwhile?.Invoke();
            Thread.Sleep(pauseMs);
        }
        int late = Log.IndexOf(line, from, StringComparison.Ordinal);
        if (late >= 0) return late;
        throw new TimeoutException($"\"{line}\" did not come: {Log}{Output()}");
    }

    /// <summary>As <see cref="WaitFor"/>, for the first line after <paramref name="from"/> that matches the pattern.</summary>
    public Match WaitForMatch(string pattern, int from = 0, Action meanwhile = null, int pauseMs = 200, TimeSpan? patience = null)
    {
        var regex = new Regex(pattern);
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            string log = Log;
            Match m = from <= log.Length ? regex.Match(log, from) : Match.Empty;
            if (m.Success) return m;
            if (DateTime.UtcNow >= deadline || process.HasExited) throw new TimeoutException($"/{pattern}/ did not come: {log}{Output()}");
            meanwhile?.Invoke();
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Waits until the game ends by itself (a review script that quits, bad options); its exit code and output.</summary>
    public (int exitCode, string output) Exit()
    {
        if (!process.WaitForExit(Patience * 2))
            throw new TimeoutException($"The game did not end within {Patience * 2}: {Log}");
        return (process.ExitCode, Output());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    /// <summary>
    /// Asks the game to quit and waits until it has; returns its exit code and its output. A line is often written
    /// in the frame before what it tells is first drawn: <paramref name="settle"/> lets the frames after it come first.
    /// </summary>
    public (int exitCode, string output) Quit(TimeSpan settle = default)
    {
        Thread.Sleep(settle);
        if (!process.HasExited) kill(process.Id, SIGTERM);
        if (!process.WaitForExit(Patience))
            throw new TimeoutException($"The game did not quit within {Patience}: {Log}");
        return (process.ExitCode, Output());
    }

    public void Click(int x, int y) => Pointer.Press(this, x, y, 0.1);

    public void RightDrag(int x0, int y0, int x1, int y1) => Pointer.Drag(this, 3, x0, y0, x1, y1);

    public void Wheel(int x, int y, bool up, int notches) => Pointer.Wheel(this, x, y, up, notches);

    /// <summary>
    /// Presses at a point until a line of the log comes after <paramref name="from"/>. A press may be lost on a
    /// loaded machine, or land on what opened over the point meanwhile, so it is pressed again after a pause long
    /// enough for the game to have answered the press before.
    /// </summary>
    public int ClickUntil(string line, int x, int y, int from = 0, double gapSeconds = 1.5)
    {
        DateTime next = DateTime.MinValue;
        return WaitFor(line, from, () =>
        {
            if (DateTime.UtcNow < next) return;
            Click(x, y);
            next = DateTime.UtcNow.AddSeconds(gapSeconds);
        });
    }

    /// <summary>A picture of the window as it is now, taken from outside while the game runs on.</summary>
    public Image Shot(string name)
    {
        for (int i = 0; i < 50 && _window is null; i++)
        {
            _window = Pointer.WindowOf(this);
            if (_window is null) Thread.Sleep(200);
        }
        Assert.NotNull(_window);
        string file = PathOf(name + ".png");
        // a window another test's lies over reads back black: raise it first, and look again while it is black
        for (int attempt = 0; ; attempt++)
        {
            Pointer.Tool(this, "xdotool", "windowraise", _window);
            Thread.Sleep(150);
            var (code, output) = Pointer.Tool(this, "import", "-window", _window, file);
            Assert.True(code == 0 && File.Exists(file), "import: " + output);
            Image img = RL.LoadImage(file);
            if (attempt >= 5 || !Black(img)) return img;
            RL.UnloadImage(img);
            Thread.Sleep(500);
        }
    }

    private static bool Black(Image img)
    {
        for (int y = 0; y < img.Height; y += 16)
            for (int x = 0; x < img.Width; x += 16)
            {
                Color c = RL.GetImageColor(img, x, y);
                if (c.R + c.G + c.B > 30) return false;
            }
        return true;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!process.HasExited) process.Kill(true);
        // gone before the display is given on: the next game there must not find this one's window
        process.WaitForExit(Patience);
        process.Dispose();
        if (display is not null) Displays.Give(display);
    }
}
