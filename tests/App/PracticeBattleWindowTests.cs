using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// A practice battle played through the window with the mouse alone: the start screen, the practice screen with
/// the sample fleets, the battle's count before the fleets sail in, one skill used by hand and 2x speed, the end
/// screen, a replay from the player's side to its own end, and home again. Each step waits for the game's log line
/// and checks a picture of the window. The game plays in Chinese.
/// </summary>
[LongRun]
public class PracticeBattleWindowTests
{
    // button centres at the design resolution, which the window has
    private const int PracticeX = 271, PracticeY = 344;
    private const int StartX = 430, StartY = 558;
    private const int SkillX = 230, SkillY = 582;     // the second ship's skill: the least rage of the flagship's squadron
    private const int SpeedX = 1072, SpeedY = 94;
    private const int ReplayOwnX = 176, ReplayOwnY = 558;
    private const int ReturnX = 960, ReturnY = 558;

    private static bool Gold(Color c) => c.R > 200 && c.G > 160 && c.R - c.B > 50;
    private static bool SupplyGreen(Color c) => c.G > 150 && c.R < 120 && c.B < 140;
    private static bool SupplyRed(Color c) => c.R > 170 && c.G < 120 && c.B < 110;
    private static bool Sea(Color c) => c.B > 90 && c.B > c.R + 40;

    [Fact]
    public void A_practice_battle_is_played_with_the_mouse_to_its_end_and_replayed_from_the_players_side()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess([], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);

        int at = game.WaitFor("Start screen shown");
        Thread.Sleep(1000);
        Pixels.Check(game, "1-start", img =>
            Assert.True(Pixels.Count(img, 150, 60, 390, 130, Gold) > 800, "the title"));

        at = game.ClickUntil("Screen opened: 演习对战", PracticeX, PracticeY, at);
        Thread.Sleep(500);
        Pixels.Check(game, "2-practice", img =>
        {
            // the two fleet panels' gold frames and their lists of ships
            Assert.True(Pixels.Count(img, 80, 110, 540, 410, Gold) > 1500, "the player's fleet panel");
            Assert.True(Pixels.Count(img, 596, 110, 1056, 410, Gold) > 1500, "the enemy fleet panel");
        });

        at = game.ClickUntil("Battle HUD shown: 12 ships", StartX, StartY, at);
        // the count is shown while the fleets wait: taken between its first and its last number
        int count = game.WaitFor("Countdown: 2", at);
        Pixels.Check(game, "3-countdown", img =>
            Assert.True(Pixels.Count(img, 518, 250, 618, 330, Gold) > 300, "the count in the middle of the screen"));
        at = game.WaitFor("Battle countdown over: the fleets sail", count);
        Thread.Sleep(1500);
        Pixels.Check(game, "3-battle", img =>
        {
            Assert.True(Pixels.Count(img, 20, 34, 376, 44, SupplyGreen) > 2000, "the player's supply");
            Assert.True(Pixels.Count(img, 760, 34, 1116, 44, SupplyRed) > 2000, "the enemy's supply");
            Assert.True(Pixels.Count(img, 0, 100, 1136, 520, Sea) > 50000, "the sea under the fleets");
        });

        // the skill is tapped until it is ready and readies, then until it is used (a tap while it cools does nothing)
        int readied = game.WaitFor("Skill readied: ", at, () => game.Click(SkillX, SkillY));
        at = game.ClickUntil("Skill used: ", SkillX, SkillY, readied);

        at = game.ClickUntil("Battle speed: 2x", SpeedX, SpeedY, at);

        at = game.WaitFor("End screen: ", at);
        Assert.Contains("replay offered", game.Log[at..]);
        Thread.Sleep(800);
        Pixels.Check(game, "4-end", img =>
        {
            Assert.True(Pixels.Count(img, 480, 30, 660, 90, Gold) > 500, "the result");
            Assert.True(Pixels.Count(img, 40, 136, 560, 496, Gold) > 1500, "the player's ships");
        });

        at = game.ClickUntil("Battle started: replay", ReplayOwnX, ReplayOwnY, at);
        Thread.Sleep(1500);
        Pixels.Check(game, "5-replay", img =>
        {
            Assert.True(Pixels.Count(img, 18, 64, 100, 92, Gold) > 30, "the replay's mark");
            Assert.True(Pixels.Count(img, 20, 34, 376, 44, SupplyGreen) > 1000, "the player's supply");
        });

        at = game.WaitFor("End screen: 回放结束", at);
        Thread.Sleep(800);
        Pixels.Check(game, "6-replay-end", img =>
            Assert.True(Pixels.Count(img, 380, 30, 760, 90, Gold) > 500, "the replay's result"));

        // home as it was: the menu, and the start scene's sloop on its own sea, no battle sea left behind
        at = game.ClickUntil("Battle left", ReturnX, ReturnY, at);
        Thread.Sleep(1000);
        Pixels.Check(game, "7-home", img =>
        {
            Assert.True(Pixels.Count(img, 150, 60, 390, 130, Gold) > 800, "the title");
            Assert.True(Pixels.Count(img, 690, 220, 840, 470, c => c.R > 200 && c.G > 200 && c.B > 190) > 5000, "the sloop's sail");
            Assert.True(Pixels.Count(img, 540, 560, 1130, 630, Sea) < 200, "the battle's sea is still there");
        });
        Assert.DoesNotContain(".lua:", game.Log);
    }
}
