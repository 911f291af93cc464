using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The game as a new player meets it, played through its window with the mouse alone in a test build (which tells
/// in its log what a test must find on the screen: the sea's camera, where fleets and berths show, how a trip goes):
/// the start screen; out to sea, where a click on the far water sails the ship round the home port's island; the
/// world map; a click on the home port's berth that sails the ship into its harbour, then its city and out to sea;
/// the home port from the start screen with a flight to its shipyard; the fleet screen; back at sea, a click on the
/// pirates that fights them, with one skill used by hand, to the end screen; a replay to its end, and back at sea
/// where the ship lay. Each step waits for the line the game logs when the step is done and checks a picture of the
/// window.
/// </summary>
[LongRun]
public class PlayThroughWindowTests
{
    // button centres at the design resolution, which the window has
    private const int SailX = 271, SailY = 284;
    private const int HomeX = 208, HomeY = 404;
    private const int FleetX = 333, FleetY = 404;
    private const int SeaBackX = 1000, SeaBackY = 92;
    private const int MapX = 937, MapY = 156;
    private const int MapCloseX = 1102, MapCloseY = 32;
    private const int GoX = 367, GoY = 54;
    private const int LeaveX = 497, LeaveY = 54;
    private const int BuildingBackX = 568, BuildingBackY = 566;
    private const int FleetBackX = 1031, FleetBackY = 44;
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

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    // a trip at sea, its target and its way, as the game tells them
    private const string Trip = @"Sea: the own ship sails to \((?<x>-?\d+), (?<z>-?\d+)\), (?<way>\d+) units by sea, (?<straight>\d+) straight";
    private const string Arrival = @"Sea: the own ship arrives at \((?<x>-?\d+), (?<z>-?\d+)\)";
    // a long trip under load: the ship sails on game time, which a slow frame holds back
    private static readonly TimeSpan Voyage = TimeSpan.FromMinutes(4);

    // a point of the sea's picture where a click reaches the sea: below its top bar, clear of its buttons, of the
    // joystick and of a test build's log button
    private static bool Clear(int x, int y) =>
        y > 60 && y < 610 && x > 10 && x < 1126 && !(x > 866 && y < 196) && !(x < 232 && y > 408) && !(x < 212 && y < 112);

    // turns the sea's camera about the ship with right drags until the line tells that what it looks for is on
    // screen where a click reaches it, as it shows once the camera has come to rest: a line told before the camera's
    // last turn may be of a place it has left (a thing that leaves the screen is not told)
    private static Match TurnUntil(GameProcess game, string pattern, int from)
    {
        for (var until = DateTime.UtcNow + GameProcess.Patience; ; from = game.Log.Length)
        {
            game.WaitForMatch(pattern, from, () => game.RightDrag(560, 470, 640, 470), 2500);
            Thread.Sleep(1500);
            string log = game.Log;
            Match m = Regex.Matches(log, pattern).Last();
            if (m.Index > log.LastIndexOf("Sea camera: yaw", StringComparison.Ordinal) && Clear(Int(m, "x"), Int(m, "y"))) return m;
            Assert.True(DateTime.UtcNow < until, $"{m.Value}: never where a click reaches it");
            game.RightDrag(560, 470, 640, 470);
        }
    }

    // whether the line comes after from within the time
    private static bool Within(GameProcess game, string line, int from, TimeSpan time)
    {
        for (var until = DateTime.UtcNow + time; DateTime.UtcNow < until; Thread.Sleep(200))
            if (game.Log.IndexOf(line, from, StringComparison.Ordinal) >= 0) return true;
        return false;
    }

    [Fact]
    public void A_new_player_goes_from_the_start_screen_to_sea_a_port_the_home_port_the_fleet_a_battle_and_its_replay()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess(["--channel", "1000"], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);

        // the start screen
        int at = game.WaitFor("Start screen shown");
        Thread.Sleep(1000);
        Pixels.Check(game, "01-start", img =>
        {
            Assert.True(Pixels.Count(img, 150, 60, 390, 130, Gold) > 800, "the title");
            Assert.True(Pixels.Count(img, 151, 256, 391, 552, Teal) > 40000, "the menu");
        });

        // out to sea: the own fleet off the home port, the world's tiles about it, the camera behind the ship
        int sailed = at;
        at = game.ClickUntil("Sea shown:", SailX, SailY, at);
        game.WaitForMatch(@"Sea: own ship \d+ at \(4515, -89\) with 5 ships following", sailed);
        game.WaitFor("World: the first tiles are in", at);
        Match look = game.WaitForMatch(@"Sea camera: yaw (?<yaw>\d+), pitch (?<pitch>\d+), field of view (?<fov>\d+)", at);
        Assert.Equal((319, 15, 50), (Int(look, "yaw"), Int(look, "pitch"), Int(look, "fov")));
        Thread.Sleep(1500);
        Pixels.Check(game, "02-sea", img =>
        {
            Assert.True(Pixels.Count(img, 0, 60, 860, 130, Sky) > 20000, "the sky");
            Assert.True(Pixels.Count(img, 0, 440, 1136, 640, Water) > 100000, "the water");
        });

        // a click on the sea far off to port: the ship sails there by a way no shorter than the straight line
        // (no land lies between in this view, so the way may be straight)
        at = game.ClickUntil("Sea: the own ship sails to", 300, 150, look.Index);
        Match trip = game.WaitForMatch(Trip, at);
        Assert.True(Int(trip, "way") >= Int(trip, "straight") - 1, trip.Value + ": the way is shorter than the straight line");
        Thread.Sleep(2000);
        Pixels.Check(game, "03-sailing", img =>
            Assert.True(Pixels.Count(img, 0, 200, 1136, 640, Water) > 100000, "the sea about the sailing ship"));
        Match arrived = game.WaitForMatch(Arrival, trip.Index, patience: Voyage);
        Assert.True(Math.Abs(Int(arrived, "x") - Int(trip, "x")) + Math.Abs(Int(arrived, "z") - Int(trip, "z")) < 80, arrived.Value + " after " + trip.Value);
        at = arrived.Index;

        // the world map, with the ship where it sailed, and back to the sea
        at = game.ClickUntil("Screen opened: 世界地图", MapX, MapY, at);
        game.WaitFor("World map shown", at);
        Thread.Sleep(1000);
        Pixels.Check(game, "04-map", img =>
            Assert.True(Pixels.Count(img, 48, 66, 1088, 586, c => c.R + c.G + c.B > 150) > 100000, "the chart"));
        at = game.ClickUntil("Screen closed: 世界地图", MapCloseX, MapCloseY, at);

        // a port: the camera turned until the home port's berth shows, a click there sails the ship into its
        // harbour; its city and back, and out to sea
        // (from afar the berth lies near the horizon, where a click lands only near it: the ship sails on from there)
        for (int leg = 0; ; leg++)
        {
            Match berth = TurnUntil(game, @"Sea: the berth of 荒角 on screen at \((?<x>\d+), (?<y>\d+)\)", at);
            at = game.ClickUntil("Sea: the own ship sails to", Int(berth, "x"), Int(berth, "y"), berth.Index);
            Match end = game.WaitForMatch(Arrival, at, patience: Voyage);
            at = end.Index + end.Length;
            // a trip's end at the berth goes ashore in the same frame
            Thread.Sleep(500);
            if (game.Log.IndexOf("Sea kept behind the port 荒角", at, StringComparison.Ordinal) >= 0) break;
            Assert.True(leg < 5, "the ship never reached the home port's harbour: " + end.Value);
        }
        Thread.Sleep(800);
        Pixels.Check(game, "05-harbour", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Water) > 20000, "the harbour's water"));
        at = game.ClickUntil("Ashore: city", GoX, GoY, at);
        Thread.Sleep(800);
        Pixels.Check(game, "06-city", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, c => c.R + c.G + c.B > 240) > 20000, "the city's streets and houses"));
        at = game.ClickUntil("Ashore: port", GoX, GoY, at);
        at = game.ClickUntil("Ashore: back to sea from 荒角", LeaveX, LeaveY, at);
        at = game.WaitFor("Sea shown again", at);
        at = game.ClickUntil("Sea left", SeaBackX, SeaBackY, at);

        // the home port, and a flight to the shipyard and back
        at = game.ClickUntil("Ashore: home", HomeX, HomeY, at);
        at = game.WaitFor("Home port: label CW from", at);
        Thread.Sleep(800);
        Pixels.Check(game, "07-home", img =>
            Assert.True(Pixels.Count(img, 200, 150, 950, 600, Grass) > 40000, "the home port's island"));
        (int lx, int ly) = Label(game.Log[at..], "CW");
        at = game.ClickUntil("Home port: flying to CW", lx, ly, at);
        at = game.WaitFor("Home port: at CW", at);
        Thread.Sleep(400);
        Pixels.Check(game, "08-shipyard", img =>
            Assert.True(Pixels.Count(img, 348, 386, 788, 616, Navy) > 30000, "the shipyard's panel"));
        at = game.ClickUntil("Home port: back from CW", BuildingBackX, BuildingBackY, at);
        at = game.ClickUntil("Ashore: back to the start screen", LeaveX, LeaveY, at);

        // the fleet screen
        at = game.ClickUntil("Screen opened: 舰队编成, 6 ships", FleetX, FleetY, at);
        Thread.Sleep(1000);
        Pixels.Check(game, "09-fleet", img =>
        {
            Assert.True(Pixels.Count(img, 480, 14, 660, 74, Gold) > 300, "the screen's title");
            Assert.True(Pixels.Count(img, 44, 92, 344, 598, c => c.R + c.G + c.B > 200) > 5000, "the fleet's ships in their list");
        });
        at = game.ClickUntil("Screen closed: 舰队编成", FleetBackX, FleetBackY, at);

        // back at sea where the ship lay; the pirates off the home port, clicked, fight the player's fleet: the
        // count, one skill used by hand, the end screen
        at = game.ClickUntil("Sea shown:", SailX, SailY, at);
        game.WaitFor("World: the first tiles are in", at);
        // a click that misses the moving fleet sails the ship a little: the fleet is looked for again
        for (int tries = 0; ; tries++)
        {
            Match pirates = TurnUntil(game, @"Sea: 黑帆劫掠队 \(3 3001\) on screen at \((?<x>\d+), (?<y>\d+)\)", at);
            game.Click(Int(pirates, "x"), Int(pirates, "y") + 8);
            if (Within(game, "Sea battle: against 黑帆劫掠队", pirates.Index, TimeSpan.FromSeconds(4))) break;
            Assert.True(tries < 8, "the pirates were never clicked: " + pirates.Value);
            at = game.Log.Length;
        }
        at = game.WaitFor("Sea battle: against 黑帆劫掠队", at);
        string kept = game.WaitForMatch(@"Sea kept behind the battle: own ship at (?<at>\(-?\d+, -?\d+\))", at).Groups["at"].Value;
        at = game.WaitFor("Battle HUD shown", at);
        at = game.WaitFor("Battle countdown over: the fleets sail", at);
        int readied = game.WaitFor("Skill readied: ", at, () => game.Click(SkillX, SkillY));
        at = game.ClickUntil("Skill used: ", SkillX, SkillY, readied);
        Thread.Sleep(500);
        Pixels.Check(game, "10-battle", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 520, c => c.B > 90 && c.B > c.R + 40) > 50000, "the sea under the fleets"));
        at = game.WaitFor("End screen: ", at);
        Assert.Contains("replay offered", game.Log[at..]);
        Thread.Sleep(800);
        Pixels.Check(game, "11-end", img =>
            Assert.True(Pixels.Count(img, 40, 136, 560, 496, Gold) > 1500, "the player's ships on the end screen"));

        // the replay, watched to its end, and the way back to the sea where the ship lay
        at = game.ClickUntil("Battle started: replay", ReplayOwnX, ReplayOwnY, at);
        at = game.WaitFor("End screen: 回放结束", at);
        Thread.Sleep(800);
        Pixels.Check(game, "12-replay-end", img =>
            Assert.True(Pixels.Count(img, 380, 30, 760, 90, Gold) > 500, "the replay's result"));
        at = game.ClickUntil("Sea shown again: own ship at " + kept, ReturnX, ReturnY, at);
        game.WaitFor("World: the first tiles are in", at);
        Thread.Sleep(1500);
        Pixels.Check(game, "13-back-at-sea", img =>
        {
            Assert.True(Pixels.Count(img, 0, 60, 1136, 640, Water) > 80000, "the sea again");
            Assert.True(Pixels.Count(img, 880, 64, 1120, 184, c => c.B > c.R + 40 && c.G > c.R + 40 && c.G > 90) > 6000, "the sea's buttons");
        });

        var (code, output) = game.Quit(TimeSpan.FromSeconds(1));
        Assert.True(code == 0, output);
        Assert.DoesNotContain(game.Log.Split('\n'), l => l.Contains("[Error]"));
    }
}
