namespace Tidewright.App.Tests;

/// <summary>A click on the ship in the window reaches the scripts' OnTouch through the touch dispatcher.</summary>
[Collection(PointerTests.Name)]
public class ShipTapWindowTests
{
    [Fact]
    public void Clicking_the_ship_reaches_the_scripts_OnTouch()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        string data = AppRun.TempFolder();
        // the hull of the first scene's sloop; clicked again and again until the game ends
        var (code, output) = AppRun.Run(TimeSpan.FromMinutes(2), ["--frames", "240", "--data", data],
            meanwhile: game => Pointer.Press(game, 740, 540, 0.1));
        Assert.True(code == 0, output);
        Assert.Contains("Ship touched: Sloop", output);
    }
}
