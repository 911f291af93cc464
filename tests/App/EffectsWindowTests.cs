using System.Diagnostics;
using Raylib_cs;
using Application = Tidewright.Engine.Application;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// Battle effects drawn in the window: flames (added light), nets (blended by alpha), a shield's shimmer and an
/// aura's ring, each taken from its pool by the review script tests/fixtures/effects/main.lua.
/// </summary>
public class EffectsWindowTests
{
    private static string Repo => Application.FindApplicationRoot();

    private static string ReviewRoot()
    {
        string root = AppRun.TempFolder();
        Directory.CreateSymbolicLink(Path.Combine(root, "content"), Path.Combine(Repo, "content"));
        string lua = Path.Combine(Repo, "lua");
        foreach (string f in Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, "lua", Path.GetRelativePath(lua, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.Copy(Path.Combine(Repo, "tests", "fixtures", "effects", "main.lua"), Path.Combine(root, "lua", "main.lua"), overwrite: true);
        return root;
    }

    [Fact]
    public void ParticlesTrailsOfLightAndBlendedNetsAndTheAuraRingAreDrawn()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display; ./test.sh starts a virtual one.");
        Assert.True(File.Exists(Path.Combine(Repo, "content", "Prefabs", "Effects", "Buffs", "Blaze.prefab")),
            "The effects are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        string data = AppRun.TempFolder();
        string shot = Path.Combine(data, "effects.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { AppRun.GameDll, "--frames", "60", "--screenshot", shot, "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment["TIDEWRIGHT_ROOT"] = ReviewRoot();
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(true);
                throw new TimeoutException("The game did not exit: " + stdout.Result + stderr.Result);
            }
            Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        }
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("Review: 4 effects shown", log);
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Error]") || l.Contains("[Warning]") && l.Contains("Effects/"));

        Image img = RL.LoadImage(shot);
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
