namespace Tidewright.Engine;

/// <summary>One thunder of the sky's list: how bright and long its flash is and the sound that follows it.</summary>
public sealed class SkyThunder
{
    public float flashIntensity = 1f;
    public float flashDuration = 0.35f;
    /// <summary>Seconds from the flash to the sound (the distance of the strike).</summary>
    public float soundDelay = 0.6f;
    public float volume = 1f;
    public AudioClip clip;
}

/// <summary>
/// The sky's effects: thunder by index (a flash the sky manager adds to its light, then the sound), the rain and
/// wind sounds, looped at the loudness of the weather shown, and a mute switch for all of them. In a weather with
/// a thunder rate it also strikes now and then by itself. Its sounds are made at creation unless set before.
/// </summary>
public sealed class SkyEffects : Behaviour
{
    /// <summary>At most this many thunder sounds wait for their flash to be heard.</summary>
    public const int MaxPendingThunder = 8;

    public readonly List<SkyThunder> thunders = new();
    public AudioClip rainClip, windClip;
    public float rainVolume = 0.7f, windVolume = 0.5f;

    private AudioSource _rain, _wind, _thunder;
    private bool _mute;
    private float _flash, _flashFade = 1f;
    private readonly List<(float at, SkyThunder thunder)> _pending = new();

    /// <summary>The flash's brightness now, 0..; the sky manager lights the scene with it.</summary>
    public float flash => _flash;

    /// <summary>Mutes the rain, the wind and the thunder.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            foreach (AudioSource s in Sources()) s.mute = value;
        }
    }

    public AudioSource rainSource => _rain;
    public AudioSource windSource => _wind;
    public AudioSource thunderSource => _thunder;

    protected override void Awake()
    {
        if (thunders.Count == 0)
            for (int i = 0; i < 3; i++)
                thunders.Add(new SkyThunder { flashIntensity = 1f - i * 0.25f, flashDuration = 0.3f + i * 0.1f, soundDelay = 0.3f + i * 1.1f, volume = 1f - i * 0.2f, clip = SkySounds.Thunder(i) });
        rainClip ??= SkySounds.Rain();
        windClip ??= SkySounds.Wind();
        // a copy of the sky brings copies of the sources along
        if (_rain == null) _rain = Source("Rain", rainClip, true);
        if (_wind == null) _wind = Source("Wind", windClip, true);
        if (_thunder == null) _thunder = Source("Thunder", null, false);
    }

    private AudioSource Source(string child, AudioClip clip, bool loop)
    {
        var go = new GameObject(child);
        go.transform.SetParent(transform, false);
        AudioSource s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = clip;
        s.volume = 0f;
        s.mute = _mute;
        return s;
    }

    private IEnumerable<AudioSource> Sources()
    {
        if (_rain != null) yield return _rain;
        if (_wind != null) yield return _wind;
        if (_thunder != null) yield return _thunder;
    }

    /// <summary>Flashes the thunder of that index at once, its sound after its delay; an index not in the list is logged and ignored.</summary>
    public void SpawnThunder(int index)
    {
        if (index < 0 || index >= thunders.Count || thunders[index] is null)
        {
            Log.Warning($"Sky: there is no thunder {index} (the list has {thunders.Count})");
            return;
        }
        SkyThunder t = thunders[index];
        _flash = MathF.Max(_flash, t.flashIntensity);
        _flashFade = MathF.Max(0.01f, t.flashDuration);
        if (_pending.Count >= MaxPendingThunder) _pending.RemoveAt(0);
        _pending.Add((Time.time + MathF.Max(0f, t.soundDelay), t));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _flash = MathF.Max(0f, _flash - dt / _flashFade * 1.5f);

        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].at > Time.time) continue;
            SkyThunder t = _pending[i].thunder;
            if (t.clip != null && _thunder != null) _thunder.PlayOneShot(t.clip, t.volume);
            _pending.RemoveAt(i--);
        }

        SkyManager sky = GetComponent<SkyManager>();
        SkyWeather w = sky != null ? sky.currentWeather : default;
        Loop(_rain, w.rain * rainVolume);
        Loop(_wind, w.wind * windVolume);

        // strikes of their own in a thundery weather, at its rate on average
        if (w.thunderRate > 0f && thunders.Count > 0 && EngineRandom.value < w.thunderRate * dt / 60f)
            SpawnThunder(EngineRandom.Range(0, thunders.Count));
    }

    private static void Loop(AudioSource s, float volume)
    {
        if (s == null) return;
        s.volume = volume;
        if (volume > 0.001f && !s.isPlaying && s.clip != null) s.Play();
        else if (volume <= 0.001f && s.isPlaying) s.Stop();
    }
}

/// <summary>The sky's own sounds, made from shaped noise.</summary>
public static class SkySounds
{
    public const int Frequency = 22050;

    /// <summary>A crack and a rumble; the variant changes its length and its grain.</summary>
    public static AudioClip Thunder(int variant)
    {
        var rng = new Random(4111 + variant * 17);
        int n = (int)(Frequency * (2.2f + variant * 0.6f));
        var data = new float[n];
        float low = 0f, lower = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Frequency;
            float noise = (float)rng.NextDouble() * 2f - 1f;
            low += (noise - low) * 0.08f;
            lower += (low - lower) * 0.02f;
            float crack = MathF.Exp(-t * 9f) * noise * 0.6f;
            float rumble = lower * 6f * MathF.Min(1f, t * 6f) * MathF.Exp(-t * (1.1f - variant * 0.15f));
            data[i] = Math.Clamp(crack + rumble, -1f, 1f);
        }
        return new AudioClip($"Thunder {variant}", data, 1, Frequency);
    }

    /// <summary>A loop of soft hiss.</summary>
    public static AudioClip Rain() => NoiseLoop("Rain", 2f, 0.55f, 0.5f, 0f);

    /// <summary>A loop of low, slowly swelling noise.</summary>
    public static AudioClip Wind() => NoiseLoop("Wind", 4f, 0.03f, 2.5f, 0.5f);

    // filtered noise whose end runs into its start, so it loops without a click
    private static AudioClip NoiseLoop(string name, float seconds, float smoothing, float gain, float swell)
    {
        var rng = new Random(name.Length * 7919);
        int n = (int)(Frequency * seconds), fade = Frequency / 4;
        var raw = new float[n + fade];
        float f = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            f += ((float)rng.NextDouble() * 2f - 1f - f) * smoothing;
            raw[i] = f;
        }
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            if (i < fade) v = v * i / fade + raw[n + i] * (1f - (float)i / fade);
            float mod = 1f - swell + swell * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * i / n));
            data[i] = Math.Clamp(v * gain * mod, -1f, 1f);
        }
        return new AudioClip(name, data, 1, Frequency);
    }
}
