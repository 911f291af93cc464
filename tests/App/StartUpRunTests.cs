using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.App.Tests;

public class StartUpRunTests
{
    [Fact]
    public void Headless_run_of_120_frames_exits_cleanly_and_writes_its_log()
    {
        string data = AppRun.TempFolder();
        var (code, output) = AppRun.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "120", "--data", data);
        Assert.True(code == 0, output);
        Assert.Contains("after 120 frames", File.ReadAllText(Path.Combine(data, "log.txt")));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "ios")]
    [InlineData("--server", "nohost")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_usage(params string[] args)
    {
        var (code, output) = AppRun.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("Usage:", output);
    }

    [Fact]
    public void Window_shows_the_start_scene_and_saves_a_screenshot()
    {
        AppRun.NeedDisplay();
        string data = AppRun.TempFolder();
        string shot = Path.Combine(data, "start.png");
        var (code, output) = AppRun.Run(TimeSpan.FromMinutes(2), "--frames", "20", "--screenshot", shot, "--data", data);
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), output);

        Image img = RL.LoadImage(shot);
        try
        {
            Assert.Equal(1136, img.Width);
            Assert.Equal(640, img.Height);
            // the splash: sea-blue corners and the light title text across the middle
            Color corner = RL.GetImageColor(img, 5, 5);
            Assert.True(corner.B > corner.R && corner.B < 120, $"corner {corner.R},{corner.G},{corner.B}");
            int bright = 0;
            for (int x = 300; x < 840; x += 2)
                for (int y = 240; y < 320; y += 2)
                    if (RL.GetImageColor(img, x, y).R > 180) bright++;
            Assert.True(bright > 200, $"title pixels: {bright}");
        }
        finally { RL.UnloadImage(img); }
    }
}
