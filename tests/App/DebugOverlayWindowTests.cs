using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>A test build's window shows the frame-rate facts, and its button opens the log window.</summary>
public class DebugOverlayWindowTests
{
    private static void NeedDisplayAndPointer()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
    }

    /// <summary>
    /// Runs a test build until its start screen is up; with <paramref name="pressAt"/> the pointer then presses there
    /// in its window until the log window is open. Returns the last frame.
    /// </summary>
    private static string Shoot((int x, int y)? pressAt = null)
    {
        using var game = new GameProcess(["--channel", "1000"], screenshot: true, ownDisplay: true);
        int at = game.WaitFor("Start screen shown");
        // the game's own window, raised in case another test's window lies over it; held over a few frames
        if (pressAt is var (x, y)) game.WaitFor("ShowLog: the log window is open", at, () => Pointer.Press(game, x, y, 0.15), 250);
        var (code, output) = game.Quit(settle: TimeSpan.FromSeconds(1));
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);
        return game.Screenshot;
    }

    private static bool Orange(Color c) => c.R > 180 && c.G is > 70 and < 170 && c.B < 70;
    // the interface's dark grey panels, a little bluer than grey
    private static bool Panel(Color c) => c.R < 90 && c.G < 95 && c.B < 105 && c.B >= c.R && c.B - c.R < 30;

    [Fact]
    public void A_test_build_shows_the_frame_rate_facts_and_its_button_opens_the_log_window()
    {
        NeedDisplayAndPointer();

        string quiet = Shoot();
        Image a = RL.LoadImage(quiet);
        try
        {
            Assert.Equal((1136, 640), (a.Width, a.Height));
            // the orange facts in the top-left block (1136 / 5 wide, and their lines below it), over the log button
            int facts = Pixels.Count(a, 0, 0, 300, 400, Orange);
            Assert.True(facts > 300, $"orange text pixels: {facts}");
            Assert.True(Pixels.Count(a, 500, 0, 1136, 640, Orange) < 20, "the facts stay in the top-left corner");
            int button = Pixels.Count(a, 0, 0, 200, 100, Panel);
            Assert.True(button > 8000, $"log button pixels: {button}");
            // no window yet: the middle of the screen is the scene's
            int middle = Pixels.Count(a, 400, 250, 800, 450, Panel);
            Assert.True(middle < 40000, $"panel pixels in the middle: {middle}");
        }
        finally { RL.UnloadImage(a); }

        string opened = Shoot(pressAt: (180, 80));
        Image b = RL.LoadImage(opened);
        try
        {
            // the window covers the screen, the facts under it
            int middle = Pixels.Count(b, 400, 250, 800, 450, Panel);
            Assert.True(middle > 75000, $"window pixels in the middle: {middle} of 80000");
            Assert.True(Pixels.Count(b, 0, 0, 300, 400, Orange) < 50, "the window is over the facts");
            // its title in light letters at the top centre, its two buttons in a row below it
            int title = Pixels.Count(b, 480, 0, 656, 24, c => c.R > 170 && c.G > 170 && c.B > 170);
            Assert.True(title > 30, $"title pixels: {title}");
            int buttons = Pixels.Count(b, 8, 26, 170, 48, c => Panel(c) && c.R > 55);
            Assert.True(buttons > 1500, $"window button pixels: {buttons}");
        }
        finally { RL.UnloadImage(b); }
    }
}
