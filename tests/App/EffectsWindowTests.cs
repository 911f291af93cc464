using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// Battle effects drawn in the window: flames (added light), nets (blended by alpha), a shield's shimmer and an
/// aura's ring, each taken from its pool by the review script tests/fixtures/effects/main.lua, which ends the run
/// once they have played three seconds of game time.
/// </summary>
public class EffectsWindowTests
{
    [Fact]
    public void ParticlesTrailsOfLightAndBlendedNetsAndTheAuraRingAreDrawn()
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Prefabs", "Effects", "Buffs", "Blaze.prefab")),
            "The effects are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var game = new GameProcess([], AppRun.FixtureRoot("effects"), screenshot: true);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);
        string log = game.Log;
        Assert.Contains("Review: 4 effects shown", log);
        Assert.Contains("Review: the effects played 3 s", log);
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Error]") || l.Contains("[Warning]") && l.Contains("Effects/"));

        Image img = RL.LoadImage(game.Screenshot);
        try
        {
            int w = img.Width, h = img.Height;
            var report = new List<string>();
            // four columns, one per effect, in the order of the review
            var counts = new int[4, 3];
            for (int col = 0; col < 4; col++)
                for (int x = col * w / 4; x < (col + 1) * w / 4; x++)
                    for (int y = h / 8; y < h * 7 / 8; y++)
                    {
                        Color c = RL.GetImageColor(img, x, y);
                        if (c.R > 150 && c.G > 50 && c.R > c.B + 60) counts[col, 0]++;        // fire and gold
                        if (c.R > 40 && c.R + 10 >= c.B) counts[col, 1]++;                     // grey cords, unlike the blue behind
                        if (c.B > 110 && c.B > c.R + 20) counts[col, 2]++;                     // blue shimmer
                    }
            for (int col = 0; col < 4; col++) report.Add($"column {col}: warm {counts[col, 0]}, grey {counts[col, 1]}, blue {counts[col, 2]}");
            string all = string.Join("\n", report);
            Assert.True(counts[0, 0] > 60, all);  // the flames
            Assert.True(counts[1, 1] > 100, all);  // the nets
            Assert.True(counts[2, 2] > 300, all); // the shield
            Assert.True(counts[3, 0] > 40, all);  // the gold ring
            Color gap = RL.GetImageColor(img, w / 2, 8);
            Assert.True(gap.B > gap.R && gap.R < 60, $"background {gap.R},{gap.G},{gap.B}\n{all}");
        }
        finally { RL.UnloadImage(img); }
    }
}
