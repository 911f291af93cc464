using System.Diagnostics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The game running in its window for a test that plays it step by step: it waits for lines of the game's log,
/// clicks in the window and takes pictures of it.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public readonly Process process;
    public readonly string data;
    private readonly Task<string> _out, _err;
    private string _window;

    /// <summary>How long one awaited line may take to come.</summary>
    public static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    /// <param name="extra">more of the command line (--hosts FILE, say)</param>
    public GameWindow(params string[] extra)
    {
        data = AppRun.TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { AppRun.GameDll, "--frames", "200000", "--data", data }.Concat(extra)) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        _out = process.StandardOutput.ReadToEndAsync();
        _err = process.StandardError.ReadToEndAsync();
    }

    public string Log
    {
        get
        {
            string path = Path.Combine(data, "log.txt");
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(f).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }
    }

    /// <summary>Waits for a line of the log after <paramref name="from"/>; returns where it was found.</summary>
    public int WaitFor(string line, int from = 0, Action meanwhile = null)
    {
        var deadline = DateTime.UtcNow + Step;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            int at = Log.IndexOf(line, from, StringComparison.Ordinal);
            if (at >= 0) return at;
            meanwhile?.Invoke();
            Thread.Sleep(200);
        }
        throw new TimeoutException($"\"{line}\" did not come: {Log}{(process.HasExited ? _out.Result + _err.Result : "")}");
    }

    public void Click(int x, int y) => Pointer.Press(process, x, y, 0.1);

    /// <summary>
    /// Presses at a point until a line of the log comes after <paramref name="from"/>. A press may land on what
    /// opened over the point meanwhile (a skill's banner takes a press for itself), so it is pressed again, after
    /// a pause long enough for a loaded machine to answer the press before.
    /// </summary>
    public int ClickUntil(string line, int x, int y, int from = 0, double gapSeconds = 2)
    {
        DateTime next = DateTime.MinValue;
        return WaitFor(line, from, () =>
        {
            if (DateTime.UtcNow < next) return;
            Click(x, y);
            next = DateTime.UtcNow.AddSeconds(gapSeconds);
        });
    }

    /// <summary>A picture of the window as it is now.</summary>
    public Image Shot(string name)
    {
        for (int i = 0; i < 50 && _window is null; i++)
        {
            _window = Pointer.Tool("xdotool", "search", "--all", "--pid", process.Id.ToString(), "--name", "Tidewright").output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (_window is null) Thread.Sleep(200);
        }
        Assert.NotNull(_window);
        string file = Path.Combine(data, name + ".png");
        // a window another test's lies over reads back black: raise it first, and look again while it is black
        for (int attempt = 0; ; attempt++)
        {
            Pointer.Tool("xdotool", "windowraise", _window);
            Thread.Sleep(150);
            var (code, output) = Pointer.Tool("import", "-window", _window, file);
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

    /// <summary>Checks a picture of the window at the design resolution; a failure names the picture's file.</summary>
    public void Check(string name, Action<Image> check)
    {
        Image img = Shot(name);
        try
        {
            Assert.True((1136, 640) == (img.Width, img.Height), $"{name}: {img.Width} x {img.Height}");
            check(img);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException($"{name} ({Path.Combine(data, name + ".png")}): {e.Message}");
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }
}
