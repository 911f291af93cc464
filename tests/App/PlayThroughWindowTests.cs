using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The game as a new player meets it, played through its window with the mouse alone in a test build (which tells
/// in its log what a test must find on the screen): the start screen, out to sea and back, the home port with a
/// flight to one of its buildings, the fleet screen, a battle with one skill used by hand to its end screen, and a
/// replay. Each step waits for the line the game logs when the step is done and checks a picture of the window.
/// </summary>
[Collection(PointerTests.Name)]
public class PlayThroughWindowTests
{
    // button centres at the design resolution, which the window has
    private const int SailX = 271, SailY = 284;
    private const int PracticeX = 271, PracticeY = 344;
    private const int HomeX = 208, HomeY = 404;
    private const int FleetX = 333, FleetY = 404;
    private const int SeaBackX = 1000, SeaBackY = 92;
    private const int LeaveX = 497, LeaveY = 54;
    private const int BuildingBackX = 568, BuildingBackY = 566;
    private const int FleetBackX = 1031, FleetBackY = 44;
    private const int StartX = 430, StartY = 558;
    private const int SkillX = 230, SkillY = 582;
    private const int ReplayOwnX = 176, ReplayOwnY = 558;
    private const int ReturnX = 960, ReturnY = 558;

    private static bool Gold(Color c) => c.R > 200 && c.G > 160 && c.R - c.B > 50;
    private static bool Teal(Color c) => c.R < 90 && c.G > 100 && c.B > 120;
    private static bool Water(Color c) => c.B > 110 && c.B > c.R + 40;
    private static bool Sky(Color c) => c.B > 170 && c.B > c.R + 50;
    private static bool Grass(Color c) => c.G > c.R + 10 && c.G > c.B + 15 && c.G > 70;
    private static bool Navy(Color c) => c.R < 40 && c.G < 60 && c.B is >= 50 and < 90 && c.B > c.R + 25;

    // the centre of a building's label as the home port tells it, clear of every other label
    private static (int x, int y) Label(string log, string code)
    {
        var rects = Regex.Matches(log, @"Home port: label (\w+) from (-?\d+) (-?\d+) to (-?\d+) (-?\d+)")
            .ToDictionary(m => m.Groups[1].Value, m => (x0: int.Parse(m.Groups[2].Value), y0: int.Parse(m.Groups[3].Value),
                x1: int.Parse(m.Groups[4].Value), y1: int.Parse(m.Groups[5].Value)));
        Assert.True(rects.ContainsKey(code), "the home port told no label of " + code);
        var r = rects[code];
        (int x, int y) = ((r.x0 + r.x1) / 2, (r.y0 + r.y1) / 2);
        Assert.DoesNotContain(rects, o => o.Key != code && x >= o.Value.x0 && x < o.Value.x1 && y >= o.Value.y0 && y < o.Value.y1);
        return (x, y);
    }

    [Fact]
    public void A_new_player_goes_from_the_start_screen_to_sea_the_home_port_the_fleet_a_battle_and_its_replay()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess(["--channel", "1000"], dataFolder: AppRun.DataWithLanguage("cn"));

        // the start screen
        int at = game.WaitFor("Start screen shown");
        Thread.Sleep(1000);
        Pixels.Check(game, "01-start", img =>
        {
            Assert.True(Pixels.Count(img, 150, 60, 390, 130, Gold) > 800, "the title");
            Assert.True(Pixels.Count(img, 151, 256, 391, 552, Teal) > 40000, "the menu");
        });

        // out to sea
        at = game.ClickUntil("Sea shown:", SailX, SailY, at);
        Thread.Sleep(1500);
        Pixels.Check(game, "02-sea", img =>
        {
            Assert.True(Pixels.Count(img, 0, 60, 860, 130, Sky) > 20000, "the sky");
            Assert.True(Pixels.Count(img, 0, 440, 1136, 640, Water) > 100000, "the water");
        });
        at = game.ClickUntil("Sea left", SeaBackX, SeaBackY, at);

        // the home port, and a flight to the shipyard and back
        at = game.ClickUntil("Ashore: home", HomeX, HomeY, at);
        at = game.WaitFor("Home port: label CW from", at);
        Thread.Sleep(800);
        Pixels.Check(game, "03-home", img =>
            Assert.True(Pixels.Count(img, 200, 150, 950, 600, Grass) > 40000, "the home port's island"));
        (int lx, int ly) = Label(game.Log[at..], "CW");
        at = game.ClickUntil("Home port: flying to CW", lx, ly, at);
        at = game.WaitFor("Home port: at CW", at);
        Thread.Sleep(400);
        Pixels.Check(game, "04-shipyard", img =>
            Assert.True(Pixels.Count(img, 348, 386, 788, 616, Navy) > 30000, "the shipyard's panel"));
        at = game.ClickUntil("Home port: back from CW", BuildingBackX, BuildingBackY, at);
        at = game.ClickUntil("Ashore: back to the start screen", LeaveX, LeaveY, at);

        // the fleet screen
        at = game.ClickUntil("Screen opened: 舰队编成, 6 ships", FleetX, FleetY, at);
        Thread.Sleep(1000);
        Pixels.Check(game, "05-fleet", img =>
        {
            Assert.True(Pixels.Count(img, 480, 14, 660, 74, Gold) > 300, "the screen's title");
            Assert.True(Pixels.Count(img, 44, 92, 344, 598, c => c.R + c.G + c.B > 200) > 5000, "the fleet's ships in their list");
        });
        at = game.ClickUntil("Screen closed: 舰队编成", FleetBackX, FleetBackY, at);

        // a battle: the count, one skill used by hand, the end screen
        at = game.ClickUntil("Screen opened: 演习对战", PracticeX, PracticeY, at);
        at = game.ClickUntil("Battle HUD shown", StartX, StartY, at);
        at = game.WaitFor("Battle countdown over: the fleets sail", at);
        int readied = game.WaitFor("Skill readied: ", at, () => game.Click(SkillX, SkillY));
        at = game.ClickUntil("Skill used: ", SkillX, SkillY, readied);
        Thread.Sleep(500);
        Pixels.Check(game, "06-battle", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 520, c => c.B > 90 && c.B > c.R + 40) > 50000, "the sea under the fleets"));
        at = game.WaitFor("End screen: ", at);
        Assert.Contains("replay offered", game.Log[at..]);
        Thread.Sleep(800);
        Pixels.Check(game, "07-end", img =>
            Assert.True(Pixels.Count(img, 40, 136, 560, 496, Gold) > 1500, "the player's ships on the end screen"));

        // the replay, watched to its end, and home
        at = game.ClickUntil("Battle started: replay", ReplayOwnX, ReplayOwnY, at);
        at = game.WaitFor("End screen: 回放结束", at);
        Thread.Sleep(800);
        Pixels.Check(game, "08-replay-end", img =>
            Assert.True(Pixels.Count(img, 380, 30, 760, 90, Gold) > 500, "the replay's result"));
        at = game.ClickUntil("Battle left", ReturnX, ReturnY, at);

        var (code, output) = game.Quit(TimeSpan.FromSeconds(1));
        Assert.True(code == 0, output);
        Assert.DoesNotContain(game.Log.Split('\n'), l => l.Contains("[Error]"));
    }
}
