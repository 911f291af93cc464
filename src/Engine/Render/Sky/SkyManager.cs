using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The dynamic sky of a scene: a procedural dome (the scene's sky material, which cameras that clear with the sky
/// draw first), a clock (<see cref="timeController"/>) that moves the sun and the moon, a weather list
/// (<see cref="profileController"/>) blended over its switches, and the light they give: the directional light
/// <see cref="directionalLight"/> (which the ocean's sun node may follow), the ambient light (from the weather
/// while <see cref="envLight"/> is set, else white) and the shader values the water, clouds and fog read
/// ("_SkyZenithColor", "_SkyHorizonColor", "_SkyCloudCover", "_SkyCloudColor", "_SkyLightColor", "_SkyFogAmount").
/// Thunder flashes come from the <see cref="SkyEffects"/> on the same object, when there is one.
/// </summary>
public sealed class SkyManager : Behaviour
{
    public const string ShaderName = "Sky/Procedural";

    public SkyTimeController timeController { get; private set; } = new();
    public SkyProfileController profileController { get; private set; } = new();

    /// <summary>The sun's light: a child "Sun" made at creation unless one is set before.</summary>
    public Light directionalLight;

    /// <summary>While set, the ambient light follows the weather; while off it is white.</summary>
    public bool envLight = true;

    /// <summary>Degrees north of the equator: how high the sun climbs and how long the days are over the year.</summary>
    public float latitude = 25f;

    /// <summary>The brightest the moon lights the night, as a share of the sun.</summary>
    public float moonIntensity = 0.18f;

    private Material _material;

    /// <summary>The dome's material ("Sky/Procedural"), the scene's sky while the manager is enabled.</summary>
    public Material skyMaterial => _material;

    public int weatherIndex => profileController.currentIndex;

    /// <summary>The weather shown now.</summary>
    public SkyWeather currentWeather => profileController.current;

    /// <summary>Direction towards the sun, and its height above the horizon (sine of the elevation).</summary>
    public Vector3 sunDirection { get; private set; } = Vector3.UnitY;

    /// <summary>0 in daylight, 1 in full night.</summary>
    public float night { get; private set; }

    protected override void Awake()
    {
        if (directionalLight == null)
        {
            var sun = new GameObject("Sun");
            sun.transform.SetParent(transform, false);
            directionalLight = sun.AddComponent<Light>();
            directionalLight.type = LightType.Directional;
        }
        _material = new Material(Shader.Resolve(ShaderName)) { name = "Sky" };
        timeController.ComputeTimeProgressionStep();
        Apply();
    }

    // a copy keeps its own clock and weather, starting where the source's stand
    protected internal override void OnCloned(Component source)
    {
        var sky = (SkyManager)source;
        timeController = sky.timeController.Copy();
        profileController = sky.profileController.Copy();
        _material = null;
    }

    protected override void OnEnable() => RenderSettings.skybox = _material;

    protected override void OnDisable()
    {
        if (ReferenceEquals(RenderSettings.skybox, _material)) RenderSettings.skybox = null;
    }

    protected override void OnDestroy()
    {
        _material?.Release();
        _material = null;
    }

    /// <summary>Starts the switch to the weather of that index (logged and ignored when there is none).</summary>
    public void SetNewWeatherProfile(int index) => profileController.StartTransition(index);

    /// <summary>Works out the speed of the day again from the clock's day length.</summary>
    public void ComputeTimeProgressionStep() => timeController.ComputeTimeProgressionStep();

    protected override void Update()
    {
        timeController.Advance(Time.deltaTime);
        profileController.Advance(Time.deltaTime);
    }

    // after the frame's steps, so a thunder or a switch asked for in them shows in this frame's picture
    protected override void LateUpdate() => Apply();

    /// <summary>Sets the light, the ambient light and the sky's shader values from the clock and the weather now.</summary>
    public void Apply()
    {
        SkyWeather w = profileController.current;
        sunDirection = SunDirection(timeController.timeline, timeController.dayOfYear, latitude);
        float elevation = sunDirection.Y;
        float day = SmoothStep(-0.12f, 0.12f, elevation);
        night = 1f - day;
        float flash = TryGetComponent(out SkyEffects fx) ? fx.flash : 0f;
        float clouds = Mathf.Clamp01(w.cloudCover);

        Color zenith = Color.Lerp(w.nightZenith, w.zenith, day);
        Color horizon = Color.Lerp(w.nightHorizon, w.horizon, day);
        // low sun reddens the horizon and the light
        float low = SmoothStep(0.35f, 0.02f, MathF.Abs(elevation)) * (1f - clouds * 0.7f);
        horizon = Color.Lerp(horizon, new Color(0.95f, 0.55f, 0.32f), low * 0.55f);
        Color sunColor = Color.Lerp(w.sunColor, new Color(1f, 0.62f, 0.38f), low * 0.7f);

        if (directionalLight != null)
        {
            bool moon = elevation < 0f;
            Vector3 towards = moon ? -sunDirection : sunDirection;
            directionalLight.transform.rotation = Rotation.LookRotation(-towards);
            float sunShare = w.sunIntensity * (1f - clouds * 0.5f);
            directionalLight.intensity = moon ? moonIntensity * sunShare * SmoothStep(0f, 0.2f, -elevation) : sunShare * SmoothStep(0f, 0.1f, elevation);
            directionalLight.intensity += flash * 0.5f;
            directionalLight.color = moon ? new Color(0.62f, 0.7f, 0.95f) : sunColor;
        }
        Color ambient = Color.Lerp(w.nightAmbient, w.ambient, day);
        RenderSettings.ambientLight = envLight ? Brighten(ambient, flash * 0.25f) : Color.white;

        Color lightColor = Brighten(Color.Lerp(new Color(0.15f, 0.18f, 0.28f), sunColor, day), flash * 0.5f);
        Shader.SetGlobalColor("_SkyZenithColor", Brighten(zenith, flash * 0.25f));
        Shader.SetGlobalColor("_SkyHorizonColor", Brighten(horizon, flash * 0.3f));
        Shader.SetGlobalFloat("_SkyCloudCover", clouds);
        Shader.SetGlobalColor("_SkyCloudColor", Brighten(w.cloudColor * Mathf.Lerp(0.12f, 1f, day), flash * 0.5f));
        Shader.SetGlobalColor("_SkyLightColor", lightColor);
        Shader.SetGlobalFloat("_SkyFogAmount", Mathf.Clamp01(w.fog));

        if (_material == null) return;
        _material.SetColor("_SkyGroundColor", Color.Lerp(w.nightHorizon, w.ground, day));
        _material.SetVector("_SkySunDir", new Vector4(sunDirection, 0f));
        _material.SetColor("_SkySunColor", sunColor * (1f - clouds * 0.85f));
        _material.SetVector("_SkyParams", new Vector4(clouds, night, flash, 0f));
    }

    /// <summary>
    /// Direction towards the sun at a time of day (hours) and day of the year: +Y up, +Z north, +X east, so it
    /// rises in the east and stands in the south at noon north of the tropics.
    /// </summary>
    public static Vector3 SunDirection(float hours, int dayOfYear, float latitudeDegrees)
    {
        float decl = -23.44f * Mathf.Deg2Rad * MathF.Cos(2f * MathF.PI * (dayOfYear + 10) / 365f);
        float lat = Mathf.Clamp(latitudeDegrees, -89.9f, 89.9f) * Mathf.Deg2Rad;
        float hour = (hours - 12f) * 15f * Mathf.Deg2Rad;
        // east, north and up parts of the sun's direction for an observer at that latitude
        float east = -MathF.Cos(decl) * MathF.Sin(hour);
        float north = MathF.Cos(lat) * MathF.Sin(decl) - MathF.Sin(lat) * MathF.Cos(decl) * MathF.Cos(hour);
        float up = MathF.Sin(lat) * MathF.Sin(decl) + MathF.Cos(lat) * MathF.Cos(decl) * MathF.Cos(hour);
        return Vector3.Normalize(new Vector3(east, up, north));
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Mathf.Clamp01((x - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    private static Color Brighten(Color c, float by) => by <= 0f ? c : new Color(c.r + by, c.g + by, c.b + by * 1.1f, c.a);
}
