/*
 * Drives VideoManager with a stub decoder whose videos have a set number of frames, so that no
 * real video is needed. Start builds the panel and the GameManager object first and adds the
 * manager last, because the manager looks at them as it is made. Video writes a file for the
 * decoder to find, and Pump runs frames until a notice or a log line arrives. The notices are
 * counted in _ready and _ended, and the decoder's opened list shows which plays got as far as
 * opening a file.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>Made-up videos of a few 2x2 frames; a name with "broken" cannot be decoded.</summary>
internal sealed class StubVideoDecoder : IVideoDecoder
{
    public bool available { get; set; } = true;
    /// <summary>
    /// Read when a stream is opened, so a change affects the next video and not the one playing.
    /// </summary>
    public int frames = 3;
    public readonly List<string> opened = new();

    public IVideoStream Open(string path, CancellationToken cancel = default)
    {
        // Recorded before the checks below, so failed opens are listed too. The lock lets this be
        // called from another thread.
        lock (opened) opened.Add(path);
        if (!File.Exists(path)) throw new VideoDecodeException($"there is no file {path}");
        if (path.Contains("broken")) throw new VideoDecodeException("Invalid data found when processing input");
        return new Stream(frames);
    }

    private sealed class Stream : IVideoStream
    {
        private int _left;
        public Stream(int frames) => _left = frames;
        public int width => 2;
        public int height => 2;
        public float frameRate => 30f;
        /// <summary>
        /// Leaves the buffer as it is. With 3 frames it returns true three times and then false,
        /// which marks the end of the video.
        /// </summary>
        public bool ReadFrame(byte[] rgba) => _left-- > 0;
        public void Dispose() { }
    }
}

/// <summary>The video manager: the panel, the two notices, the ignored and restarting plays.</summary>
public class VideoManagerTests : IDisposable
{
    private readonly TestScope _scope = new();
    private readonly StubVideoDecoder _decoder = new();
    private GameObject _panel;
    private int _ready, _ended;

    public void Dispose() => _scope.Dispose();

    private VideoManager Start(bool withPlayer = true)
    {
        _panel = new GameObject(VideoManager.PanelName);
        _panel.AddComponent<VideoSurface>();
        var gm = new GameObject("GameManager");
        // Without a player the GameManager object still exists, so only the component is missing.
        if (withPlayer) gm.AddComponent<VideoPlayer>().decoder = _decoder;
        VideoManager v = AppFacade.Instance.AddManager<VideoManager>(ManagerName.Video);
        v.onEndPrepare = () => _ready++;
        v.onEndReached = () => _ended++;
        return v;
    }

    /// <summary>
    /// The stub checks only that the file exists and what its name holds, so the content can be any
    /// text.
    /// </summary>
    private string Video(string name)
    {
        string path = Path.Combine(_scope.DataFolder, name);
        File.WriteAllText(path, "video");
        return path;
    }

    /// <summary>
    /// Sleeps between frames because opening and decoding may need real time and not just frames.
    /// The limit keeps a notice that never comes from hanging the run, and the last check counts
    /// the final frame.
    /// </summary>
    private bool Pump(Func<bool> condition)
    {
        for (int i = 0; i < 20000; i++)
        {
            if (condition()) return true;
            _scope.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    private VideoPlayer Player => GameObject.Find("GameManager").GetComponent<VideoPlayer>();

    [Fact]
    public void A_video_plays_on_the_panel_with_its_notices_and_the_panel_stays_until_stop()
    {
        VideoManager v = Start();
        Assert.Same(_panel, v._videoPanel);
        Assert.False(_panel.activeSelf);                 // hidden when the manager is made
        v.Play(Video("intro.mp4"));
        Assert.True(_panel.activeSelf);
        Assert.True(Pump(() => _ready == 1));
        Assert.True(Player.isPlaying);
        Assert.Same(Player.texture, v.texture);
        Assert.Same(v.texture, _panel.GetComponent<VideoSurface>().texture);
        Assert.True(_panel.GetComponent<VideoSurface>().keepAspect);
        Assert.False(Player.isLooping || Player.playOnAwake);

        Assert.True(Pump(() => _ended == 1));
        Assert.True(_panel.activeSelf);
        // Kept here because Stop clears the player's texture, and the test must see that the old
        // one was destroyed.
        Texture2D shown = Player.texture;

        v.Stop();
        Assert.False(_panel.activeSelf);
        Assert.True(shown.IsDestroyed);
        Assert.Null(v.texture);
        Assert.Empty(Player.targetObjects);
        Assert.Null(Player.url);
        // Stop must not raise the end notice again: both counts stay at 1.
        Assert.Equal((1, 1), (_ready, _ended));
    }

    [Fact]
    public void Play_while_playing_is_ignored_while_paused_restarts_with_the_new_file_and_after_the_end_plays_again()
    {
        // Long enough that the video does not end by itself while the test plays and pauses.
        _decoder.frames = 100000;
        VideoManager v = Start();
        string first = Video("first.mp4"), second = Video("second.mp4");
        v.Play(first);
        Assert.True(Pump(() => _ready == 1));
        v.Play(second);
        // Gives the ignored play a few frames in which a wrong second open would show up.
        _scope.Host.Frames(3);
        Assert.Equal(new[] { first }, _decoder.opened);

        v.Pause();
        Assert.False(Player.isPlaying);
        v.Play(second);
        Assert.True(Pump(() => _ready == 2));
        Assert.Equal(new[] { first, second }, _decoder.opened);
        Assert.True(Player.isPlaying);

        v.Stop();
        _decoder.frames = 2;
        v.Play(first);
        Assert.True(Pump(() => _ended == 1));
        v.Play(first);                                  // after the end, not stopped
        Assert.True(Pump(() => _ended == 2));
        // Four of the five plays are prepared: first, second after the pause, and first twice
        // more. The play of second during the first video adds nothing here or to opened.
        Assert.Equal(4, _ready);
        Assert.Equal(4, _decoder.opened.Count);
    }

    [Fact]
    public void A_missing_or_broken_file_is_logged_and_calls_no_notice()
    {
        VideoManager v = Start();
        // The path lies in the data folder, so it passes the path check and fails only in the
        // decoder, whose message must reach the log.
        v.Play(Path.Combine(_scope.DataFolder, "missing.mp4"));
        Assert.True(Pump(() => _scope.Logged(LogKind.Error, "could not be played: there is no file")));
        v.Play(Video("broken.mp4"));
        Assert.True(Pump(() => _scope.Logged(LogKind.Error, "could not be played: Invalid data found when processing input")));
        _scope.Host.Frames(5);
        Assert.Equal((0, 0), (_ready, _ended));

        // and the next good file plays
        v.Play(Video("good.mp4"));
        Assert.True(Pump(() => _ready == 1));
    }

    [Fact]
    public void A_name_that_climbs_out_of_the_readable_folders_is_refused()
    {
        VideoManager v = Start();
        v.Play("../../etc/passwd");
        // An empty name is dropped too, before the decoder is asked, and the panel stays hidden.
        v.Play("");
        _scope.Host.Frames(3);
        Assert.Empty(_decoder.opened);
        Assert.True(_scope.Logged(LogKind.Error, "Refused VideoManager.Play path \"../../etc/passwd\": it climbs out with \"..\""));
        Assert.False(_panel.activeSelf);
    }

    [Fact]
    public void Without_a_player_or_a_decoder_for_it_play_stop_and_pause_do_nothing()
    {
        VideoManager v = Start(withPlayer: false);
        // Shown by hand, so that a Stop that acted without a player would be noticed by the panel
        // going hidden.
        _panel.SetActive(true);
        v.Play(Video("intro.mp4"));
        v.Pause();
        v.Stop();
        Assert.True(_panel.activeSelf);
        Assert.Null(v.texture);

    }

    [Fact]
    public void A_player_without_a_decoder_counts_as_none_with_a_warning()
    {
        var panel = new GameObject(VideoManager.PanelName);
        var gm = new GameObject("GameManager");
        // A decoder with no program path is not available, so the manager warns as it is made and
        // then acts as if there were no player.
        gm.AddComponent<VideoPlayer>().decoder = new FfmpegVideoDecoder(null);
        VideoManager v = AppFacade.Instance.AddManager<VideoManager>(ManagerName.Video);
        Assert.True(_scope.Logged(LogKind.Warning, "Videos cannot play: the ffmpeg program was not found"));
        Assert.True(panel.activeSelf);                  // no player: not even the first Stop hides it
        v.Play(Video("x.mp4"));
        _scope.Host.Frames(3);
        Assert.True(panel.activeSelf);
        Assert.Null(v.texture);
        // The play is dropped without an error of its own; the warning from the start is the only
        // report.
        Assert.False(_scope.Logged(LogKind.Error, "x.mp4"));
    }
}
