/*
 * Runs the game as a separate process and judges it from outside: by exit code, output, the log it
 * writes and, for the window, the pixels of a screenshot. GameProcess starts the runs, except the
 * one without a display, which builds its own ProcessStartInfo to set or remove DISPLAY. The log
 * and the screenshot are read once the process has ended, so they hold the whole run.
 */
using System.Diagnostics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

public class StartUpRunTests
{
    [Fact]
    public void Headless_run_of_120_frames_exits_cleanly_and_writes_its_log()
    {
        using var game = new GameProcess(["--headless", "--frames", "120"]);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        Assert.Contains("after 120 frames", game.Log);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "ios")]
    [InlineData("--server", "nohost")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_usage(params string[] args)
    {
        using var game = new GameProcess(args);
        var (code, output) = game.Exit();
        Assert.Equal(2, code);
        Assert.Contains("Usage:", output);
    }

    // a display number that no server on this machine serves
    private static string UnservedDisplay()
    {
        // A number counts as free only when neither its socket nor its lock file exists, so with
        // X500 present and 501 untouched the answer is ":501".
        for (int n = 500; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
    }

    [Theory]
    [InlineData(false, "no display is named")]
    [InlineData(true, "did not answer")]
    public void A_window_with_no_display_to_open_on_ends_with_an_error_not_a_crash(bool named, string told)
    {
        string data = AppRun.TempFolder(), display = named ? UnservedDisplay() : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { AppRun.GameDll, "--data", data }) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so without the Remove an unnamed case
        // would find the tester's own display.
        if (named) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        using Process game = Process.Start(psi)!;
        // Both streams are drained while the game runs; a child that fills an unread pipe would
        // block and never exit.
        Task<string> output = game.StandardOutput.ReadToEndAsync(), errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameProcess.Patience)) game.Kill(true);
        // Kill returns before the process is gone, and ExitCode throws until it is, so this wait
        // is needed after it.
        game.WaitForExit();
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}: {log}{output.Result}{errors.Result}");
        Assert.Contains("[Error] Tidewright stopped: InvalidOperationException: The window could not be opened: " + (named ? $"the display {display} " : "") + told, log);
        // a display named is waited for a while, in case its server is only starting or resetting
        if (named) Assert.Contains($"The display {display} could not be opened; trying again", log);
    }

    [Fact]
    public void Window_shows_the_start_scene_and_saves_a_screenshot_when_asked_to_quit()
    {
        AppRun.NeedDisplay();
        using var game = new GameProcess([], screenshot: true);
        game.WaitFor("First scene: Prefabs/Ships/Sloop shown from built-in resources");
        game.WaitFor("Start screen shown");
        var (code, output) = game.Quit(settle: TimeSpan.FromSeconds(1.5));
        Assert.True(code == 0, output);
        Assert.Contains("SIGTERM received: quitting", game.Log);
        Assert.True(File.Exists(game.Screenshot), output);

        Image img = RL.LoadImage(game.Screenshot);
        // The pixels lie in native memory that the garbage collector does not free, so the finally
        // unloads them even when an assertion throws.
        try
        {
            Assert.Equal((1136, 640), (img.Width, img.Height));
            // the sea's colour in the corners, the menu's gold title on the left, the sloop's sail on the right
            Color corner = RL.GetImageColor(img, 1130, 5);
            // Black fails because blue must exceed red, and a pale or white corner fails the limit
            // of 120.
            Assert.True(corner.B > corner.R && corner.B < 120, $"corner {corner.R},{corner.G},{corner.B}");
            // The gap between red and blue tells gold from white: white gives 255 - 255 = 0 and is
            // not counted.
            int title = Pixels.Count(img, 150, 60, 390, 130, c => c.R > 200 && c.G > 160 && c.R - c.B > 50);
            Assert.True(title > 800, $"title pixels: {title}");
            int sail = Pixels.Count(img, 690, 220, 840, 470, c => c.R > 200 && c.G > 200 && c.B > 190);
            Assert.True(sail > 5000, $"sail pixels: {sail}");
        }
        finally { RL.UnloadImage(img); }
    }
}
