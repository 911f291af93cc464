using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Plays clips on a scene object. The playhead runs on the real-time clock, not on the engine's time scale,
/// and is kept here rather than on the device, so a machine with no output still reports what plays, where
/// it is, and when it ends. Disabling the source (or its object) stops it; enabling it plays the clip again
/// when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    // one clip being played: the main clip started by Play, or a one-shot
    private sealed class Track
    {
        public AudioClip clip;
        public bool loop;
        public float volumeScale = 1f;
        public double startClock;
        public double startPosition;
        public bool paused;
        public double pausedPosition;
        public IAudioVoice voice;

        public double Position(double now, float pitch) => paused ? pausedPosition : startPosition + (now - startClock) * pitch;

        public bool Ended(double now, float pitch)
        {
            if (!EngineObject.IsAlive(clip) || clip.length <= 0f) return true;
            return !loop && Position(now, pitch) >= clip.length;
        }

        public void Rebase(double now, float pitch)
        {
            if (paused) return;
            startPosition = Position(now, pitch);
            startClock = now;
        }
    }

    public const float MaxPitch = 3f;

    private AudioClip _clip;
    private bool _loop, _mute;
    private float _volume = 1f, _pitch = 1f, _panStereo, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    private Track _main;
    private List<Track> _oneShots = new();
    // where the next Play starts, set through time while stopped
    private float _startTime;
    internal bool destroyWhenDone;

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>The mixer group the sound goes through; null sends it straight out.</summary>
    public AudioMixerGroup outputAudioMixerGroup { get; set; }

    private static double Now => Time.Clock.Seconds;

    public AudioClip clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            // a new clip stops the old one
            StopTrack(ref _main);
            _clip = value;
            _startTime = 0f;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            double now = Now;
            if (_main is not null)
            {
                // keep the place within the current turn, so switching loop off plays out this turn only
                double p = _main.Position(now, _pitch);
                float len = _main.clip.length;
                if (_loop && len > 0f) p %= len;
                if (_main.paused) _main.pausedPosition = p;
                else { _main.startPosition = p; _main.startClock = now; }
                _main.loop = value;
                RestartVoice(_main);
            }
            _loop = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) { _volume = Math.Clamp(value, 0f, 1f); Sync(); } }
    }

    /// <summary>Playback rate, 0..3 (no reverse play); changes the playhead's speed from now on.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (float.IsNaN(value)) return;
            float p = Math.Clamp(value, 0f, MaxPitch);
            double now = Now;
            _main?.Rebase(now, _pitch);
            foreach (Track t in _oneShots) t.Rebase(now, _pitch);
            _pitch = p;
            Sync();
        }
    }

    public bool mute
    {
        get => _mute;
        set { _mute = value; Sync(); }
    }

    /// <summary>Balance of the flat part of the sound, -1 left .. 1 right.</summary>
    public float panStereo
    {
        get => _panStereo;
        set { if (!float.IsNaN(value)) { _panStereo = Math.Clamp(value, -1f, 1f); Sync(); } }
    }

    /// <summary>0 flat (heard the same everywhere) .. 1 fully placed in the world.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set { if (!float.IsNaN(value)) { _spatialBlend = Math.Clamp(value, 0f, 1f); Sync(); } }
    }

    /// <summary>Within this distance a placed sound is heard at full volume; beyond it, it falls off with distance.</summary>
    public float minDistance
    {
        get => _minDistance;
        set { if (value > 0f) _minDistance = value; }
    }

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set { if (value > 0f) _maxDistance = value; }
    }

    /// <summary>Whether the clip or a one-shot is playing (not paused).</summary>
    public bool isPlaying
    {
        get
        {
            Refresh(Now);
            if (_main is not null && !_main.paused) return true;
            foreach (Track t in _oneShots)
                if (!t.paused) return true;
            return false;
        }
    }

    /// <summary>The playhead in seconds of the clip; set it to seek, or to choose where the next Play starts.</summary>
    public float time
    {
        get
        {
            double now = Now;
            Refresh(now);
            if (_main is null) return _startTime;
            double p = _main.Position(now, _pitch);
            float len = _main.clip.length;
            return (float)(_main.loop ? p % len : Math.Min(p, len));
        }
        set
        {
            if (float.IsNaN(value)) return;
            float len = _clip is null ? 0f : _clip.length;
            float t = Math.Clamp(value, 0f, len);
            if (_main is null) { _startTime = t; return; }
            if (_main.paused) _main.pausedPosition = t;
            else { _main.startPosition = t; _main.startClock = Now; }
            RestartVoice(_main);
        }
    }

    /// <summary>Plays the clip from the start (or from the time set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("Play") || _clip is null) return;
        StopTrack(ref _main);
        float start = Math.Clamp(_startTime, 0f, _clip.length);
        _startTime = 0f;
        _main = StartTrack(_clip, start, 1f, _loop, _spareMain);
        _spareMain = null;
    }

    /// <summary>Plays a clip once over whatever plays, without changing <see cref="clip"/> or <see cref="time"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!IsAlive(oneShot))
        {
            Log.Error($"PlayOneShot on '{name}' was called without a clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        _oneShots.RemoveAll(t => t.Ended(Now, _pitch) && StopVoice(t));
        _oneShots.Add(StartTrack(oneShot, 0f, float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale), false));
    }

    public void Stop()
    {
        StopTrack(ref _main);
        foreach (Track t in _oneShots) StopVoice(t);
        _oneShots.Clear();
        _startTime = 0f;
    }

    public void Pause()
    {
        double now = Now;
        Refresh(now);
        foreach (Track t in Tracks())
        {
            if (t.paused) continue;
            t.pausedPosition = t.Position(now, _pitch);
            t.paused = true;
            t.voice?.SetPaused(true);
        }
    }

    public void UnPause()
    {
        double now = Now;
        foreach (Track t in Tracks())
        {
            if (!t.paused) continue;
            t.paused = false;
            t.startPosition = t.pausedPosition;
            t.startClock = now;
            t.voice?.SetPaused(false);
        }
    }

    /// <summary>Plays a clip once at a point in the world on a temporary object that goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        if (!IsAlive(clip))
        {
            Log.Error("PlayClipAtPoint was called without a clip");
            return;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.destroyWhenDone = true;
        source.Play();
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void Update()
    {
        Refresh(Now);
        Sync();
        if (destroyWhenDone && !isPlaying) Destroy(gameObject);
    }

    // a copy starts silent: the source's tracks and device voices stay the source's
    protected internal override void OnCloned(Component source)
    {
        _main = null;
        _spareMain = null;
        _oneShots = new List<Track>();
    }

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"{what}: the audio source on '{name}' is disabled or inactive and cannot play");
        return false;
    }

    private IEnumerable<Track> Tracks()
    {
        if (_main is not null) yield return _main;
        foreach (Track t in _oneShots) yield return t;
    }

    // the last main track stopped, taken again by the next play: pooled shot and effects play each time they are
    // taken from their pools
    private Track _spareMain;

    private Track StartTrack(AudioClip c, float start, float volumeScale, bool loopIt, Track reuse = null)
    {
        Track t = reuse ?? new Track();
        t.clip = c;
        t.loop = loopIt;
        t.volumeScale = volumeScale;
        t.startClock = Now;
        t.startPosition = start;
        t.paused = false;
        t.pausedPosition = 0;
        t.voice = AudioOutput.StartVoice(c, start, loopIt);
        SyncTrack(t, HeardGain(), HeardPan());
        return t;
    }

    private void RestartVoice(Track t)
    {
        if (t.voice is null) return;
        t.voice.Stop();
        float at = (float)t.Position(Now, _pitch);
        t.voice = AudioOutput.StartVoice(t.clip, at, t.loop);
        t.voice?.SetPaused(t.paused);
        SyncTrack(t, HeardGain(), HeardPan());
    }

    private void StopTrack(ref Track t)
    {
        if (t is null) return;
        StopVoice(t);
        _spareMain = t;
        t = null;
    }

    private static bool StopVoice(Track t)
    {
        t.voice?.Stop();
        t.voice = null;
        return true;
    }

    // drops what has played to its end
    private void Refresh(double now)
    {
        if (_main is not null && _main.Ended(now, _pitch)) StopTrack(ref _main);
        // in order, without a closure: every source refreshes every frame
        for (int i = 0; i < _oneShots.Count;)
        {
            Track t = _oneShots[i];
            if (t.Ended(now, _pitch) && StopVoice(t)) _oneShots.RemoveAt(i);
            else i++;
        }
    }

    // every frame for every source: no allocation
    private void Sync()
    {
        bool any = _main?.voice is not null;
        for (int i = 0; !any && i < _oneShots.Count; i++) any = _oneShots[i].voice is not null;
        if (!any) return;
        float gain = HeardGain(), pan = HeardPan();
        if (_main is not null) SyncTrack(_main, gain, pan);
        for (int i = 0; i < _oneShots.Count; i++) SyncTrack(_oneShots[i], gain, pan);
    }

    private void SyncTrack(Track t, float gain, float pan) => t.voice?.SetParameters(gain * t.volumeScale, _pitch, pan);

    // volume, the mixer groups on the way out, the listener's volume and, for placed sound, the distance
    private float HeardGain()
    {
        if (_mute) return 0f;
        float g = _volume * AudioListener.volume;
        if (outputAudioMixerGroup is not null) g *= outputAudioMixerGroup.gain;
        if (_spatialBlend > 0f && AudioListener.active is { } listener && gameObject is not null)
        {
            float d = Vector3.Distance(transform.position, listener.transform.position);
            float att = d <= _minDistance ? 1f : _minDistance / MathF.Min(d, MathF.Max(_maxDistance, _minDistance));
            g *= 1f + (att - 1f) * _spatialBlend;
        }
        return g;
    }

    private float HeardPan()
    {
        if (_spatialBlend <= 0f || AudioListener.active is not { } listener || gameObject is null) return _panStereo;
        Vector3 to = transform.position - listener.transform.position;
        float placed = to.LengthSquared() < 1e-12f ? 0f : Vector3.Dot(Vector3.Normalize(to), listener.transform.right);
        return _panStereo + (placed - _panStereo) * _spatialBlend;
    }
}
