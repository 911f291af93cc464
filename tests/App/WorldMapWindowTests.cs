using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The world map in the window: the sea's chart under clouds with the own ship's waters clear, and a port in
/// waters not yet charted whose region clears with the fade once the ship reaches it. The game runs the review
/// (tests/fixtures/worldmap/main.lua) over the game's own map scripts; a click on the map sails the ship there.
/// Each step is checked by the state the review prints (the cloud data under each port, where the port shows) and
/// by a picture of the window around both ports.
/// </summary>
public class WorldMapWindowTests
{
    private sealed record Seen(string port, int area, int x, int y, float fog);

    private static readonly Regex Line = new(@"Review: (\w+), (.+?) in area (\d+) at (\d+), (\d+), fog ([\d.]+)");

    private static List<Seen> Step(string log, string step) => Line.Matches(log).Where(m => m.Groups[1].Value == step)
        .Select(m => new Seen(m.Groups[2].Value, int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value),
            float.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture))).ToList();

    // the chart's sea and land are strongly blue or strongly warm; the clouds over them are dim grey-blue
    private static bool Chart(Color c) => Math.Abs(c.B - c.R) > 45;

    private static int ChartAround(Image img, Seen p) =>
        Pixels.Count(img, Math.Max(0, p.x - 30), Math.Max(0, p.y - 30), Math.Min(img.Width, p.x + 30), Math.Min(img.Height, p.y + 30), Chart);

    private static TimeSpan At(string log, string line)
    {
        int i = log.IndexOf(line, StringComparison.Ordinal);
        int start = log.LastIndexOf('\n', i) + 1;
        return TimeSpan.ParseExact(log.Substring(start, 12), @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_map_shows_the_sea_under_clouds_and_a_port_reached_clears_its_region_with_a_fade()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Prefabs", "WorldMap", "WorldMap.prefab")),
            "The world map is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var game = new GameProcess([], AppRun.FixtureRoot("worldmap"), ownDisplay: true);
        int at = game.WaitFor("Review: before done");
        List<Seen> before = Step(game.Log, "before");
        Assert.Equal(2, before.Count);
        Seen home = before[0], away = before[1];
        Assert.NotEqual(home.area, away.area);
        Assert.Equal((0f, 1f), (home.fog, away.fog));
        Thread.Sleep(500);
        Pixels.Check(game, "1-before", img =>
        {
            Assert.True(ChartAround(img, home) > 2000, $"around {home.port}: {ChartAround(img, home)} pixels of the chart");
            Assert.True(ChartAround(img, away) < 300, $"around {away.port}: {ChartAround(img, away)} pixels of the chart");
        });

        // a click on the map sails the ship to the other port
        at = game.ClickUntil($"World map: area {away.area} clears", 300, 460, at);
        at = game.WaitFor($"World map: area {away.area} clear\n", at);
        at = game.WaitFor("Review: after done", at);
        string log = game.Log;
        List<Seen> after = Step(log, "after");
        Assert.Equal((0f, 0f), (after[0].fog, after[1].fog));
        TimeSpan fade = At(log, $"World map: area {away.area} clear\n") - At(log, $"World map: area {away.area} clears");
        Assert.True(fade.TotalSeconds >= 1.9, $"the fade took {fade.TotalSeconds} s");
        Thread.Sleep(500);
        Pixels.Check(game, "2-after", img =>
        {
            Assert.True(ChartAround(img, home) > 2000, $"around {home.port}: {ChartAround(img, home)} pixels of the chart");
            // a port may lie at its region's rim, half its surroundings in the next region
            Assert.True(ChartAround(img, away) > 1000, $"around {away.port}: {ChartAround(img, away)} pixels of the chart");
        });
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
        Assert.DoesNotContain(".lua:", game.Log);
        Assert.DoesNotContain("[Error]", game.Log);
    }
}
