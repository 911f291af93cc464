using System.Text.Json;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Tidewright.App.Tests;

/// <summary>
/// The effect preview of a test build in the window: opened from the settings panel, it lists the effect data's
/// effects on the right, and the one clicked plays on the left, below the test build's facts overlay. Each step waits for the game's line telling its
/// state, and a picture of the window shows the list's names and the flames of the effect where there were none.
/// </summary>
public class EffectPreviewWindowTests
{
    // at the design resolution, which the window has: the start screen's settings, the panel's way to the preview
    private const int SettingsX = 271, SettingsY = 524;
    private const int EffectsX = 765, EffectsY = 519;
    // the list's cells: from its top left, down a column of 16, 156 x 28 with 6 and 4 between
    private const int ListX = 632, ListY = 88, CellW = 156, CellH = 28, Rows = 16;
    // where the effect plays, left of the list and below the facts overlay (whose orange letters would pass for flames)
    private const int PlayX0 = 0, PlayY0 = 350, PlayX1 = 600, PlayY1 = 530;
    private const int ListX1 = ListX + 3 * CellW + 12, ListY1 = ListY + Rows * (CellH + 4);

    private static bool Flame(Color c) => c.R > 150 && c.G > 50 && c.R > c.B + 60;
    private static bool Ink(Color c) => c.R > 200 && c.G > 200 && c.B > 180;

    /// <summary>The place in the effect data of the effect whose template is named so.</summary>
    private static int IndexOf(string template)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppRun.Repo, "content", "Config", "Effect.json")));
        var urls = doc.RootElement.GetProperty("Effect").EnumerateArray().Select(e => e.GetProperty("EffectUrl").GetString()).ToList();
        int i = urls.FindIndex(u => u.EndsWith("/" + template, StringComparison.Ordinal));
        Assert.True(i >= 0, template + " is not in the effect data");
        return i;
    }

    private static (int x, int y) CellCentre(int index) =>
        (ListX + index / Rows * (CellW + 6) + CellW / 2, ListY + index % Rows * (CellH + 4) + CellH / 2);

    [Fact]
    public void A_test_build_opens_the_preview_from_the_settings_and_plays_the_clicked_effect()
    {
        AppRun.NeedDisplay();
        Assert.True(Pointer.Available, "The pointer is driven with xdotool; scripts/setup.sh installs it.");
        using var game = new GameProcess(["--channel", "1000"], dataFolder: AppRun.DataWithLanguage("cn"), ownDisplay: true);
        int at = game.WaitFor("Start screen shown");
        at = game.ClickUntil("Screen opened: 设置", SettingsX, SettingsY, at);
        at = game.ClickUntil("Screen opened: 特效预览", EffectsX, EffectsY, at);
        at = game.WaitFor("Effect preview listed: ", at);
        string listed = game.Log[at..].Split('\n')[0];
        Assert.Contains("Effect preview listed: 47 effects", listed);
        Thread.Sleep(800);
        int flamesBefore = 0;
        Pixels.Check(game, "1-listed", img =>
        {
            Assert.True(Pixels.Count(img, ListX, ListY, ListX1, ListY1, Ink) > 1500, "the effects' names");
            flamesBefore = Pixels.Count(img, PlayX0, PlayY0, PlayX1, PlayY1, Flame);
            Assert.True(flamesBefore < 20, $"{flamesBefore} flame pixels before an effect is chosen");
        });

        var (x, y) = CellCentre(IndexOf("Blaze"));
        at = game.ClickUntil("Effect preview playing: Blaze, ", x, y, at);
        string playing = game.Log[at..].Split('\n')[0];
        Assert.DoesNotContain("Blaze, 0 particle systems", playing);
        Thread.Sleep(1500);
        Pixels.Check(game, "2-playing", img =>
        {
            int flames = Pixels.Count(img, PlayX0, PlayY0, PlayX1, PlayY1, Flame);
            Assert.True(flames > 200, $"{flames} flame pixels where the effect plays ({playing})");
        });
        var (code, output) = game.Quit();
        Assert.True(code == 0, output);
        Assert.DoesNotContain(".lua:", game.Log);
        Assert.DoesNotContain("[Error]", game.Log);
    }
}
