using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The scenes ashore in the window, driven with the pointer: the home port from the start screen and its flights to
/// the eight buildings, the port's orbit camera, the city's sliding camera and its tap flight. The review script
/// (tests/fixtures/ashore) tells the camera's state in the log whenever it changes; every wait is on that state.
/// </summary>
public class AshoreWindowTests
{
    // the home port's buildings in the flights' order, with their end points
    private static readonly (string code, string name, string end)[] Buildings =
    {
        ("YJS", "研究所", "(36.0, 24.0, -17.0)"), ("XLC", "训练场", "(2.0, 25.0, -48.0)"), ("JGC", "军工厂", "(-2.0, 20.0, -43.0)"),
        ("BJZ", "补给站", "(72.0, 23.0, -17.0)"), ("CW", "船坞", "(59.0, 23.0, -46.0)"), ("YH", "银行", "(93.0, 22.0, 12.0)"),
        ("LZF", "领主府", "(49.0, 51.0, 8.0)"), ("GXT", "观星塔", "(-22.0, 25.0, -72.0)"),
    };

    private const string Rest = "(112.0, 80.0, -100.0)";
    // the dark blue inside the interface's panels
    private static readonly Func<Color, bool> Navy = c => c.R < 40 && c.G < 60 && c.B >= 50 && c.B < 90 && c.B > c.R + 25;
    // the interface's buttons
    private static readonly Func<Color, bool> Teal = c => c.R < 90 && c.G > 100 && c.B > 120;
    private static readonly Func<Color, bool> Sea = c => c.B > c.R + 25 && c.G > c.R && c.B > 70 && c.B < 200;
    private static readonly Func<Color, bool> Grass = c => c.G > c.R + 10 && c.G > c.B + 15 && c.G > 70;

    private static GameProcess Start(string mode)
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        string data = AppRun.DataWithLanguage("cn");
        File.WriteAllText(Path.Combine(data, "ashore.txt"), mode + "\n");
        return new GameProcess([], AppRun.FixtureRoot("ashore"), dataFolder: data, ownDisplay: true);
    }

    [Fact]
    public void The_home_port_from_the_start_screen_flies_to_each_building_and_back_and_a_tap_on_a_building_flies_there()
    {
        using GameProcess game = Start("home");
        int at = game.WaitFor("Start screen shown");
        at = game.ClickUntil("Ashore: home", 208, 404, at);
        at = game.WaitFor("Review: home at " + Rest + " free true", at);
        Pixels.Check(game, "home-1-rest", img =>
        {
            Assert.True(Pixels.Count(img, 200, 150, 950, 600, Grass) > 40000, "the island");
            Assert.True(Pixels.Count(img, 0, 420, 300, 640, Sea) > 20000, "the water about it");
            Assert.True(Pixels.Count(img, 348, 386, 788, 616, Navy) < 2000, "no building's panel yet");
        });
        Dictionary<string, Rect> labels = Labels(game.Log);
        Assert.Equal(8, labels.Count);

        foreach (var (code, name, end) in Buildings)
        {
            (int x, int y) = FreePoint(code, labels);
            at = game.ClickUntil("Home port: flying to " + code, x, y, at);
            at = game.WaitFor("Home port: at " + code + " " + end, at);
            Thread.Sleep(400);
            Pixels.Check(game, "home-2-" + code, img =>
                Assert.True(Pixels.Count(img, 348, 386, 788, 616, Navy) > 30000, code + ": the building's panel"));
            // the panel's "返回"
            at = game.ClickUntil("Home port: back from " + code + " " + Rest, 568, 566, at);
        }

        // a tap on the observatory itself, not its label
        Match gxt = Regex.Match(game.Log, @"Review: building GXT at (\d+) (\d+)");
        Assert.True(gxt.Success);
        int bx = int.Parse(gxt.Groups[1].Value), by = int.Parse(gxt.Groups[2].Value);
        at = game.ClickUntil("Home port: flying to GXT", bx, by, at);
        at = game.WaitFor("Home port: at GXT", at);
        // the release over the building told its label's caption
        Assert.Contains("[Info] 观星塔", game.Log);
        Thread.Sleep(400);
        Pixels.Check(game, "home-3-tapped", img =>
            Assert.True(Pixels.Count(img, 348, 386, 788, 616, Navy) > 30000, "the observatory's panel"));

        // back home, then out of the home port: the start scene's view and its menu again
        at = game.ClickUntil("Home port: back from GXT " + Rest, 568, 566, at);
        at = game.ClickUntil("Ashore: back to the start screen", 497, 54, at);
        at = game.WaitFor("Review: view 100", at);
        Thread.Sleep(400);
        Pixels.Check(game, "home-4-start", img =>
        {
            // the menu's buttons, the home port's among them
            Assert.True(Pixels.Count(img, 151, 256, 391, 552, Teal) > 40000, "the start menu");
            Assert.True(Pixels.Count(img, 151, 376, 266, 432, Teal) > 3000, "the home port's button");
            Assert.True(Pixels.Count(img, 650, 220, 850, 470, c => c.R > 200 && c.G > 200 && c.B > 190) > 8000, "the sloop's sail");
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Grass) < 2000, "no island left");
        });
        var (code1, output) = game.Quit();
        Assert.True(code1 == 0, output);
    }

    [Fact]
    public void The_port_camera_stays_in_front_of_the_customs_house_orbits_zooms_and_locks_on_a_double_click()
    {
        using GameProcess game = Start("port");
        int at = game.WaitFor("Ashore: port");
        // settled where the customs house behind it pulled it in: nearer than 90, at the distance of the wall
        (at, Match settled) = WaitState(game, at, @"Review: port distance ([\d.]+) goal ([\d.]+) yaw (-?\d+) fov ([\d.]+) locked (\w+)",
            m => Num(m, 1) < 85f && MathF.Abs(Num(m, 1) - Num(m, 2)) < 0.2f);
        Pixels.Check(game, "port-1-quay", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Sea) > 60000, "the harbour's water before the camera"));

        // a drag orbits it out of the customs house's shadow: out in the open it goes back to 90
        (at, _) = DragUntil(game, at, (800, 420, 300, 420), @"Review: port distance ([\d.]+) goal ([\d.]+) yaw (-?\d+)",
            m => MathF.Abs(Num(m, 3)) > 30f && Num(m, 1) > 89.5f);
        Pixels.Check(game, "port-2-orbited", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Sea) > 20000, "the sea still about the ships"));

        // the wheel is a pinch: spread, it narrows the view
        Wheel(game, 568, 420, 4, 3);
        (at, _) = WaitState(game, at, @"Review: port .* fov ([\d.]+)", m => Num(m, 1) < 50f);

        // a double click locks the camera on the flagship
        (at, _) = DoubleClickUntil(game, at, 568, 420, @"Review: port .* locked (\w+)", m => m.Groups[1].Value == "true");
        Pixels.Check(game, "port-3-locked", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Sea) > 20000, "the harbour"));

        // setting sail: back to the sea's view, which hears that the player left the port
        at = game.ClickUntil("Ashore: back to sea from 古泊", 497, 54, at);
        at = game.WaitFor("Review: sea again after 古泊", at);
        at = game.WaitFor("Review: view 1", at);
        // the sea streams its world in again, under its loading screen, which goes a second after
        at = game.WaitFor("World: the first tiles are in", at);
        Thread.Sleep(1500);
        Pixels.Check(game, "port-4-sea", img =>
        {
            Assert.True(Pixels.Count(img, 0, 200, 1136, 640, Sea) > 150000, "the open sea");
            Assert.True(Pixels.Count(img, 0, 0, 1136, 640, Grass) < 2000, "no quay or town left");
        });
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
    }

    [Fact]
    public void The_city_camera_flies_to_a_tapped_building_slides_no_farther_than_100_and_returns_on_a_double_click()
    {
        using GameProcess game = Start("city");
        int at = game.WaitFor("Ashore: city");
        (at, _) = WaitState(game, at, @"Review: city from origin ([\d.]+) at (.*)", m => m.Groups[2].Value == "(0.0, 70.0, -175.0)");
        Pixels.Check(game, "city-1-square", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Grass) > 60000, "the town's greens"));

        // the governor's residence, right before the camera: the camera flies above it in 2 s
        int tap = game.ClickUntil("endPos", 568, 440, at, gapSeconds: 4);
        (at, _) = WaitState(game, tap, @"Review: city from origin ([\d.]+) at (.*)", m => m.Groups[2].Value == "(0.0, 30.0, -140.0)");

        // a long drag: 800 pixels would be 800 units; the slide stops 100 from where it began
        (at, Match far) = DragUntil(game, at, (950, 400, 150, 400), @"Review: city from origin ([\d.]+)", m => Num(m, 1) > 99.9f);
        Assert.Equal(100f, Num(far, 1), 1);
        Pixels.Check(game, "city-2-slid", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Grass) > 30000, "still over the town"));

        (at, _) = DoubleClickUntil(game, at, 568, 420, @"Review: city from origin ([\d.]+) at (.*)", m => m.Groups[2].Value == "(0.0, 30.0, -140.0)");
        Pixels.Check(game, "city-3-back", img =>
            Assert.True(Pixels.Count(img, 0, 100, 1136, 640, Grass) > 30000, "the town again"));
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
    }

    // ---- the review's state lines ----

    private static float Num(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>Waits for a state line after <paramref name="from"/> that holds; the condition is also asked of the latest line while waiting.</summary>
    private static (int at, Match line) WaitState(GameProcess game, int from, string pattern, Func<Match, bool> holds)
    {
        Match m = TryState(game, from, pattern, holds, GameProcess.Patience, out int at);
        if (m is null) throw new TimeoutException($"no state line /{pattern}/ held: {Tail(game.Log)}{game.Output()}");
        return (at, m);
    }

    private static Match TryState(GameProcess game, int from, string pattern, Func<Match, bool> holds, TimeSpan patience, out int at)
    {
        var re = new Regex(pattern);
        var deadline = DateTime.UtcNow + patience;
        do
        {
            string log = game.Log;
            Match latest = null;
            foreach (Match m in re.Matches(log[Math.Min(from, log.Length)..])) latest = m;
            if (latest is not null && holds(latest))
            {
                at = from + latest.Index;
                return latest;
            }
            Thread.Sleep(150);
        } while (DateTime.UtcNow < deadline && !game.process.HasExited);
        at = from;
        return null;
    }

    /// <summary>Double-clicks at a point, again every two seconds (a loaded machine may take two clicks for one), until a state line holds.</summary>
    private static (int at, Match line) DoubleClickUntil(GameProcess game, int from, int x, int y, string pattern, Func<Match, bool> holds)
    {
        DateTime next = DateTime.MinValue;
        return WaitState(game, from, pattern, m =>
        {
            if (holds(m)) return true;
            if (DateTime.UtcNow > next) { DoubleClick(game, x, y); next = DateTime.UtcNow.AddSeconds(2); }
            return false;
        });
    }

    /// <summary>Drags (a loaded machine may lose one) until a state line holds.</summary>
    private static (int at, Match line) DragUntil(GameProcess game, int from, (int x0, int y0, int x1, int y1) drag, string pattern, Func<Match, bool> holds)
    {
        for (int i = 0; i < 5; i++)
        {
            Drag(game, drag.x0, drag.y0, drag.x1, drag.y1);
            Match m = TryState(game, from, pattern, holds, TimeSpan.FromSeconds(6), out int at);
            if (m is not null) return (at, m);
        }
        throw new Xunit.Sdk.XunitException($"/{pattern}/ never held after the drags: {Tail(game.Log)}");
    }

    private static string Tail(string log) => log.Length > 3000 ? log[^3000..] : log;

    private readonly record struct Rect(int x0, int y0, int x1, int y1)
    {
        public bool Holds(int x, int y) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
    }

    private static Dictionary<string, Rect> Labels(string log)
    {
        var labels = new Dictionary<string, Rect>();
        foreach (Match m in Regex.Matches(log, @"Home port: label (\w+) from (-?\d+) (-?\d+) to (-?\d+) (-?\d+)"))
            labels[m.Groups[1].Value] = new Rect(int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value));
        return labels;
    }

    // a point of the building's label that no other label covers
    private static (int x, int y) FreePoint(string code, Dictionary<string, Rect> labels)
    {
        Rect r = labels[code];
        int y = (r.y0 + r.y1) / 2;
        for (int k = 0; k <= 8; k++)
        {
            // from the middle outwards
            int x = (r.x0 + r.x1) / 2 + (k % 2 == 0 ? 1 : -1) * (k + 1) / 2 * Math.Max(1, (r.x1 - r.x0) / 10);
            if (!labels.Any(l => l.Key != code && l.Value.Holds(x, y))) return (x, y);
        }
        throw new Xunit.Sdk.XunitException($"the label of {code} is covered by others: {string.Join(", ", labels)}");
    }

    // ---- the pointer ----

    private static string S(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Presses at one point, moves to the other over about a second, and lets go there.</summary>
    private static void Drag(GameProcess game, int x0, int y0, int x1, int y1)
    {
        string id = Pointer.WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, S(x0), S(y0), "mousedown", "1" };
        const int steps = 20;
        for (int i = 1; i <= steps; i++)
        {
            args.AddRange(new[] { "sleep", "0.05", "mousemove", "--window", id, S(x0 + (x1 - x0) * i / steps), S(y0 + (y1 - y0) * i / steps) });
        }
        args.AddRange(new[] { "sleep", "0.1", "mouseup", "1" });
        Pointer.Tool(game, "xdotool", args.ToArray());
    }

    private static void DoubleClick(GameProcess game, int x, int y)
    {
        string id = Pointer.WindowOf(game);
        if (id is null) return;
        Pointer.Tool(game, "xdotool", "windowraise", id, "mousemove", "--window", id, S(x), S(y),
            "mousedown", "1", "sleep", "0.06", "mouseup", "1", "sleep", "0.08", "mousedown", "1", "sleep", "0.06", "mouseup", "1");
    }

    /// <summary>Turns the wheel <paramref name="notches"/> times (button 4 up, 5 down) over a point.</summary>
    private static void Wheel(GameProcess game, int x, int y, int button, int notches)
    {
        string id = Pointer.WindowOf(game);
        if (id is null) return;
        var args = new List<string> { "windowraise", id, "mousemove", "--window", id, S(x), S(y) };
        for (int i = 0; i < notches; i++) args.AddRange(new[] { "click", button.ToString(), "sleep", "0.1" });
        Pointer.Tool(game, "xdotool", args.ToArray());
    }
}
