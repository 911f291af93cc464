/*
 * Plays the sample video from the start screen's button and checks the video window, the panel's
 * activity and the player's state. The constructor sets up the panel object, the player and the
 * VideoManager before the start screen is shown, since a click on btnVideo relies on them.
 * Decoding runs in real time, so the tests wait with FramesUntil, which steps frames against a
 * wall clock.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>The start screen's video button plays the builder's sample video through the video manager, decoded by ffmpeg.</summary>
public sealed class VideoScreenScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private readonly GameObject panel;
    private readonly VideoPlayer player;

    public VideoScreenScriptTests()
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Videos", "Sample.mp4")),
            "The sample video is not built: run ./test.sh (it installs ffmpeg), or dotnet run --project tools/ContentBuilder");
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        panel = new GameObject(VideoManager.PanelName);
        panel.AddComponent<VideoSurface>();
        player = new GameObject("GameManager").AddComponent<VideoPlayer>();
        Assert.True(player.canPlay, "ffmpeg decodes the videos; scripts/setup.sh installs it");
        AppFacade.Instance.AddManager<VideoManager>(ManagerName.Video);
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
    }

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Null once the window is gone or disposed, which is how the tests see the screen close.
    /// </summary>
    private static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static void Click(string window, string button) => ((UIButton)Window(window).contentPane.GetChild(button)).FireClick();

    /// <summary>
    /// Gives up after the given seconds of real time, not after a number of frames. The pause
    /// leaves time for the decoder, and the condition is tested once more at the deadline so that
    /// the last frame's effect counts.
    /// </summary>
    private bool FramesUntil(Func<bool> condition, float seconds = 20f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            u.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void The_sample_video_plays_on_the_panel_to_its_end_and_the_screen_closes_by_itself()
    {
        Click("组件_主界面", "btnVideo");
        Assert.NotNull(Window("组件_影像"));
        Assert.True(panel.activeSelf);
        Assert.EndsWith(Path.Combine("Videos", "Sample.mp4"), player.url);
        Assert.True(FramesUntil(() => player.isPlaying));
        Texture2D picture = panel.GetComponent<VideoSurface>().texture;
        // Read only once the player is playing, when the surface already has a picture of the
        // video's size.
        Assert.Equal((640, 360), (picture.width, picture.height));

        // four seconds of video, at the frames' own pace
        Assert.True(FramesUntil(() => Window("组件_影像") is null));
        // Closing must undo all that opening did: the panel is inactive, the url is cleared and
        // one "Main" reference is left, the start screen's.
        Assert.False(panel.activeSelf);
        Assert.Null(player.url);
        Assert.Equal(1, ExUIPackage.RefCount("Main"));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void A_click_anywhere_stops_the_video_and_it_can_be_played_again()
    {
        Click("组件_主界面", "btnVideo");
        Assert.True(FramesUntil(() => player.isPlaying));
        // The event starts at the background child and bubbles up through its parents, so a
        // handler placed on one of them hears it too.
        Window("组件_影像").contentPane.GetChild("bg").BubbleEvent("onClick", null, new InputEvent());
        Assert.Null(Window("组件_影像"));
        Assert.False(player.isPlaying);
        Assert.False(panel.activeSelf);

        Click("组件_主界面", "btnVideo");
        Assert.True(FramesUntil(() => player.isPlaying));
    }
}
