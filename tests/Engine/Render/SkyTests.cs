/*
 * Steps a sky frame by frame and checks its clock, weather blending, light and sounds. Most tests
 * build a SkyManager and a SkyEffects on one object, change settings, run frames through Host and
 * read the result; the date tests drive a bare SkyTimeController with Advance instead. Some
 * changes show at once and others only after a frame, so where a test calls Host.Frame is part of
 * what it checks. RenderSettings is shared by the whole process and is reset around each test.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>The sky's clock, its weather switches, its light and its effects, stepped without a window.</summary>
public class SkyTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this constructor and Dispose bracket every one
    /// and no skybox or ambient colour leaks between them.
    /// </summary>
    public SkyTests() => RenderSettings.Reset();

    public override void Dispose()
    {
        RenderSettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Both components sit on the same object, which is why the tests can reach the effects with
    /// sky.GetComponent.
    /// </summary>
    private static SkyManager Sky()
    {
        var go = new GameObject("Sky");
        SkyManager sky = go.AddComponent<SkyManager>();
        go.AddComponent<SkyEffects>();
        return sky;
    }

    [Fact]
    public void ASwitchWithoutTransitionShowsTheProfileAtOnceAndOneWithItBlendsOverTheEntrysTime()
    {
        SkyManager sky = Sky();
        SkyProfileController p = sky.profileController;
        SkyWeather clear = p.weatherProfiles[0].profile.weather, storm = p.weatherProfiles[3].profile.weather;

        sky.SetNewWeatherProfile(3);
        // Set after the switch, a duration of zero ends the running blend at once: the storm shows
        // below though no frame has run.
        p.transitionDuration = 0f;
        Assert.Equal(3, sky.weatherIndex);
        Assert.Equal(storm.zenith, p.current.zenith);

        sky.SetNewWeatherProfile(0);
        // The switch has put the default time back over the zero set above, so a duration set by
        // hand lasts for one switch only. The storm still shows, because no frame has moved the
        // blend.
        Assert.Equal(SkyProfileController.DefaultTransitionTime, p.transitionDuration);
        Assert.Equal(storm.zenith, p.current.zenith);
        Host.FrameDelta = 0.25f;
        Host.Frames(30); // 7.5 s of 15
        Assert.Equal(0.5f, p.transitionProgress, 3);
        Assert.Equal(Color.Lerp(storm.zenith, clear.zenith, 0.5f), p.current.zenith);
        Assert.Equal((storm.rain + clear.rain) / 2f, p.current.rain, 4);

        // a new switch starts from what shows now, not from either end
        p.weatherProfiles[1] = new SkyWeatherEntry(p.weatherProfiles[1].profile, 4f);
        SkyWeather halfway = p.current;
        sky.SetNewWeatherProfile(1);
        Assert.Equal(halfway.zenith, p.current.zenith);
        // Sixteen frames of 0.25 s make exactly the 4 s given to this entry, so the blend has to
        // end on the last of them.
        Host.Frames(16);
        Assert.False(p.isTransitioning);
        Assert.Equal(p.weatherProfiles[1].profile.weather.zenith, p.current.zenith);
    }

    [Fact]
    public void AnUnknownWeatherOrThunderIsLoggedAndChangesNothing()
    {
        SkyManager sky = Sky();
        sky.SetNewWeatherProfile(2);
        // Four profiles exist, 0 to 3, so 4 and -1 lie just outside either end. Each logs one
        // error and the index stays at 2.
        sky.SetNewWeatherProfile(4);
        sky.SetNewWeatherProfile(-1);
        Assert.Equal(2, sky.weatherIndex);
        Assert.Equal(2, Errors.Count());
        // A thunder that does not exist logs a warning, not an error, and leaves the flash at
        // zero.
        sky.GetComponent<SkyEffects>().SpawnThunder(3);
        Assert.Equal(0f, sky.GetComponent<SkyEffects>().flash);
        Assert.Contains(Logged, l => l.kind == LogKind.Warning && l.text.Contains("no thunder 3"));
    }

    [Fact]
    public void ANewDayLengthSetsTheSpeedOfTheDayFromTheNextFrame()
    {
        SkyManager sky = Sky();
        SkyTimeController t = sky.timeController;
        t.timeline = 6f;
        Host.FrameDelta = 0.25f;
        Host.Frame();
        // the default day of 24 real minutes: an hour a minute
        Assert.Equal(6f + 0.25f / 60f, t.timeline, 4);
        // The new length counts only once the step is computed again. A day of one minute passes
        // 24 hours in 60 s, so the next frame of 0.25 s adds 0.1 hour, against about 0.004 before.
        t.dayLength = 1f;
        sky.ComputeTimeProgressionStep();
        Host.Frame();
        Assert.Equal(6f + 0.25f / 60f + 0.25f * 24f / 60f, t.timeline, 4);
        // A day of length zero stops the clock, so the hour stays the same however many frames
        // run.
        t.dayLength = 0f;
        sky.ComputeTimeProgressionStep();
        float stopped = t.timeline;
        Host.Frames(3);
        Assert.Equal(stopped, t.timeline);
    }

    /// <summary>
    /// Every case passes midnight from 31 December 2024. With repeat off the date runs on into
    /// 2025; the other modes keep the day, go back to the first of the month, or go back to the
    /// first of the year.
    /// </summary>
    [Theory]
    [InlineData(SkyTimeController.RepeatOff, 1, 1, 2025)]
    [InlineData(SkyTimeController.RepeatDay, 31, 12, 2024)]
    [InlineData(SkyTimeController.RepeatMonth, 1, 12, 2024)]
    [InlineData(SkyTimeController.RepeatYear, 1, 1, 2024)]
    public void AtTheEndOfADayTheRepeatModeDecidesTheDate(int mode, int day, int month, int year)
    {
        var t = new SkyTimeController { repeatMode = mode, year = 2024, month = 12, day = 31, timeline = 23.5f, dayLength = 1f };
        t.ComputeTimeProgressionStep();
        // 2.5 s at 24 hours in 60 s is one hour, so 23.5 becomes 24.5 and wraps to 0.5.
        t.Advance(2.5f); // an hour of a day of one minute
        Assert.Equal(0.5f, t.timeline, 3);
        Assert.Equal((day, month, year), (t.day, t.month, t.year));
    }

    [Fact]
    public void ClockEdges()
    {
        // 2024 is a leap year, so three days from 28 February pass the 29th and 1 March and end on
        // 2 March, at the same hour.
        var t = new SkyTimeController { year = 2024, month = 2, day = 28, timeline = 12f, dayLength = 1f };
        t.ComputeTimeProgressionStep();
        // three days at once: through the leap day into March
        t.Advance(3f * 60f);
        Assert.Equal((12f, 2, 3), (MathF.Round(t.timeline, 3), t.day, t.month));
        // Without looping the clock stops at the end of the day: 12 + 24 hours is held at 24 and
        // the date does not move.
        t.loopTime = false;
        t.Advance(60f);
        Assert.Equal(24f, t.timeline);
        Assert.Equal(2, t.day);
        // Setting the hour directly still wraps with looping off: 27 - 24 = 3.
        t.timeline = 27f;
        Assert.Equal(3f, t.timeline);
        // An unknown repeat mode and an hour that is not a number are refused. The hour keeps its
        // 3, and two errors are logged by the end.
        t.repeatMode = 7;
        t.timeline = float.NaN;
        Assert.Equal(3f, t.timeline);
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void TheSunRisesInTheEastStandsSouthAtNoonAndTheLightFollowsItThenTheMoon()
    {
        // The result points from the ground to the sun, with +X east, +Y up and -Z south. The
        // second argument is the day of the year: 172 falls in summer, 355 in winter.
        Vector3 morning = SkyManager.SunDirection(6.5f, 172, 25f);
        Vector3 noon = SkyManager.SunDirection(12f, 355, 25f);
        Vector3 evening = SkyManager.SunDirection(17.5f, 172, 25f);
        Assert.True(morning.X > 0.5f && morning.Y is > 0f and < 0.3f, $"morning {morning}");
        Assert.True(evening.X < -0.5f, $"evening {evening}");
        Assert.True(noon.Z < -0.5f && noon.Y > 0.5f, $"winter noon {noon}");
        Assert.True(SkyManager.SunDirection(12f, 172, 25f).Y > noon.Y, "the summer sun stands higher");

        SkyManager sky = Sky();
        sky.timeController.timeline = 10f;
        Host.Frame();
        // The light's forward is the way the light travels, so by day it is the negated direction
        // to the sun. At midnight below it equals sunDirection, because the moon stands opposite.
        Assert.True(Vector3.Distance(-sky.sunDirection, sky.directionalLight.transform.forward) < 1e-4f);
        Assert.True(sky.directionalLight.intensity > 0.5f);
        Assert.Equal(0f, sky.night);
        sky.timeController.timeline = 0f;
        Host.Frame();
        Assert.Equal(1f, sky.night);
        Assert.True(Vector3.Distance(sky.sunDirection, sky.directionalLight.transform.forward) < 1e-4f, "at night the light comes from the moon, opposite the sun");
        Assert.True(sky.directionalLight.intensity < 0.3f);
    }

    [Fact]
    public void TheAmbientLightFollowsTheWeatherOrIsWhite()
    {
        SkyManager sky = Sky();
        sky.timeController.timeline = 12f;
        Host.Frame();
        Color day = sky.currentWeather.ambient, now = RenderSettings.ambientLight;
        // The three channel differences are added up and compared with a small tolerance, as
        // colours worked out in floats need not match bit for bit.
        Assert.True(MathF.Abs(day.r - now.r) + MathF.Abs(day.g - now.g) + MathF.Abs(day.b - now.b) < 1e-4f, $"{now} against {day}");
        sky.envLight = false;
        Host.Frame();
        Assert.Equal(Color.white, RenderSettings.ambientLight);
        Assert.Same(sky.skyMaterial, RenderSettings.skybox);
        // Disabling the sky takes its material out of the shared settings at once, with no frame
        // in between.
        sky.enabled = false;
        Assert.Null(RenderSettings.skybox);
    }

    [Fact]
    public void AThunderFlashesAtOnceAndIsHeardAfterItsDelay()
    {
        SkyManager sky = Sky();
        SkyEffects fx = sky.GetComponent<SkyEffects>();
        Host.Frame();
        // Taken before the strike under the same weather, so a brighter light afterwards can only
        // come from the flash.
        float before = sky.directionalLight.intensity;
        // The flash is set within the call itself, while the light takes it up in the next frame.
        fx.SpawnThunder(1);
        Assert.Equal(fx.thunders[1].flashIntensity, fx.flash);
        Host.Frame();
        Assert.True(sky.directionalLight.intensity > before, "the flash lights the scene in the frame it comes");
        Assert.False(fx.thunderSource.isPlaying);
        // Stops at the first frame with sound, or after 200 frames, which is why the next line
        // asks again whether it plays.
        Host.RunUntil(() => fx.thunderSource.isPlaying, 200);
        Assert.True(fx.thunderSource.isPlaying);
        Assert.True(Time.time >= fx.thunders[1].soundDelay);
        // Sixty more frames let the flash fade to exactly zero, not just near it.
        Host.Frames(60);
        Assert.Equal(0f, fx.flash);
    }

    [Fact]
    public void RainAndWindPlayAsLoudAsTheWeatherAndMuteMutesEverySound()
    {
        SkyManager sky = Sky();
        SkyEffects fx = sky.GetComponent<SkyEffects>();
        Host.Frame();
        Assert.False(fx.rainSource.isPlaying);
        sky.SetNewWeatherProfile(3);
        // Ends the blend at once, so the single frame below already sets the sources from the full
        // storm.
        sky.profileController.transitionDuration = 0f;
        Host.Frame();
        Assert.True(fx.rainSource.isPlaying && fx.windSource.isPlaying);
        Assert.Equal(fx.rainVolume, fx.rainSource.volume, 4);
        // Mute reaches the three sources in the setter, without waiting for a frame.
        fx.mute = true;
        Assert.True(fx.rainSource.mute && fx.windSource.mute && fx.thunderSource.mute);
        fx.mute = false;
        Assert.False(fx.rainSource.mute);
    }

    [Fact]
    public void AStormStrikesByItselfNowAndThen()
    {
        // A fixed seed makes the random strikes, and so the outcome of this test, the same on each
        // run.
        EngineRandom.InitState(5);
        SkyManager sky = Sky();
        sky.profileController.Show(3);
        SkyEffects fx = sky.GetComponent<SkyEffects>();
        // four strikes a minute: within two minutes one is all but certain
        Assert.True(Host.RunUntil(() => fx.flash > 0f, 120 * 60));
    }

    [Fact]
    public void ACopiedSkyKeepsItsOwnClockWeatherAndSounds()
    {
        SkyManager source = Sky();
        source.timeController.timeline = 9f;
        // The copy is made while the source stands at 9, so it has to start there; the changes
        // made to it afterwards must not reach the source.
        SkyManager copy = EngineObject.Instantiate(source.gameObject).GetComponent<SkyManager>();
        Assert.Equal(9f, copy.timeController.timeline);
        copy.timeController.timeline = 21f;
        copy.SetNewWeatherProfile(2);
        Assert.Equal(9f, source.timeController.timeline);
        Assert.Equal(0, source.weatherIndex);
        Assert.NotSame(source.profileController.weatherProfiles, copy.profileController.weatherProfiles);
        // The light and the rain, wind and thunder sources are copied with the hierarchy. The copy
        // has to take these up, or it would end with two lights and six sources.
        Assert.Single(copy.GetComponentsInChildren<Light>());
        Assert.Equal(3, copy.GetComponentsInChildren<AudioSource>().Length);
        // With one shared material the copy's weather would also recolour the source's sky.
        Assert.NotSame(source.skyMaterial, copy.skyMaterial);
    }
}
