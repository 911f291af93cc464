namespace Tidewright.Engine;

public enum ShadowQuality { Disable, HardOnly, All }

public enum ShadowResolution { Low, Medium, High, VeryHigh }

public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

public enum ColorSpace { Gamma, Linear }

/// <summary>
/// The engine's quality settings: named levels, and the shadow and texture settings a level sets and the game
/// may change one by one afterwards.
/// </summary>
public static class QualitySettings
{
    private sealed record Level(string name, ShadowQuality shadows, ShadowResolution resolution, float distance, int antiAliasing, AnisotropicFiltering aniso);

    // lowest first, as a settings screen lists them
    private static readonly Level[] Levels =
    {
        new("Very Low", ShadowQuality.Disable, ShadowResolution.Low, 15f, 0, AnisotropicFiltering.Disable),
        new("Low", ShadowQuality.Disable, ShadowResolution.Low, 20f, 0, AnisotropicFiltering.Disable),
        new("Medium", ShadowQuality.HardOnly, ShadowResolution.Medium, 40f, 0, AnisotropicFiltering.Enable),
        new("High", ShadowQuality.All, ShadowResolution.High, 70f, 2, AnisotropicFiltering.Enable),
        new("Very High", ShadowQuality.All, ShadowResolution.VeryHigh, 100f, 4, AnisotropicFiltering.Enable),
        new("Ultra", ShadowQuality.All, ShadowResolution.VeryHigh, 150f, 4, AnisotropicFiltering.ForceEnable),
    };

    private const int DefaultLevel = 3;
    private static int _level = DefaultLevel;
    private static float _shadowDistance;

    public static string[] names => Levels.Select(l => l.name).ToArray();

    public static ShadowQuality shadows { get; set; }
    public static ShadowResolution shadowResolution { get; set; }

    public static float shadowDistance
    {
        get => _shadowDistance;
        // a negative distance means none
        set => _shadowDistance = float.IsNaN(value) ? _shadowDistance : MathF.Max(0f, value);
    }

    public static int antiAliasing { get; set; }
    public static AnisotropicFiltering anisotropicFiltering { get; set; }
    /// <summary>How many mip levels are left off every texture (0 draws full size).</summary>
    public static int masterTextureLimit { get; set; }
    public static ColorSpace activeColorSpace => ColorSpace.Gamma;

    /// <summary>How often a level was applied with its expensive changes (render targets remade).</summary>
    public static int expensiveChanges { get; private set; }

    public static int GetQualityLevel() => _level;

    /// <summary>Applies a level by index; an index out of range is logged and changes nothing.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Levels.Length)
        {
            Log.Error($"Quality level {index} does not exist (0 to {Levels.Length - 1})");
            return;
        }
        _level = index;
        Level l = Levels[index];
        shadows = l.shadows;
        shadowResolution = l.resolution;
        shadowDistance = l.distance;
        antiAliasing = l.antiAliasing;
        anisotropicFiltering = l.aniso;
        if (applyExpensiveChanges) expensiveChanges++;
    }

    public static void Reset()
    {
        SetQualityLevel(DefaultLevel, false);
        masterTextureLimit = 0;
        expensiveChanges = 0;
    }

    static QualitySettings() => Reset();
}
