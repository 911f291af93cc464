using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The scripts' start screen in the window: a click on "出海远航" takes the player out to the open sea, whose line of
/// Chinese text tells the weather and the time over the sky, and a click on "返回港湾" brings the harbour back.
/// </summary>
public class SailWindowTests
{
    // the centre of the start screen's first button, and of the sea's way back, at the design resolution the window has
    private const int SailX = 271, SailY = 284;
    private const int BackX = 1000, BackY = 92;

    [Fact]
    public void The_start_screen_sets_sail_for_the_open_sea_and_its_way_back_leads_home()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess([], screenshot: true, ownDisplay: true);
        int at = game.WaitFor("Start screen shown: 组件_主界面, 1136 x 640");
        // clicked until the sea opens; a click that comes while it opens lands on the sea's overlay, off its button
        at = game.WaitFor("Sea shown: 13 ships, 3 fleets at their places, sky clear (0) at 10:00", at, () => game.Click(SailX, SailY), 300);
        game.WaitFor("Sea: own ship 1008 at (4515, -89) with 5 ships following", 0);
        // the line comes in the frame that opens the sea, before it is drawn: looked at until the sea shows
        int Sky(Image img) => Pixels.Count(img, 0, 60, 860, 130, c => c.B > 170 && c.B > c.R + 50);
        Image sea = game.Shot("sea");
        for (var until = DateTime.UtcNow + GameProcess.Patience; Sky(sea) < 40000 && DateTime.UtcNow < until;)
        {
            RL.UnloadImage(sea);
            Thread.Sleep(300);
            sea = game.Shot("sea");
        }
        try
        {
            Assert.Equal((1136, 640), (sea.Width, sea.Height));
            // the weather's line in gold over the top bar
            int caption = Pixels.Count(sea, 20, 8, 200, 44, c => c.R > 200 && c.G > 190 && c.B is > 120 and < 200);
            Assert.True(caption > 150, $"caption pixels: {caption}");
            // a blue sky and a blue sea around the ships, no start screen over them
            int sky = Sky(sea);
            int water = Pixels.Count(sea, 0, 440, 1136, 640, c => c.B > 110 && c.B > c.R + 40);
            Assert.True(sky > 40000 && water > 150000, $"sky {sky}, water {water}");
            // the way back, a teal button at the top right
            int back = Pixels.Count(sea, 880, 64, 1120, 120, c => c.B > c.R + 40 && c.G > c.R + 40 && c.G > 90);
            Assert.True(back > 4000, $"back button pixels: {back}");
        }
        finally { RL.UnloadImage(sea); }

        game.WaitFor("Sea left", at, () => game.Click(BackX, BackY), 300);
        var (code, output) = game.Quit(TimeSpan.FromSeconds(1));
        Assert.True(code == 0, output);
        Image home = RL.LoadImage(game.Screenshot);
        try
        {
            // the start screen's gold title is back, over the harbour's dark sea
            int title = Pixels.Count(home, 60, 60, 480, 130, c => c.R > 200 && c.G > 180 && c.B is > 100 and < 200);
            Assert.True(title > 400, $"title pixels: {title}");
        }
        finally { RL.UnloadImage(home); }
    }
}
