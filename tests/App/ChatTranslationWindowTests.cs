using Raylib_cs;
using Tidewright.Game.Tests.Translate;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The chat panel in the window, opened at sea, against a translation service on loopback named by --hosts: a line
/// in another language is translated on screen, asked again it is answered from the cache, and a failed one says so.
/// </summary>
public class ChatTranslationWindowTests
{
    // at the design resolution, which the window has: the start screen's way out to sea, the sea's chat button, then
    // the panel's rows
    private const int SailX = 271, SailY = 284;
    private const int ChatX = 1062, ChatY = 156;
    private const int TranslateX = 794, FirstRowY = 172, RowStep = 112;
    // where a row's translation or failure shows
    private const int TextX0 = 284, TextX1 = 724, TextY0 = 194, TextY1 = 220;

    private const string Mara = "Fair winds! Who sails north tonight?";
    private const string Olga = "Встречаемся у маяка через пять минут.";

    private static bool Green(Color c) => c.G > 150 && c.G > c.R + 50 && c.G > c.B + 30;
    private static bool Salmon(Color c) => c.R > 200 && c.R > c.G + 60 && c.R > c.B + 60;

    private static int InRow(Image img, int row, Func<Color, bool> match) =>
        Pixels.Count(img, TextX0, TextY0 + row * RowStep, TextX1, TextY1 + row * RowStep, match);

    [Fact]
    public void A_chat_line_is_translated_on_screen_answered_again_from_the_cache_and_a_failure_shows_on_its_line()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var server = new TranslationServer();
        server.Translations[Mara] = "一路顺风！今晚谁往北航行？";
        server.Failing[Olga] = true;
        string hosts = Path.Combine(AppRun.TempFolder(), "hosts.json");
        File.WriteAllText(hosts, server.SettingsJson());
        using var game = new GameProcess(["--hosts", hosts], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);

        int at = game.WaitFor("Start screen shown");
        Thread.Sleep(1000);
        // the chat opens from the sea's bar
        at = game.ClickUntil("Sea shown:", SailX, SailY, at);
        at = game.ClickUntil("Screen opened: 聊天, 4 lines", ChatX, ChatY, at);
        Thread.Sleep(500);

        // a press that comes while the translation is on its way is ignored, and one after it is answered at once
        at = game.ClickUntil("Chat line 1 translated: 一路顺风！今晚谁往北航行？", TranslateX, FirstRowY, at);
        Assert.StartsWith("/backstage/sdk/translate?client=gtx&sl=auto&tl=zh-CN&dt=t&q=", Assert.Single(server.Paths));

        at = game.ClickUntil("Chat line 1 translated at once: 一路顺风！今晚谁往北航行？", TranslateX, FirstRowY, at);
        Assert.Equal(1, server.RequestsFor(Mara));

        at = game.ClickUntil("Chat line 3: translation failed", TranslateX, FirstRowY + 2 * RowStep, at);
        Assert.True(server.RequestsFor(Olga) >= 1);
        Thread.Sleep(500);

        Pixels.Check(game, "chat", img =>
        {
            Assert.True(InRow(img, 0, Green) > 150, "the first line's translation");
            Assert.True(InRow(img, 0, Salmon) < 10, "no failure on the first line");
            Assert.True(InRow(img, 2, Salmon) > 150, "the third line's failure");
            Assert.True(InRow(img, 2, Green) < 10, "no translation on the third line");
            Assert.True(InRow(img, 3, Green) + InRow(img, 3, Salmon) < 10, "the last line not asked");
        });
        Assert.DoesNotContain(".lua:", game.Log);
    }
}
