using System.Diagnostics;

namespace Tidewright.App.Tests;

/// <summary>A click on the ship in the window reaches the scripts' OnTouch through the touch dispatcher.</summary>
[Collection(PointerTests.Name)]
public class ShipTapWindowTests
{
    [Fact]
    public void Clicking_the_ship_reaches_the_scripts_OnTouch()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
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
            Pointer.Press(game, 740, 540, 0.1);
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
