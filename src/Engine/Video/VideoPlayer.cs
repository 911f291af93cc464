using System.Collections.Concurrent;

namespace Tidewright.Engine;

/// <summary>
/// Plays a video file into a texture that its target objects show. Decoding runs on a worker thread a few
/// frames ahead; the picture advances on real time in the frame step, and the ready and end notices are raised
/// there, on the main thread. A file that cannot be played is logged and raises <see cref="errorReceived"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private const int FramesAhead = 4;

    public string url;
    public bool playOnAwake = true;
    public bool isLooping;
    /// <summary>The objects whose <see cref="VideoSurface"/> shows the video texture.</summary>
    public readonly List<GameObject> targetObjects = new();
    /// <summary>The objects whose surface keeps the video's proportions.</summary>
    public readonly List<GameObject> aspectRatioObjects = new();
    /// <summary>What opens the files; the ffmpeg program by default.</summary>
    public IVideoDecoder decoder = FfmpegVideoDecoder.Default;

    public event Action<VideoPlayer> prepareCompleted;
    public event Action<VideoPlayer> loopPointReached;
    public event Action<VideoPlayer, string> errorReceived;

    private sealed class Session
    {
        public readonly string path;
        public readonly CancellationTokenSource cancel = new();
        public readonly BlockingCollection<byte[]> frames = new(FramesAhead);
        public volatile IVideoStream stream;
        public volatile string error;
        public volatile bool opened, ended;
        public Session(string path) => this.path = path;
    }

    private Session _session;
    private bool _prepared, _playing, _paused, _endRaised;
    private double _playTime;
    private long _shownFrame = -1;

    public Texture2D texture { get; private set; }
    public bool isPrepared => _prepared;
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public int width => texture?.width ?? 0;
    public int height => texture?.height ?? 0;
    /// <summary>Seconds played of the current video.</summary>
    public double time => _playTime;
    /// <summary>Whether this player can play anything here (logged once when it cannot).</summary>
    public bool canPlay => decoder is not null && decoder.available;

    protected override void Start()
    {
        if (playOnAwake && !string.IsNullOrEmpty(url)) Play();
    }

    /// <summary>Opens <see cref="url"/> and decodes ahead; <see cref="prepareCompleted"/> follows when the first frame can be shown.</summary>
    public void Prepare()
    {
        if (_session is not null) return;
        if (string.IsNullOrEmpty(url))
        {
            Fail("Video not prepared: no file is set");
            return;
        }
        if (!canPlay)
        {
            Fail($"Video '{url}' not prepared: there is no video decoder");
            return;
        }
        var s = new Session(url);
        _session = s;
        _prepared = _endRaised = false;
        _playTime = 0;
        _shownFrame = -1;
        IVideoDecoder d = decoder;
        var worker = new Thread(() => Decode(s, d)) { IsBackground = true, Name = "video decoder" };
        worker.Start();
    }

    private static void Decode(Session s, IVideoDecoder decoder)
    {
        try
        {
            IVideoStream stream = decoder.Open(s.path, s.cancel.Token);
            s.stream = stream;
            if (s.cancel.IsCancellationRequested) { stream.Dispose(); return; }
            s.opened = true;
            while (!s.cancel.IsCancellationRequested)
            {
                var buffer = new byte[stream.width * stream.height * 4];
                if (!stream.ReadFrame(buffer)) break;
                s.frames.Add(buffer, s.cancel.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (VideoDecodeException e) { s.error = e.Message; }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { if (!s.cancel.IsCancellationRequested) s.error = e.Message; }
        finally { s.ended = true; }
    }

    /// <summary>Plays from the start (preparing first if needed) or goes on after a pause.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        _playing = true;
        if (_session is null) Prepare();
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    /// <summary>Stops playing and closes the file; the texture keeps the last picture until released.</summary>
    public void Stop()
    {
        _playing = _paused = false;
        _prepared = false;
        _playTime = 0;
        _shownFrame = -1;
        Session s = _session;
        _session = null;
        if (s is null) return;
        s.cancel.Cancel();
        // the worker may be blocked on a full queue or a read: free both
        while (s.frames.TryTake(out _)) { }
        try { s.stream?.Dispose(); } catch (Exception) { }
    }

    /// <summary>Stops and lets go of the decoded frames.</summary>
    public void Unload() => Stop();

    /// <summary>Destroys the video texture; the next video makes a new one.</summary>
    public void ReleaseTexture()
    {
        if (texture != null) Destroy(texture);
        texture = null;
        ShowOnTargets();
    }

    protected override void Update()
    {
        Session s = _session;
        if (s is null) return;
        if (s.error is string error && !_prepared)
        {
            Stop();
            Fail($"Video '{s.path}' could not be played: {error}");
            return;
        }
        if (!_prepared)
        {
            if (!s.opened || (s.frames.Count == 0 && !s.ended)) return;
            MakeTexture(s.stream.width, s.stream.height);
            _prepared = true;
            ShowFrame(s);
            try { prepareCompleted?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, $"Video '{s.path}' ready notice"); }
            if (_session != s) return;
        }
        if (!isPlaying) return;
        _playTime += Time.unscaledDeltaTime;
        long due = (long)(_playTime * s.stream.frameRate);
        while (_shownFrame < due && ShowFrame(s)) { }
        if (s.ended && s.frames.Count == 0 && _shownFrame < due && !_endRaised)
        {
            if (s.error is string late) Log.Error($"Video '{s.path}' stopped early: {late}");
            _endRaised = true;
            if (isLooping)
            {
                RestartSameFile();
            }
            else _playing = false;
            try { loopPointReached?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, $"Video '{s.path}' end notice"); }
        }
    }

    private void RestartSameFile()
    {
        Session s = _session;
        Stop();
        _playing = true;
        url = s.path;
        Prepare();
    }

    private bool ShowFrame(Session s)
    {
        if (!s.frames.TryTake(out byte[] rgba)) return false;
        _shownFrame++;
        if (texture != null && rgba.Length == texture.width * texture.height * 4)
        {
            texture.LoadRawTextureData(rgba);
            texture.Apply();
        }
        return true;
    }

    private void MakeTexture(int w, int h)
    {
        if (texture == null || texture.width != w || texture.height != h)
        {
            if (texture != null) Destroy(texture);
            texture = new Texture2D(w, h, false) { name = "video" };
        }
        ShowOnTargets();
    }

    private void ShowOnTargets()
    {
        foreach (GameObject go in targetObjects)
        {
            VideoSurface surface = go != null ? go.GetComponent<VideoSurface>() : null;
            if (surface == null) continue;
            surface.texture = texture;
            surface.keepAspect = aspectRatioObjects.Contains(go);
        }
    }

    private void Fail(string message)
    {
        Log.Error(message);
        try { errorReceived?.Invoke(this, message); }
        catch (Exception e) { Log.Exception(e, "Video error notice"); }
    }

    protected override void OnDestroy()
    {
        Stop();
        ReleaseTexture();
    }
}

/// <summary>Shows a video texture on the screen: over its part of it, stretched or in the video's proportions.</summary>
public sealed class VideoSurface : Behaviour, IOnGUI
{
    public Texture2D texture;
    public bool keepAspect;
    /// <summary>Its part of the screen, normalised from the top left; the whole screen by default.</summary>
    public Rect area = new(0, 0, 1, 1);

    /// <summary>Where the picture goes on a screen of the given size.</summary>
    public Rect PictureRect(int screenWidth, int screenHeight)
    {
        var r = new Rect(area.x * screenWidth, area.y * screenHeight, area.width * screenWidth, area.height * screenHeight);
        if (!keepAspect || texture == null || r.width <= 0 || r.height <= 0) return r;
        float video = (float)texture.width / texture.height, box = r.width / r.height;
        if (video > box)
        {
            float h = r.width / video;
            return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
        }
        float w = r.height * video;
        return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
    }

    private static Texture2D _black;

    public void OnGUI()
    {
        if (texture == null) return;
        var full = new Rect(area.x * Screen.width, area.y * Screen.height, area.width * Screen.width, area.height * Screen.height);
        if (keepAspect)
        {
            if (_black == null)
            {
                _black = new Texture2D(1, 1, false) { name = "video bars" };
                _black.SetPixel(0, 0, Color.black);
                _black.Apply();
            }
            GUI.DrawTexture(full, _black);
        }
        GUI.DrawTexture(PictureRect(Screen.width, Screen.height), texture);
    }
}
