using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// A sail across the streamed sea world in the window: the review (tests/fixtures/world/main.lua) sails a sloop
/// from off 灯角's coast through the wreck's trigger volume to off 星辰's coast, four tiles further, and
/// at each coast waits for the tiles around, tells the log what is there and holds; the test looks at each coast.
/// Its pictures are taken of the window as it runs, so no other such test's window may lie over it meanwhile.
/// </summary>
public class WorldSailWindowTests
{
    // the island as the terrain draws it: grass (green over blue) or sand; the shallows are blue-green, the deep
    // water darker, the sky behind the night-blue background
    private static bool Land(Color c) => c.G > 90 && c.G > c.B + 25 && c.R > 50 || c.R > 170 && c.G > 150 && c.R > c.B + 30;

    private static (int terrains, int drawn) Terrains(string holdLine)
    {
        Match m = Regex.Match(holdLine, @"terrains (\d+), drawn (\d+)");
        Assert.True(m.Success, holdLine);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static string LineAt(string log, int at) => log[at..log.IndexOf('\n', at)];

    [Fact]
    public void TheCoastOfAnIslandShowsAtTwoPointsOfALongSailAsTheWorldShiftsAndATriggerSceneComesAndGoes()
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Map", "World", "WorldSetup.prefab")),
            "The world is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var game = new GameProcess([], AppRun.FixtureRoot("world"), ownDisplay: true);
        int start = game.WaitFor("World: streaming around");
        int firstCoast = game.WaitFor("World sail: holding at 灯角", start);
        Pixels.Check(game, "1-first-coast", img =>
        {
            int land = Pixels.Count(img, 0, 120, 1136, 420, Land);
            Assert.True(land > 15000, $"{land} pixels of land off 灯角");
        });
        int secondCoast = game.WaitFor("World sail: holding at 星辰", firstCoast);
        Pixels.Check(game, "2-second-coast", img =>
        {
            int land = Pixels.Count(img, 0, 120, 1136, 420, Land);
            Assert.True(land > 15000, $"{land} pixels of land off 星辰");
        });
        int end = game.WaitFor("Review: the world sail ended", secondCoast);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        string log = game.Log;

        // the first tiles came in behind the loading screen before the first hold
        int firstIn = log.IndexOf("World: the first tiles are in", start, StringComparison.Ordinal);
        Assert.InRange(firstIn, start, firstCoast);
        // at each coast some of the terrains around are drawn and the ones out of view are not
        foreach (int at in new[] { firstCoast, secondCoast })
        {
            var (terrains, drawn) = Terrains(LineAt(log, at));
            Assert.InRange(drawn, 1, terrains - 1);
        }
        // the origin moved to the first cell, and again on the way between the coasts
        Assert.InRange(log.IndexOf("World mover: the world moved by", start, StringComparison.Ordinal), start, firstCoast);
        Assert.InRange(log.IndexOf("World mover: the world moved by <-3000, 0, -1000>", firstCoast, StringComparison.Ordinal), firstCoast, secondCoast);
        Assert.Contains("real (-15530, -4787)", LineAt(log, secondCoast));
        // the wreck's scene came as the sloop passed it, and went once it had left
        Assert.InRange(log.IndexOf("Trigger volume Wreck: World_Wreck is in", firstCoast, StringComparison.Ordinal), firstCoast, secondCoast);
        Assert.Contains("trigger scenes [World_Wreck]", LineAt(log, secondCoast));
        Assert.InRange(log.IndexOf("Trigger volume Wreck: World_Wreck goes", secondCoast, StringComparison.Ordinal), secondCoast, end);
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Error]"));
    }
}
