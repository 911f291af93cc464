using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// Every ship view loaded through the ship-model loader and shown in the window: at full detail with the
/// quality-4 skin and the gold sail decal, at the lowest detail with the quality-2 skin, and as the placeholder
/// cube in the colours of indices 1, 2, 3 and 0. The game runs from an application folder whose main script is
/// the review (tests/fixtures/ships/main.lua), which ends the run half a second of game time after the last model is
/// shown; the content is the repository's own.
/// </summary>
public class ShipModelsWindowTests
{
    private const int Views = 9;

    private static bool Sail(Color c) => c.R > 170 && c.G > 160 && c.B > 140;
    private static bool Crimson(Color c) => c.R > 70 && c.R > 2 * c.G && c.R > 2 * c.B;
    private static bool Gold(Color c) => c.R > 110 && c.G > 80 && c.B < 0.6 * c.G && c.R > c.B + 70;
    private static bool Blue(Color c) => c.B > 95 && c.B > c.R + 30 && c.G > 45;
    private static bool Lit(Color c) => c.R + c.G + c.B > 150;

    private static Func<Color, bool> CubeColour(int column) => ((column % 4) + 1) switch
    {
        1 => c => c.R > 200 && c.G < 60 && c.B < 60,
        2 => c => c.G > 200 && c.R < 60 && c.B < 60,
        3 => c => c.B > 200 && c.R < 60 && c.G < 60,
        _ => c => c.R > 200 && c.G > 200 && c.B > 200,
    };

    [Fact]
    public void EveryShipViewShowsAtFullAndLowDetailAndAsItsCubeWithTeamColoursAndTheSailDecal()
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Prefabs", "Fleet", "mst_1009.prefab")),
            "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var game = new GameProcess([], AppRun.FixtureRoot("ships"), screenshot: true);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);
        string log = game.Log;
        Assert.Contains("Review: 27 ship models shown", log);
        Assert.Contains("Review: the ship models stood 0.5 s", log);
        for (int view = 1001; view <= 1009; view++) Assert.Contains($"Review: view {view} shows Body_LOD0, Body_LOD2, cube", log);
        Assert.DoesNotContain("no model for view", log);
        // every prefab, mesh, material, texture and controller the models name was found and read
        string[] models = { "Fleet/", "Animators/", "Texture/sail" };
        Assert.DoesNotContain(log.Split('\n'), l => (l.Contains("[Warning]") || l.Contains("[Error]")) && models.Any(l.Contains));

        Image img = RL.LoadImage(game.Screenshot);
        try
        {
            Assert.Equal((1136, 640), (img.Width, img.Height));
            int columnWidth = img.Width / Views;
            var report = new List<string>();
            for (int col = 0; col < Views; col++)
            {
                int sail = 0, crimson = 0, gold = 0, lowLit = 0, blue = 0, cube = 0, cubeLit = 0;
                Func<Color, bool> cubeColour = CubeColour(col);
                for (int x = col * columnWidth; x < (col + 1) * columnWidth; x++)
                    for (int y = 100; y < 580; y++)
                    {
                        Color c = RL.GetImageColor(img, x, y);
                        if (y < 275)
                        {
                            if (Sail(c)) sail++;
                            if (Crimson(c)) crimson++;
                            if (Gold(c)) gold++;
                        }
                        else if (y < 420)
                        {
                            if (Lit(c)) lowLit++;
                            if (Blue(c)) blue++;
                        }
                        else
                        {
                            if (cubeColour(c)) cube++;
                            if (Lit(c)) cubeLit++;
                        }
                    }
                report.Add($"view {1001 + col}: sail {sail}, decal {crimson}, gold {gold}, low {lowLit}, blue {blue}, cube {cube} of {cubeLit}");
                bool ok = sail > 60 && crimson > 8 && gold > 8 && lowLit > 40 && blue > 3 && cube > 40 && cube * 10 > cubeLit * 6;
                Assert.True(ok, string.Join("\n", report));
            }
            // the sea between the rows: nothing drawn where no ship stands
            Color gap = RL.GetImageColor(img, img.Width / 2, 60);
            Assert.True(gap.B > gap.R && gap.B < 120, $"background {gap.R},{gap.G},{gap.B}");
        }
        finally { RL.UnloadImage(img); }
    }
}
