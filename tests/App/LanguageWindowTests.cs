using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The language chosen in the settings panel, in the window: the start screen in English, the switch to Chinese
/// that makes the screen and the panel again at once, and the next start in the language kept. Each step waits for
/// the game's line naming the language and its title, and looks at a picture of the window.
/// </summary>
public class LanguageWindowTests
{
    // button centres at the design resolution, which the window has: the start screen's settings, the panel's 中文
    private const int SettingsX = 271, SettingsY = 524;
    private const int ChineseX = 589, ChineseY = 299;

    private static bool Gold(Color c) => c.R > 200 && c.G > 160 && c.R - c.B > 50;
    private static bool Ink(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    // the width of the run of columns with ink in a band: "Tidewright" and "潮汐船匠" differ in length
    private static int InkWidth(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> ink)
    {
        int first = -1, last = -1;
        for (int x = x0; x < x1; x++)
            if (Pixels.Count(img, x, y0, x + 1, y1, ink) > 2)
            {
                if (first < 0) first = x;
                last = x;
            }
        return first < 0 ? 0 : last - first + 1;
    }

    private static int TitleWidth(Image img) => InkWidth(img, 46, 60, 496, 130, Gold);

    // the settings panel's header on its ribbon
    private static int HeaderWidth(Image img) => InkWidth(img, 452, 73, 684, 111, c => c.R > 200 && c.G > 190 && c.B > 150);

    [Fact]
    public void The_language_switched_in_the_settings_shows_at_once_and_at_the_next_start()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        string data = AppRun.DataWithLanguage("en");
        int englishTitle = 0, englishHeader = 0;
        using (var game = new GameProcess([], dataFolder: data, ownDisplay: true))
        {
            int at = game.WaitFor("Language: en, Tidewright");
            at = game.WaitFor("Start screen shown", at);
            Thread.Sleep(1000);
            Pixels.Check(game, "1-english", img =>
            {
                englishTitle = TitleWidth(img);
                Assert.True(Pixels.Count(img, 36, 60, 506, 130, Gold) > 800, "the title");
                Assert.True(englishTitle > 200, $"the title is {englishTitle} wide");
                Assert.True(Pixels.Count(img, 151, 290, 391, 486, Ink) > 600, "the buttons' words");
            });

            at = game.ClickUntil("Screen opened: Settings", SettingsX, SettingsY, at);
            Thread.Sleep(800);
            Pixels.Check(game, "2-english-settings", img =>
            {
                englishHeader = HeaderWidth(img);
                Assert.True(englishHeader > 60, $"the panel's header is {englishHeader} wide");
            });

            // the screen and the panel are made again at once in Chinese, the panel over the screen
            at = game.ClickUntil("Language: cn, 潮汐船匠", ChineseX, ChineseY, at);
            at = game.WaitFor("Start screen shown", at);
            at = game.WaitFor("Screen opened: 设置", at);
            Thread.Sleep(800);
            Pixels.Check(game, "3-chinese-settings", img =>
            {
                int header = HeaderWidth(img);
                Assert.True(header > 20 && Math.Abs(header - englishHeader) > 20, $"the panel's header is {header} wide in Chinese, {englishHeader} in English");
            });
            var (code, output) = game.Quit();
            Assert.True(code == 0, output);
            Assert.DoesNotContain(".lua:", game.Log);
            Assert.DoesNotContain("has no text for", game.Log);
        }

        // the choice is kept: the next start is in Chinese (its lines follow the first run's in the same log)
        int from = File.ReadAllText(Path.Combine(data, "log.txt")).Length;
        using var again = new GameProcess([], dataFolder: data, ownDisplay: true);
        int next = again.WaitFor("Language: cn, 潮汐船匠", from);
        again.WaitFor("Start screen shown", next);
        Thread.Sleep(1000);
        Pixels.Check(again, "4-next-start", img =>
        {
            int title = TitleWidth(img);
            Assert.True(Pixels.Count(img, 36, 60, 506, 130, Gold) > 800, "the title");
            // four wide letters in place of ten narrow ones
            Assert.True(title > 100 && Math.Abs(title - englishTitle) > 20, $"the title is {title} wide in Chinese, {englishTitle} in English");
        });
        again.Quit();
    }
}
