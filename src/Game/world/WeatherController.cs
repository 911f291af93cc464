using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The weather of a sea scene, driven by its bound script: the weather index, the time of day, the day length, the
/// looping and repeating of time, the ambient-light switch, thunder and mute, read and written through to the sky.
/// Without its sky (or its effects) a read gives the default and a write does nothing.
/// </summary>
public class WeatherController : MyLuaBehaviour
{
    public SkyManager skyManager;
    public SkyEffects skyEffects;

    protected override void Awake()
    {
        base.Awake();
        // the water's highlights follow the sky's sun
        Ocean ocean = Ocean.Singleton;
        if (ocean != null && skyManager != null && skyManager.directionalLight != null)
            ocean.sun = skyManager.directionalLight.transform;
    }

    private SkyTimeController Clock => skyManager != null ? skyManager.timeController : null;

    public int weatherIndex
    {
        get => skyManager != null ? skyManager.weatherIndex : 0;
        set { if (skyManager != null) skyManager.SetNewWeatherProfile(value); }
    }

    /// <summary>0 off, 1 by day, 2 by month, 3 by year.</summary>
    public int repeatMode
    {
        get => Clock?.repeatMode ?? 0;
        set { if (Clock != null) Clock.repeatMode = value; }
    }

    /// <summary>The time of day in hours.</summary>
    public float timeline
    {
        get => Clock?.timeline ?? 0f;
        set { if (Clock != null) Clock.timeline = value; }
    }

    /// <summary>Real minutes a day lasts; a change runs the day at its new speed at once.</summary>
    public float dayLength
    {
        get => Clock?.dayLength ?? 0f;
        set
        {
            if (Clock == null) return;
            Clock.dayLength = value;
            skyManager.ComputeTimeProgressionStep();
        }
    }

    public bool loopTime
    {
        get => Clock?.loopTime ?? false;
        set { if (Clock != null) Clock.loopTime = value; }
    }

    /// <summary>While on, the ambient light follows the weather; while off it is white.</summary>
    public bool envLight
    {
        get => skyManager != null && skyManager.envLight;
        set { if (skyManager != null) skyManager.envLight = value; }
    }

    /// <summary>Starts the switch to that weather; without a transition it shows at once.</summary>
    public void SetWeatherIndex(int index, bool isTransition)
    {
        if (skyManager == null) return;
        skyManager.SetNewWeatherProfile(index);
        if (!isTransition) skyManager.profileController.transitionDuration = 0f;
    }

    public void SetThunderEffect(int index)
    {
        if (skyEffects != null) skyEffects.SpawnThunder(index);
    }

    /// <summary>Mutes the sky's rain, wind and thunder.</summary>
    public void SetMute(bool mute)
    {
        if (skyEffects != null) skyEffects.mute = mute;
    }
}
