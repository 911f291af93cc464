namespace Tidewright.Engine;

/// <summary>What a weather looks and sounds like; two of them blend channel by channel.</summary>
public struct SkyWeather
{
    public Color zenith, horizon, ground;
    public Color nightZenith, nightHorizon;
    public Color sunColor;
    public float sunIntensity;
    public Color ambient, nightAmbient;
    /// <summary>0 clear .. 1 overcast: how much of the sky the clouds cover, and how much of the sun they hide.</summary>
    public float cloudCover;
    public Color cloudColor;
    /// <summary>0..1: the strength of the scrolling fog layer.</summary>
    public float fog;
    /// <summary>0..1: the loudness of the rain and the wind.</summary>
    public float rain, wind;
    /// <summary>Thunder strikes a minute on average (0: none).</summary>
    public float thunderRate;

    public static SkyWeather Lerp(in SkyWeather a, in SkyWeather b, float t)
    {
        t = Mathf.Clamp01(t);
        return new SkyWeather
        {
            zenith = Color.Lerp(a.zenith, b.zenith, t),
            horizon = Color.Lerp(a.horizon, b.horizon, t),
            ground = Color.Lerp(a.ground, b.ground, t),
            nightZenith = Color.Lerp(a.nightZenith, b.nightZenith, t),
            nightHorizon = Color.Lerp(a.nightHorizon, b.nightHorizon, t),
            sunColor = Color.Lerp(a.sunColor, b.sunColor, t),
            sunIntensity = Mathf.Lerp(a.sunIntensity, b.sunIntensity, t),
            ambient = Color.Lerp(a.ambient, b.ambient, t),
            nightAmbient = Color.Lerp(a.nightAmbient, b.nightAmbient, t),
            cloudCover = Mathf.Lerp(a.cloudCover, b.cloudCover, t),
            cloudColor = Color.Lerp(a.cloudColor, b.cloudColor, t),
            fog = Mathf.Lerp(a.fog, b.fog, t),
            rain = Mathf.Lerp(a.rain, b.rain, t),
            wind = Mathf.Lerp(a.wind, b.wind, t),
            thunderRate = Mathf.Lerp(a.thunderRate, b.thunderRate, t),
        };
    }
}

/// <summary>A named weather of the sky's list.</summary>
public sealed class SkyWeatherProfile
{
    public string name = "";
    public SkyWeather weather;

    public SkyWeatherProfile(string name, SkyWeather weather)
    {
        this.name = name ?? "";
        this.weather = weather;
    }

    public static SkyWeatherProfile Clear => new("Clear", new SkyWeather
    {
        zenith = new(0.16f, 0.38f, 0.78f), horizon = new(0.62f, 0.76f, 0.9f), ground = new(0.32f, 0.36f, 0.4f),
        nightZenith = new(0.01f, 0.02f, 0.06f), nightHorizon = new(0.05f, 0.08f, 0.15f),
        sunColor = new(1f, 0.96f, 0.88f), sunIntensity = 1.1f,
        ambient = new(0.42f, 0.47f, 0.55f), nightAmbient = new(0.08f, 0.1f, 0.16f),
        cloudCover = 0.2f, cloudColor = new(1f, 1f, 1f), fog = 0.1f, rain = 0f, wind = 0.15f,
    });

    public static SkyWeatherProfile Cloudy => new("Cloudy", new SkyWeather
    {
        zenith = new(0.36f, 0.44f, 0.56f), horizon = new(0.66f, 0.7f, 0.75f), ground = new(0.3f, 0.32f, 0.34f),
        nightZenith = new(0.02f, 0.025f, 0.04f), nightHorizon = new(0.05f, 0.06f, 0.08f),
        sunColor = new(0.9f, 0.9f, 0.88f), sunIntensity = 0.75f,
        ambient = new(0.45f, 0.47f, 0.5f), nightAmbient = new(0.07f, 0.08f, 0.1f),
        cloudCover = 0.65f, cloudColor = new(0.85f, 0.86f, 0.88f), fog = 0.3f, rain = 0f, wind = 0.35f,
    });

    public static SkyWeatherProfile Rain => new("Rain", new SkyWeather
    {
        zenith = new(0.28f, 0.31f, 0.36f), horizon = new(0.48f, 0.5f, 0.54f), ground = new(0.22f, 0.23f, 0.25f),
        nightZenith = new(0.015f, 0.018f, 0.025f), nightHorizon = new(0.04f, 0.045f, 0.055f),
        sunColor = new(0.75f, 0.78f, 0.82f), sunIntensity = 0.45f,
        ambient = new(0.36f, 0.38f, 0.42f), nightAmbient = new(0.05f, 0.06f, 0.08f),
        cloudCover = 0.85f, cloudColor = new(0.55f, 0.57f, 0.6f), fog = 0.6f, rain = 0.8f, wind = 0.5f,
    });

    public static SkyWeatherProfile Storm => new("Storm", new SkyWeather
    {
        zenith = new(0.14f, 0.15f, 0.19f), horizon = new(0.3f, 0.31f, 0.35f), ground = new(0.12f, 0.13f, 0.15f),
        nightZenith = new(0.01f, 0.01f, 0.015f), nightHorizon = new(0.025f, 0.028f, 0.035f),
        sunColor = new(0.6f, 0.63f, 0.7f), sunIntensity = 0.25f,
        ambient = new(0.24f, 0.25f, 0.29f), nightAmbient = new(0.04f, 0.04f, 0.06f),
        cloudCover = 1f, cloudColor = new(0.32f, 0.33f, 0.36f), fog = 0.8f, rain = 1f, wind = 1f, thunderRate = 4f,
    });
}

/// <summary>One entry of the sky's weather list: a profile and how long a switch to it takes.</summary>
public sealed record SkyWeatherEntry(SkyWeatherProfile profile, float transitionTime);

/// <summary>
/// The weather list and the switch between its entries: a switch blends from whatever shows at its start to the
/// new profile over the entry's transition time; a duration of 0 or less shows the new profile at once.
/// </summary>
public sealed class SkyProfileController
{
    public const float DefaultTransitionTime = 15f;

    private SkyWeather _from;
    private SkyWeatherProfile _to;

    /// <summary>The list, in index order. Default: clear, cloudy, rain, storm.</summary>
    public List<SkyWeatherEntry> weatherProfiles { get; private set; } = new()
    {
        new(SkyWeatherProfile.Clear, DefaultTransitionTime),
        new(SkyWeatherProfile.Cloudy, DefaultTransitionTime),
        new(SkyWeatherProfile.Rain, DefaultTransitionTime),
        new(SkyWeatherProfile.Storm, DefaultTransitionTime),
    };

    public SkyProfileController() => Show(0);

    internal SkyProfileController Copy()
    {
        var c = (SkyProfileController)MemberwiseClone();
        c.weatherProfiles = new List<SkyWeatherEntry>(weatherProfiles);
        return c;
    }

    /// <summary>The index of the profile shown or being switched to.</summary>
    public int currentIndex { get; private set; }

    /// <summary>The running switch's length in seconds; setting 0 completes it at once.</summary>
    public float transitionDuration { get; set; }

    /// <summary>Seconds since the running switch began.</summary>
    public float transitionElapsed { get; private set; }

    public float transitionProgress => transitionDuration <= 0f || float.IsNaN(transitionDuration) ? 1f : Mathf.Clamp01(transitionElapsed / transitionDuration);
    public bool isTransitioning => transitionProgress < 1f;

    /// <summary>The weather shown now, blended between the switch's start and its profile.</summary>
    public SkyWeather current => _to is null ? _from : SkyWeather.Lerp(_from, _to.weather, transitionProgress);

    public SkyWeatherProfile currentProfile => _to;

    /// <summary>Starts the switch to the entry; false (logged) for an index not in the list.</summary>
    public bool StartTransition(int index)
    {
        if (!Valid(index)) return false;
        _from = current;
        _to = weatherProfiles[index].profile;
        currentIndex = index;
        transitionDuration = weatherProfiles[index].transitionTime;
        transitionElapsed = 0f;
        return true;
    }

    /// <summary>Shows the entry at once, no blending.</summary>
    public bool Show(int index)
    {
        if (!Valid(index)) return false;
        _to = weatherProfiles[index].profile;
        _from = _to.weather;
        currentIndex = index;
        transitionDuration = 0f;
        transitionElapsed = 0f;
        return true;
    }

    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) transitionElapsed += seconds;
    }

    private bool Valid(int index)
    {
        if (index >= 0 && index < weatherProfiles.Count && weatherProfiles[index]?.profile is not null) return true;
        Log.Error($"Sky: there is no weather profile {index} (the list has {weatherProfiles.Count})");
        return false;
    }
}
