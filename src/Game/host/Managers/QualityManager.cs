using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The graphics quality switches the scripts choose in the settings screen. Setting a property only stores it;
/// the Update operations store and push the change to what applies it. Values live in memory only: the scripts
/// set them again at every start from their own saved settings.
/// </summary>
public class QualityManager : Manager
{
    public bool openReflection { get; set; } = true;
    public bool openReRefraction { get; set; } = true;
    /// <summary>Ship detail: below 0 placeholder cubes, 0 the engine's choice, above 0 that level.</summary>
    public int lodValue { get; set; }
    public bool openLight { get; set; } = true;
    public bool effectLod { get; set; }
    public float rt_scale_factor { get; set; } = 1f;

    public void UpdateOceanState(bool reflection, bool reRefraction)
    {
        openReflection = reflection;
        openReRefraction = reRefraction;
        GameSceneManager scenes = MGameSceneManager;
        if (scenes != null) scenes.UpdateOcean(reflection, reRefraction);
    }

    public void UpdateLight(bool value)
    {
        openLight = value;
        Light sun = RenderSettings.sun;
        if (sun != null) sun.enabled = value;
    }

    /// <summary>Stores the ship detail level and has the ship registry apply it to every sea ship.</summary>
    public void UpdateShipLod(int lod)
    {
        lodValue = lod;
        SynPlayerManager ships = MSynPlayerManager;
        if (ships != null) ships.UpdateShipLod(lod);
    }

    public void UpdateGlobalRTScaleFactor(int sIndex, float scale_factor)
    {
        rt_scale_factor = scale_factor;
        GameSceneManager scenes = MGameSceneManager;
        if (scenes != null) scenes.SetGlobalRTScaleFactor(sIndex, scale_factor);
    }

    public void UpdateShadowLevel(int shadowQuality) => QualitySettings.shadows = ShadowsOf(shadowQuality);

    public void UpdateShadowResolution(int resolution) => QualitySettings.shadowResolution = ResolutionOf(resolution);

    public void UpdateShadowDistance(float distance) => QualitySettings.shadowDistance = distance;

    /// <summary>0 hard and soft shadows, 1 hard only, anything else none.</summary>
    public static ShadowQuality ShadowsOf(int shadowQuality) => shadowQuality switch
    {
        0 => ShadowQuality.All,
        1 => ShadowQuality.HardOnly,
        _ => ShadowQuality.Disable,
    };

    /// <summary>0 very high, 1 high, 2 medium, anything else (negative too) low.</summary>
    public static ShadowResolution ResolutionOf(int resolution) => resolution switch
    {
        0 => ShadowResolution.VeryHigh,
        1 => ShadowResolution.High,
        2 => ShadowResolution.Medium,
        _ => ShadowResolution.Low,
    };
}

/// <summary>
/// Applies an engine quality level, with its expensive changes, when it starts (and when asked again). The level the
/// scripts last chose is kept in the player preference <see cref="LevelKey"/>: the window's multisampling is part of
/// the level, and the window takes it only when it opens, from that preference.
/// </summary>
public class QualitySetting : Behaviour
{
    public const string LevelKey = "Tidewright_EngineQuality";

    public int quality;

    /// <summary>The multisampling the window opened with; -1 without a window.</summary>
    public static int windowAntiAliasing = -1;

    protected override void Start() => Apply();

    public void Apply() => QualitySettings.SetQualityLevel(quality, true);

    /// <summary>The saved level, or the engine's own while none is saved (or the saved one is not a level).</summary>
    public static int SavedLevel()
    {
        int level = PlayerPrefs.GetInt(LevelKey, QualitySettings.GetQualityLevel());
        return level >= 0 && level < QualitySettings.names.Length ? level : QualitySettings.GetQualityLevel();
    }

    /// <summary>Whether the level now in force asks for multisampling other than the window's: it comes at the next start.</summary>
    public static bool WindowNeedsRestart() => windowAntiAliasing >= 0 && (QualitySettings.antiAliasing > 0) != (windowAntiAliasing > 0);
}
