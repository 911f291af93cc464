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

    [Fact]
    public void The_start_screen_opens_the_sail_screen_whose_countdown_ticks_in_chinese_text_with_an_emoji()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess([], screenshot: true);
        int at = game.WaitFor("Start screen shown: 组件_主界面, 1136 x 640");
        // clicked until the sail screen opens; a click that comes while it opens lands on its dimmed background
        at = game.WaitFor("Screen opened: 出海远航", at, () => game.Click(SailX, SailY), 300);
        // the countdown ticks once a second of real time: the picture is taken while it counts
        at = game.WaitFor("Countdown: 2", at);
        game.WaitFor("Countdown: 1", at);
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);

        Image img = RL.LoadImage(game.Screenshot);
        try
        {
            Assert.Equal((1136, 640), (img.Width, img.Height));
            // the title in gold Chinese letters across the middle
            int title = Pixels.Count(img, 400, 200, 736, 270, c => c.R > 200 && c.G > 180 && c.B is > 100 and < 200);
            Assert.True(title > 400, $"title pixels: {title}");
            // the countdown's line: the emoji in its warm ink, then light Chinese text
            int text = Pixels.Count(img, 300, 290, 836, 330, c => c.R > 170 && c.G > 200 && c.B > 210);
            Assert.True(text > 400, $"message pixels: {text}");
            // the emoji's ink is the one warm colour on this dimmed screen
            int emoji = Pixels.Count(img, 300, 290, 836, 330, c => c.R > 120 && c.R > c.B + 70 && c.G > c.B + 40);
            Assert.True(emoji > 20, $"emoji pixels: {emoji}");
            // the way back, a teal button under it
            int back = Pixels.Count(img, 448, 380, 688, 436, c => c.B > c.R + 40 && c.G > c.R + 40 && c.G > 90);
            Assert.True(back > 4000, $"back button pixels: {back}");
        }
        finally { RL.UnloadImage(img); }
    }
}
