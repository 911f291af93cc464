using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>A click on the ship in the window reaches the scripts' OnTouch through the touch dispatcher.</summary>
[Collection(PointerTests.Name)]
public class ShipTapWindowTests
{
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

    [Fact]
    public void Clicking_the_ship_reaches_the_scripts_OnTouch()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");
        Assert.True(Tool("xdotool", "version").exitCode == 0, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        string data = AppRun.TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { AppRun.GameDll, "--frames", "240", "--data", data })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (!game.HasExited && DateTime.UtcNow < deadline)
        {
            // the hull of the first scene's sloop; clicked again and again until the game ends
            var (code, ids) = Tool("xdotool", "search", "--pid", game.Id.ToString(), "--name", "Tidewright");
            string id = code == 0 ? ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
            if (id is not null)
                Tool("xdotool", "windowraise", id, "mousemove", "--window", id, "740", "540",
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
        Assert.Contains("Ship touched: Sloop", output);
    }
}
