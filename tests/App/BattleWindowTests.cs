using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The sample fleets' battle entered from a main script (tests/fixtures/battle/main.lua) and seen in the window
/// through the battle's camera, held still at the sail-in (the run ends half a second of game time after every ship
/// has loaded): the ships on the battle's sea with their camp rings and wakes, the player's camp on the left.
/// </summary>
public class BattleWindowTests
{
    private static bool Sail(Color c) => c.R > 170 && c.G > 165 && c.B > 150;
    private static bool OwnRing(Color c) => c.G > 190 && c.R < 120 && c.G > c.R + 100;
    private static bool EnemyRing(Color c) => c.R > 190 && c.G < 150 && c.R > c.G + 80;
    private static bool Sea(Color c) => c.B > c.R + 40 && c.B > 90;

    [Fact]
    public void The_fleets_sail_in_on_the_battle_sea_framed_by_the_battle_camera_with_the_players_camp_on_the_left()
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Prefabs", "Fleet", "ship_1008.prefab")),
            "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        using var game = new GameProcess([], AppRun.FixtureRoot("battle"), screenshot: true);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), output);
        string log = game.Log;
        Assert.Contains("BattleView: every ship loaded", log);
        Assert.Contains("BattleView: held still 0.5 s", log);
        Assert.DoesNotContain("no model for ship type", log);
        Assert.DoesNotContain("could not be loaded", log);

        Image img = RL.LoadImage(game.Screenshot);
        try
        {
            int sails = 0, sea = 0, own = 0, enemy = 0, total = 0;
            long ownX = 0, enemyX = 0;
            for (int x = 0; x < img.Width; x += 2)
                for (int y = 0; y < img.Height; y += 2)
                {
                    Color c = RL.GetImageColor(img, x, y);
                    total++;
                    if (Sail(c)) sails++;
                    if (Sea(c)) sea++;
                    if (OwnRing(c)) { own++; ownX += x; }
                    if (EnemyRing(c)) { enemy++; enemyX += x; }
                }
            string report = $"sails {sails}, sea {sea} of {total}, own rings {own} about x {ownX / Math.Max(own, 1)}, " +
                $"enemy rings {enemy} about x {enemyX / Math.Max(enemy, 1)}";
            Assert.True(sails > total / 40, report);
            Assert.True(sea > total / 4, report);
            Assert.True(own > 100 && enemy > 100, report);
            // the player's camp on the left
            Assert.True(ownX / own < enemyX / enemy, report);
        }
        finally { RL.UnloadImage(img); }
    }
}
