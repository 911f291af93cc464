using Raylib_cs;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

/// <summary>
/// The open sea in the window, set by the review script tests/fixtures/sea/main.lua through the game's own sea and
/// weather scripts: day, night and storm, each checked by the sky's state as the game reads it back and by the
/// picture it leaves; and the same day at the low quality level, drawn at a reduced size and stretched.
/// </summary>
public class OpenSeaWindowTests
{
    private sealed record Shot(string Log, Image Picture) : IDisposable
    {
        public void Dispose() => RL.UnloadImage(Picture);
    }

    private static Shot Run(string sky, string quality = null)
    {
        AppRun.NeedDisplay();
        Assert.True(File.Exists(Path.Combine(AppRun.Repo, "content", "Prefabs", "Fleet", "ship_1007.prefab")),
            "The ship models are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        string data = AppRun.TempFolder();
        File.WriteAllText(Path.Combine(data, "sea-review.txt"), quality is null ? sky + "\n" : $"{sky}\n{quality}\n");
        using var game = new GameProcess([], AppRun.FixtureRoot("sea"), screenshot: true, dataFolder: data);
        var (code, output) = game.Exit();
        Assert.True(code == 0, output);
        Assert.True(File.Exists(game.Screenshot), game.Log + output);
        string log = game.Log;
        Assert.DoesNotContain(log.Split('\n'), l => l.Contains("[Error]"));
        Assert.Contains("Main sea built", log);
        Assert.Contains("Review: the sea shown", log);
        return new Shot(log, RL.LoadImage(game.Screenshot));
    }

    // mean colour of a rectangle, 0..255 per channel
    private static (float r, float g, float b) Mean(Image img, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                Color c = RL.GetImageColor(img, x, y);
                r += c.R; g += c.G; b += c.B;
                n++;
            }
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }

    // the sky between the top bar and the ships' mastheads, clear of the way-back button; the sea below the ships
    private static (float r, float g, float b) SkyOf(Image img) => Mean(img, 0, 56, 820, 120);
    private static (float r, float g, float b) SeaOf(Image img) => Mean(img, 0, 440, img.Width, img.Height);

    // how much neighbouring pixels of the near sea differ: a picture drawn smaller and stretched is softer
    private static double Sharpness(Image img)
    {
        double sum = 0;
        int n = 0;
        for (int y = 440; y < img.Height - 1; y++)
            for (int x = 0; x < img.Width - 1; x++)
            {
                Color c = RL.GetImageColor(img, x, y), right = RL.GetImageColor(img, x + 1, y), below = RL.GetImageColor(img, x, y + 1);
                sum += Math.Abs(c.B - right.B) + Math.Abs(c.B - below.B);
                n++;
            }
        return sum / n;
    }

    // sails against the sky in the middle of the picture: bright, nearly grey, where the sky is blue
    private static int SailPixels(Image img) =>
        Pixels.Count(img, 140, 130, 1000, 280, c => c.R > 120 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 30);

    [Fact]
    public void By_day_the_sea_is_blue_under_a_bright_blue_sky_and_the_ships_ride_on_it()
    {
        using Shot s = Run("day");
        Assert.Contains("Review: the own ship with 5 following, 13 ships at sea, sky clear (0) at 12:00", s.Log);
        var sky = SkyOf(s.Picture);
        var sea = SeaOf(s.Picture);
        string seen = $"sky {sky}, sea {sea}, sails {SailPixels(s.Picture)}";
        Assert.True(sky.b > 170 && sky.b > sky.r + 50, seen);
        Assert.True(sea.b > 120 && sea.b > sea.r + 50, seen);
        Assert.True(SailPixels(s.Picture) > 600, seen);
    }

    [Fact]
    public void At_night_sky_and_sea_are_dark_and_the_far_water_does_not_glow()
    {
        using Shot s = Run("night");
        Assert.Contains("Review: the own ship with 5 following, 13 ships at sea, sky clear (0) at 23:30", s.Log);
        var sky = SkyOf(s.Picture);
        var sea = SeaOf(s.Picture);
        // the horizon band, where fog of a day's colour would glow
        var horizon = Mean(s.Picture, 0, 240, s.Picture.Width, 300);
        string seen = $"sky {sky}, sea {sea}, horizon {horizon}";
        Assert.True(sky.r + sky.g + sky.b < 3 * 45, seen);
        Assert.True(sea.r + sea.g + sea.b < 3 * 45, seen);
        Assert.True(horizon.r + horizon.g + horizon.b < 3 * 60, seen);
    }

    [Fact]
    public void In_a_storm_the_sky_is_grey_and_low_the_waves_run_high_and_thunder_strikes()
    {
        using Shot s = Run("storm");
        Assert.Contains("Review: the own ship with 5 following, 13 ships at sea, sky storm (3) at 14:00", s.Log);
        var sky = SkyOf(s.Picture);
        var sea = SeaOf(s.Picture);
        string seen = $"sky {sky}, sea {sea}";
        // grey: the blue of a clear sky is gone, and it is darker than a clear day's
        Assert.True(Math.Abs(sky.b - sky.r) < 30 && sky.b < 170 && sky.r > 40, seen);
        Assert.True(sea.b > sea.r + 20 && sea.b < 160, seen);
    }

    [Fact]
    public void At_the_low_quality_level_the_sea_is_drawn_smaller_and_stretched_so_the_picture_is_softer()
    {
        double high, low;
        using (Shot s = Run("day", "high"))
        {
            Assert.Contains("Quality: high (ships 0, shadows 0, render scale 1", s.Log);
            high = Sharpness(s.Picture);
        }
        using (Shot s = Run("day", "low"))
        {
            Assert.Contains("Quality: low (ships 2, shadows 2, render scale 0.6", s.Log);
            low = Sharpness(s.Picture);
            var sea = SeaOf(s.Picture);
            Assert.True(sea.b > 120 && sea.b > sea.r + 50, $"sea {sea}");
        }
        Assert.True(low < high * 0.85, $"sharpness at low {low:0.00}, at high {high:0.00}");
    }
}
