/*
 * Drives VideoPlayer with a decoder made up in memory, so that the number in a pixel tells which
 * frame is on show. FakeDecoder hands out FakeStreams, which read its fields afresh on each call,
 * so a test sets them before it plays. Decoding runs beside the test's own thread, so tests use
 * Pump to step the host until a state is reached. The last test needs no player and checks only
 * where VideoSurface puts a picture.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests.Video;

/// <summary>A decoder of made-up videos: each frame's pixels all hold the frame's number.</summary>
internal sealed class FakeDecoder : IVideoDecoder
{
    public bool available { get; set; } = true;
    public int width = 4, height = 2, frames = 3;
    public float rate = 30f;
    public bool endless;
    public readonly List<string> opened = new();
    public FakeStream last;

    public IVideoStream Open(string path, CancellationToken cancel = default)
    {
        // Written down before the check for "broken", so failed opens count too; the lock is there
        // because Open may run off the test's thread.
        lock (opened) opened.Add(path);
        if (path.Contains("broken")) throw new VideoDecodeException("Invalid data found when processing input");
        return last = new FakeStream(this);
    }

    internal sealed class FakeStream : IVideoStream
    {
        private readonly FakeDecoder _d;
        private int _next;
        /// <summary>
        /// Volatile because Dispose and ReadFrame may run on different threads.
        /// </summary>
        public volatile bool disposed;
        public FakeStream(FakeDecoder d) => _d = d;
        public int width => _d.width;
        public int height => _d.height;
        public float frameRate => _d.rate;

        /// <summary>
        /// With three frames the calls fill the buffer with 0, 1 and 2 and then return false. An
        /// endless stream goes from 255 back to 0, and a disposed one ends at once.
        /// </summary>
        public bool ReadFrame(byte[] rgba)
        {
            if (disposed || (!_d.endless && _next >= _d.frames)) return false;
            Array.Fill(rgba, (byte)(_next++ % 256));
            return true;
        }

        public void Dispose() => disposed = true;
    }
}

public class VideoPlayerTests : EngineTest
{
    private readonly FakeDecoder _decoder = new();

    /// <summary>
    /// The object stays inactive until decoder, playOnAwake and target are set, so the player does
    /// not become active half set up.
    /// </summary>
    private VideoPlayer NewPlayer(GameObject target = null)
    {
        var go = new GameObject("player");
        go.SetActive(false);
        VideoPlayer p = go.AddComponent<VideoPlayer>();
        p.decoder = _decoder;
        p.playOnAwake = false;
        if (target != null) p.targetObjects.Add(target);
        go.SetActive(true);
        return p;
    }

    // the decoder works on its own thread: step frames, letting it run between them
    private bool Pump(Func<bool> condition)
    {
        // Each round sleeps 1 ms or more, so the decoder gets at least 20 s of real time before
        // this gives up; a condition that already holds costs no frame.
        for (int i = 0; i < 20000; i++)
        {
            if (condition()) return true;
            Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void A_prepared_video_is_shown_on_its_targets_and_plays_on_real_time_to_its_end_once()
    {
        var panel = new GameObject("panel");
        VideoSurface surface = panel.AddComponent<VideoSurface>();
        VideoPlayer p = NewPlayer(panel);
        p.aspectRatioObjects.Add(panel);
        int ready = 0, ends = 0;
        p.prepareCompleted += _ => ready++;
        p.loopPointReached += _ => ends++;
        p.url = "clip.mp4";
        p.Prepare();
        Assert.True(Pump(() => p.isPrepared));
        Assert.Equal(1, ready);
        Assert.False(p.isPlaying);
        Assert.Equal((4, 2), (p.texture.width, p.texture.height));
        Assert.Same(p.texture, surface.texture);
        Assert.True(surface.keepAspect);
        // Preparing alone already puts frame 0 into the texture.
        Assert.Equal(0, p.texture.GetPixel(0, 0).R8);

        p.Play();
        // 3 frames at 30 a second, on 1/60 s frames: the end comes after 0.1 s
        Assert.True(Pump(() => ends > 0));
        // The last of the frames 0, 1 and 2 stays on show after the end.
        Assert.Equal(2, p.texture.GetPixel(3, 1).R8);
        Assert.False(p.isPlaying);
        Assert.True(p.time >= 0.1 - 1e-6, $"ended after {p.time} s");
        for (int i = 0; i < 10; i++) Host.Frame();
        Assert.Equal((1, 1), (ready, ends));
    }

    [Fact]
    public void A_pause_holds_the_picture_until_play_goes_on()
    {
        // Thirty frames last a second, so the video is far from its end when it is paused.
        _decoder.frames = 30;
        VideoPlayer p = NewPlayer();
        p.url = "clip.mp4";
        p.Play();
        Assert.True(Pump(() => p.isPrepared && p.time > 0));
        p.Pause();
        Assert.True(p.isPaused);
        Assert.False(p.isPlaying);
        double at = p.time;
        for (int i = 0; i < 10; i++) Host.Frame();
        Assert.Equal(at, p.time);
        p.Play();
        Host.Frame();
        Assert.True(p.time > at);
    }

    [Fact]
    public void A_file_that_cannot_be_decoded_is_logged_and_the_player_plays_the_next_one()
    {
        VideoPlayer p = NewPlayer();
        var errors = new List<string>();
        int ready = 0;
        p.errorReceived += (_, e) => errors.Add(e);
        p.prepareCompleted += _ => ready++;
        p.url = "broken.mp4";
        p.Play();
        Assert.True(Pump(() => errors.Count > 0));
        Assert.Contains(Errors, e => e == "Video 'broken.mp4' could not be played: Invalid data found when processing input");
        Assert.Equal(0, ready);
        Assert.False(p.isPlaying || p.isPrepared);

        p.url = "good.mp4";
        p.Play();
        Assert.True(Pump(() => p.isPrepared));
        Assert.Equal(1, ready);
    }

    [Fact]
    public void Without_a_decoder_nothing_is_prepared_and_the_reason_is_logged()
    {
        _decoder.available = false;
        VideoPlayer p = NewPlayer();
        Assert.False(p.canPlay);
        p.url = "clip.mp4";
        p.Prepare();
        // A few frames give an open that should not happen the chance to show up in the list.
        Host.Frames(3);
        Assert.False(p.isPrepared);
        Assert.Empty(_decoder.opened);
        Assert.Contains(Errors, e => e.Contains("there is no video decoder"));
    }

    [Fact]
    public void Stop_ends_the_decoding_of_an_endless_video_and_a_looping_one_starts_again_at_its_end()
    {
        _decoder.endless = true;
        VideoPlayer p = NewPlayer();
        p.url = "endless.mp4";
        p.Play();
        Assert.True(Pump(() => p.isPrepared && p.time > 0.05));
        // Kept now because the next Open replaces it. No frame is stepped between Stop and the
        // check, so the stream must be disposed without waiting for one.
        FakeDecoder.FakeStream stream = _decoder.last;
        p.Stop();
        Assert.True(stream.disposed);
        Assert.False(p.isPlaying || p.isPrepared);
        Assert.NotNull(p.texture);          // the last picture stays until released
        p.ReleaseTexture();
        Assert.Null(p.texture);

        _decoder.endless = false;
        _decoder.frames = 2;
        p.isLooping = true;
        int ends = 0;
        p.loopPointReached += _ => ends++;
        p.Play();
        Assert.True(Pump(() => ends >= 2));
        // Between two rounds the player may be opening the file again, and is then not prepared.
        Assert.True(p.isPlaying || !p.isPrepared);
        // One open for the endless video and one for each of the two rounds that ended.
        Assert.True(_decoder.opened.Count >= 3);
    }

    /// <summary>
    /// The scale is the smaller of the two side ratios, and what is left over is halved into bars.
    /// For 4 x 2, min(1136 / 4, 640 / 2) = 284 gives 1136 x 568 and bars of (640 - 568) / 2 = 36.
    /// For the square it is 640, with bars of (1136 - 640) / 2 = 248.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 1136, 640, 0f, 36f, 1136f, 568f)]     // wider than the screen: bars above and below
    [InlineData(1, 1, 1136, 640, 248f, 0f, 640f, 640f)]     // square: bars left and right
    [InlineData(1136, 640, 1136, 640, 0f, 0f, 1136f, 640f)]
    public void A_surface_keeping_the_proportions_fits_the_picture_inside_its_area(int w, int h, int sw, int sh, float x, float y, float rw, float rh)
    {
        var surface = new GameObject("panel").AddComponent<VideoSurface>();
        surface.texture = new Texture2D(w, h, false);
        surface.keepAspect = true;
        Rect r = surface.PictureRect(sw, sh);
        Assert.Equal(new Rect(x, y, rw, rh), r);
        surface.keepAspect = false;
        Assert.Equal(new Rect(0, 0, sw, sh), surface.PictureRect(sw, sh));
    }
}
