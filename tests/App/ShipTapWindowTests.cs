namespace Tidewright.App.Tests;

/// <summary>A click on the ship in the window reaches the scripts' OnTouch through the touch dispatcher.</summary>
public class ShipTapWindowTests
{
    [Fact]
    public void Clicking_the_ship_reaches_the_scripts_OnTouch()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess([], ownDisplay: true);
        int at = game.WaitFor("Start screen shown");
        // the hull of the first scene's sloop, clicked again and again until the scripts hear of it
        game.WaitFor("Ship touched: Sloop", at, () => game.Click(740, 540), 300);
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
    }
}
