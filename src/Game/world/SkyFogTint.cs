using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Keeps the scene's fog the colour of the sky's horizon, so the far water fades into the sky by day, at dusk and
/// at night alike, and draws the fog's end in with the weather's haze; the ocean takes the fog as it changes.
/// </summary>
public class SkyFogTint : Behaviour
{
    private static readonly int HorizonColour = Shader.PropertyToID("_SkyHorizonColor");

    public SkyManager sky;
    /// <summary>The fog's end distance in clear weather; the weather's haze brings it in by up to two thirds.</summary>
    public float clearEnd = 4200f;

    protected override void LateUpdate()
    {
        if (sky == null || !RenderSettings.fog) return;
        // the sky lays out its colours in its own late step; a frame's lag is not seen
        if (Shader.TryGetGlobalVector(HorizonColour, out System.Numerics.Vector4 h))
            RenderSettings.fogColor = new Color(h.X, h.Y, h.Z, 1f);
        float haze = Mathf.Clamp01(sky.currentWeather.fog);
        float end = clearEnd * (1f - haze * 0.66f);
        RenderSettings.fogEndDistance = MathF.Max(end, RenderSettings.fogStartDistance + 1f);
        Ocean ocean = Ocean.Singleton;
        if (ocean != null) ocean.UpdateFogSettings();
    }
}
