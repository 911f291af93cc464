using System.Diagnostics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The scripts' start screen in the window: a click on "出海远航" opens the sail screen of the "Main" package, whose
/// countdown ticks on screen in a line of Chinese text with an emoji.
/// </summary>
[Collection(PointerTests.Name)]
public class InterfaceWindowTests
{
    // the centre of the start screen's first button, at the design resolution the window has
    private const int SailX = 271, SailY = 284;

    private static (int exitCode, string output) Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(RL.GetImageColor(img, x, y))) n++;
        return n;
    }

    [Fact]
    public void The_start_screen_opens_the_sail_screen_whose_countdown_ticks_in_chinese_text_with_an_emoji()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");
        Assert.True(Tool("xdotool", "version").exitCode == 0, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        string data = AppRun.TempFolder();
        string shot = Path.Combine(data, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { AppRun.GameDll, "--frames", "240", "--screenshot", shot, "--data", data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!game.HasExited && DateTime.UtcNow < deadline)
        {
            // clicked until the game ends: the first click that finds the start screen opens the sail screen,
            // whose dimmed background takes the later ones
            var (code, ids) = Tool("xdotool", "search", "--pid", game.Id.ToString(), "--name", "Tidewright");
            string id = code == 0 ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
            if (id is not null)
                Tool("xdotool", "windowraise", id, "mousemove", "--window", id, SailX.ToString(), SailY.ToString(),
                    "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            game.WaitForExit(300);
        }
        if (!game.HasExited)
        {
            game.Kill(true);
            throw new TimeoutException("The game did not exit: " + stdout.Result + stderr.Result);
        }
        string output = stdout.Result + stderr.Result;
        Assert.True(game.ExitCode == 0, output);
        Assert.True(File.Exists(shot), output);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("Start screen shown: 组件_主界面, 1136 x 640", log);
        Assert.Contains("Screen opened: 出海远航", log);
        int countdown = log.IndexOf("Countdown: 2", StringComparison.Ordinal);
        Assert.True(countdown >= 0, log);
        Assert.True(log.IndexOf("Countdown: 1", countdown, StringComparison.Ordinal) > countdown, log);

        Image img = RL.LoadImage(shot);
        try
        {
            Assert.Equal((1136, 640), (img.Width, img.Height));
            // the title in gold Chinese letters across the middle
            int title = Count(img, 400, 200, 736, 270, c => c.R > 200 && c.G > 180 && c.B is > 100 and < 200);
            Assert.True(title > 400, $"title pixels: {title}");
            // the countdown's line: the emoji in its warm ink, then light Chinese text
            int text = Count(img, 300, 290, 836, 330, c => c.R > 170 && c.G > 200 && c.B > 210);
            Assert.True(text > 400, $"message pixels: {text}");
            // the emoji's ink is the one warm colour on this dimmed screen
            int emoji = Count(img, 300, 290, 836, 330, c => c.R > 120 && c.R > c.B + 70 && c.G > c.B + 40);
            Assert.True(emoji > 20, $"emoji pixels: {emoji}");
            // the way back, a teal button under it
            int back = Count(img, 448, 380, 688, 436, c => c.B > c.R + 40 && c.G > c.R + 40 && c.G > 90);
            Assert.True(back > 4000, $"back button pixels: {back}");
        }
        finally { RL.UnloadImage(img); }
    }
}
