namespace Tidewright;

/// <summary>
/// The keys of the views the game's own scenes register. The main sea is the registry's main-sea key; the start
/// scene's and the battle's keys stay clear of the small keys the sea's ports and cities take.
/// </summary>
public static class SceneViews
{
    public const int MainSea = 1;
    public const int Start = 100;
    public const int Battle = 200;
    /// <summary>The effect preview of test builds.</summary>
    public const int EffectPreview = 300;
}
