/*
 * Drives the weather controller, the cloud and fog layers and the sun's swing by running engine
 * frames by hand and comparing the values they leave with worked numbers. Tests of the controller
 * build one game object through a shared helper, write to the controller, step frames where the
 * effect needs time, then read the result from the sky or the render settings. The sun's switches
 * and the render settings are static, so they are put back before and after a test.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The weather controller over the sky, the drifting cloud and fog layers, and the sun's swing.</summary>
public sealed class SkyComponentTests : IDisposable
{
    private readonly TestScope s = new();

    /// <summary>
    /// xUnit builds a new instance for a test, and the scope field is created before this body
    /// runs, so the resets happen inside a live scope.
    /// </summary>
    public SkyComponentTests()
    {
        RenderSettings.Reset();
        SunLightController.isRotateToDay = SunLightController.isRotateToNight = false;
    }

    public void Dispose()
    {
        SunLightController.isRotateToDay = SunLightController.isRotateToNight = false;
        s.Dispose();
        RenderSettings.Reset();
    }

    // frames of a quarter second: the engine caps a frame's time at a third
    private void Seconds(float seconds)
    {
        // Rounds to whole frames: 1 second gives 4. A span that is no multiple of 0.25 runs only
        // to the nearest quarter.
        for (int i = 0; i < (int)MathF.Round(seconds * 4f); i++) s.Host.Frame(0.25f);
    }

    private static WeatherController Weather(out SkyManager sky)
    {
        var go = new GameObject("Sky");
        sky = go.AddComponent<SkyManager>();
        SkyEffects fx = go.AddComponent<SkyEffects>();
        // Both references are set before the controller joins the object, so code that runs on
        // adding it already finds its sky and effects.
        var weather = new WeatherController { skyManager = sky, skyEffects = fx };
        go.AddComponent(weather);
        return weather;
    }

    [Fact]
    public void A_switch_without_transition_shows_the_weather_at_once_and_one_with_it_blends_over_the_entry_s_time()
    {
        WeatherController w = Weather(out SkyManager sky);
        float storm = SkyWeatherProfile.Storm.weather.cloudCover, clear = SkyWeatherProfile.Clear.weather.cloudCover;

        w.SetWeatherIndex(3, false);
        Assert.Equal(storm, sky.currentWeather.cloudCover);
        Assert.Equal(3, w.weatherIndex);

        float t = sky.profileController.weatherProfiles[0].transitionTime;
        w.SetWeatherIndex(0, true);
        // No frame has run since the switch, so the blend still stands at its start value.
        Assert.Equal(storm, sky.currentWeather.cloudCover);
        Seconds(t / 2f);
        // Halfway through the time the cover is the mean of both weathers, so the blend is linear.
        Assert.Equal((storm + clear) / 2f, sky.currentWeather.cloudCover, 3);
        Seconds(t / 2f);
        Assert.Equal(clear, sky.currentWeather.cloudCover, 5);

        // writing the index is the switch with its transition
        w.weatherIndex = 2;
        // The index reads as the target at once, while the cover stays at the old weather until
        // frames run.
        Assert.Equal(2, w.weatherIndex);
        Assert.Equal(clear, sky.currentWeather.cloudCover, 5);
        Assert.True(sky.profileController.isTransitioning);
    }

    [Fact]
    public void A_new_day_length_runs_the_day_at_its_speed_from_the_next_frame()
    {
        WeatherController w = Weather(out _);
        w.timeline = 6f;
        w.dayLength = 1f; // a day in a real minute: 0.4 hours a second
        Seconds(1f);
        Assert.Equal(6.4f, w.timeline, 3);
        // Four real minutes a day is 24 / 240 = 0.1 hours a second, so one more second leads from
        // 6.4 to 6.5.
        w.dayLength = 4f;
        Seconds(1f);
        Assert.Equal(6.5f, w.timeline, 3);
        Assert.Equal(4f, w.dayLength);
    }

    [Fact]
    public void The_clock_switches_light_and_mute_read_and_write_through_to_the_sky()
    {
        WeatherController w = Weather(out SkyManager sky);
        w.repeatMode = 2;
        w.loopTime = false;
        Assert.Equal(2, sky.timeController.repeatMode);
        Assert.False(sky.timeController.loopTime);

        w.envLight = false;
        // The ambient light follows the switch only when a frame runs; mute and thunder below are
        // checked without one.
        s.Host.Frame();
        Assert.Equal(Color.white, RenderSettings.ambientLight);
        w.envLight = true;
        s.Host.Frame();
        Assert.NotEqual(Color.white, RenderSettings.ambientLight);

        SkyEffects fx = sky.GetComponent<SkyEffects>();
        w.SetMute(true);
        Assert.True(fx.mute);
        Assert.True(fx.rainSource.mute && fx.windSource.mute);
        w.SetThunderEffect(0);
        Assert.True(fx.flash > 0f);
    }

    [Fact]
    public void Without_its_sky_the_controller_reads_defaults_and_ignores_writes()
    {
        var w = new GameObject("Weather").AddComponent<WeatherController>();
        w.weatherIndex = 3;
        w.dayLength = 2f;
        w.SetWeatherIndex(1, false);
        w.SetThunderEffect(0);
        w.SetMute(true);
        // The values written above are not kept: reads give zero and false, and no call throws.
        Assert.Equal((0, 0f, false), (w.weatherIndex, w.dayLength, w.envLight));
    }

    [Fact]
    public void At_wake_up_the_ocean_s_sun_becomes_the_sky_s_light()
    {
        // The ocean has to exist before the controller is added, as the light is handed over at
        // that moment and no frame follows.
        Ocean ocean = new GameObject("Ocean").AddComponent<Ocean>();
        Weather(out SkyManager sky);
        Assert.Same(sky.directionalLight.transform, ocean.sun);
    }

    [Fact]
    public void The_cloud_layer_stays_over_the_main_camera_and_both_layers_drift_by_their_speed()
    {
        // The tag is what makes this the main camera the cloud layer follows.
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(100f, 30f, -50f);
        MeshRenderer clouds = SkyLayers.CreateCloudLayer();
        WeatherCloud cloud = clouds.gameObject.AddComponent<WeatherCloud>();
        MeshRenderer fogLayer = SkyLayers.CreateFogLayer();
        fogeffect fog = fogLayer.gameObject.AddComponent<fogeffect>();
        fog.speed = 0.2f;

        s.Host.Frame(0.25f);
        s.Host.Frame(0.25f);
        s.Host.Frame(0.25f);
        Assert.Equal(cam.transform.position, clouds.transform.position);
        // Three frames make 0.75 seconds: the clouds drift at -0.1 a second to -0.075, the fog at
        // its set 0.2 to 0.15.
        Assert.Equal(-0.075f, cloud.CurroffsetX, 5);
        Assert.Equal(new Vector2(-0.075f, 0f), clouds.sharedMaterial.mainTextureOffset);
        Assert.Equal(0.15f, fog.offset.X, 5);
        Assert.Equal(0.15f, fogLayer.sharedMaterial.mainTextureOffset.X, 5);
        Assert.Equal(0f, fogLayer.sharedMaterial.mainTextureOffset.Y);
    }

    [Fact]
    public void The_sun_swings_a_twentieth_of_a_degree_a_frame_whatever_the_frame_time_and_stops_at_the_night_and_day_angles()
    {
        var sun = new GameObject("Sun").AddComponent<SunLightController>();
        // nothing asked: nothing moves
        s.Host.Frame();
        Assert.Equal(7.5f, sun.RotationX);

        SunLightController.isRotateToNight = true;
        s.Host.Frame(0.5f);
        Assert.Equal(7.45f, sun.RotationX, 4);
        Vector3 e = sun.transform.eulerAngles;
        Assert.Equal(7.45f, e.X, 2);
        Assert.Equal(180f, e.Y, 2);
        int frames = 1;
        // The controller clears the switch itself on arrival; the bound of 2000 ends the loop if
        // it does not. From 7.5 to -22 is 29.5 / 0.05 = 590 frames, counting the one above, with
        // one either way for float rounding.
        while (SunLightController.isRotateToNight && frames < 2000) { s.Host.Frame(0.001f); frames++; }
        Assert.InRange(frames, 589, 591);
        Assert.InRange(sun.RotationX, -22.05f, -22f);

        // from beyond the range the swing starts at the range's end
        sun.RotationX = -40f;
        SunLightController.isRotateToDay = true;
        s.Host.Frame();
        // The angle -40 is first pulled to -23, then one step of 0.05 is added. The way to 7 is 30
        // degrees, so 600 frames.
        Assert.Equal(-22.95f, sun.RotationX, 4);
        frames = 1;
        while (SunLightController.isRotateToDay && frames < 2000) { s.Host.Frame(); frames++; }
        Assert.InRange(frames, 599, 601);
        Assert.InRange(sun.RotationX, 7f, 7.05f);
    }
}
