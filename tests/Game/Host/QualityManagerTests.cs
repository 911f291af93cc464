/*
 * Exercises the quality switches against the engine's static settings and live scene objects. The
 * level operations are read back from QualitySettings, while the ocean, render scale and sun
 * operations are checked twice: in the manager's own field and in the object the change is pushed
 * to, reached through a registered GameSceneManager or the scene's light. QualitySettings and
 * RenderSettings are static and outlive a test, so the tests that alter them also reset them.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>The quality switches: what each operation stores, and where it pushes the change.</summary>
public class QualityManagerTests
{
    [Theory]
    [InlineData(0, ShadowQuality.All)]
    [InlineData(1, ShadowQuality.HardOnly)]
    [InlineData(2, ShadowQuality.Disable)]
    [InlineData(-1, ShadowQuality.Disable)]
    [InlineData(7, ShadowQuality.Disable)]
    public void UpdateShadowLevel_maps_0_and_1_and_switches_shadows_off_for_anything_else(int level, ShadowQuality expected)
    {
        using var s = new TestScope();
        try
        {
            var q = new GameObject("GameManager").AddComponent<QualityManager>();
            // Starts from a value other than the expected one, so a call that did nothing would
            // fail: level 0 expects All and starts at Disable, the others expect HardOnly or
            // Disable and start at All.
            QualitySettings.shadows = level == 0 ? ShadowQuality.Disable : ShadowQuality.All;
            q.UpdateShadowLevel(level);
            Assert.Equal(expected, QualitySettings.shadows);
        }
        finally { QualitySettings.Reset(); }
    }

    [Theory]
    [InlineData(0, ShadowResolution.VeryHigh)]
    [InlineData(1, ShadowResolution.High)]
    [InlineData(2, ShadowResolution.Medium)]
    [InlineData(3, ShadowResolution.Low)]
    [InlineData(-1, ShadowResolution.Low)]
    [InlineData(int.MinValue, ShadowResolution.Low)]
    public void UpdateShadowResolution_maps_0_to_2_and_gives_low_for_anything_else(int resolution, ShadowResolution expected)
    {
        using var s = new TestScope();
        try
        {
            var q = new GameObject("GameManager").AddComponent<QualityManager>();
            // The same guard against a call without effect: rows that expect Low start at
            // VeryHigh, and 0 to 2 start at Low.
            QualitySettings.shadowResolution = resolution == 3 || resolution < 0 ? ShadowResolution.VeryHigh : ShadowResolution.Low;
            q.UpdateShadowResolution(resolution);
            Assert.Equal(expected, QualitySettings.shadowResolution);
            q.UpdateShadowDistance(42.5f);
            Assert.Equal(42.5f, QualitySettings.shadowDistance);
        }
        finally { QualitySettings.Reset(); }
    }

    [Fact]
    public void The_properties_start_at_their_defaults_and_setting_one_applies_nothing()
    {
        using var s = new TestScope();
        RenderSettings.Reset();
        new GameObject("GameManager");
        var q = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        var scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        Assert.Equal((true, true, 0, true, false, 1f), (q.openReflection, q.openReRefraction, q.lodValue, q.openLight, q.effectLod, q.rt_scale_factor));

        // Both objects exist before the fields are written, and the written values differ from
        // their state, so a field that pushed its change would turn off the sun or the reflection,
        // or move the scale from 1 to 0.3.
        Light sun = new GameObject("Sun").AddComponent<Light>();
        var ocean = new GameObject("Ocean").AddComponent<Ocean>();
        q.openLight = false;
        q.openReflection = false;
        q.rt_scale_factor = 0.3f;
        Assert.True(sun.enabled);
        Assert.True(ocean.reflectionEnabled);
        Assert.Equal(1f, scenes.m_RTScaleFactor);
        RenderSettings.Reset();
    }

    [Fact]
    public void The_update_operations_store_and_push_to_the_scene_views_and_the_sun()
    {
        using var s = new TestScope();
        RenderSettings.Reset();
        new GameObject("GameManager");
        var q = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        var scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        var ocean = new GameObject("Ocean").AddComponent<Ocean>();
        var cam = new GameObject("Sea Camera");
        cam.AddComponent<Camera>();
        DynResEffect res = cam.AddComponent<DynResEffect>();
        // The two colours differ so that the later check tells which one reaches the ocean: the
        // entry's waterColor, not its default.
        scenes.AddCamera(1, new GameSceneInfo { cameraObj = cam, waterColor = Color.blue, defaultWaterColor = Color.green });

        q.UpdateOceanState(false, true);
        Assert.Equal((false, true), (q.openReflection, q.openReRefraction));
        Assert.Equal((false, true), (ocean.reflectionEnabled, ocean.refractionEnabled));
        Assert.Equal(Color.blue, ocean.waterColor);

        q.UpdateGlobalRTScaleFactor(1, 3f);
        Assert.Equal(3f, q.rt_scale_factor);                 // stored as given; the views bound it
        Assert.Equal(1f, res.m_RTScaleFactor);
        // A factor below 1 reaches the effect unchanged, so the two checks together show the push
        // and its upper bound.
        q.UpdateGlobalRTScaleFactor(1, 0.5f);
        Assert.Equal(0.5f, res.m_RTScaleFactor);

        // no sun: the flag alone is stored
        q.UpdateLight(false);
        Assert.False(q.openLight);
        // The sun is made after the flag was already stored as false. The repeated call must still
        // switch it off, so UpdateLight can't return early on an unchanged flag.
        Light sun = new GameObject("Sun").AddComponent<Light>();
        q.UpdateLight(false);
        Assert.False(sun.enabled);
        q.UpdateLight(true);
        Assert.True(sun.enabled);

        q.lodValue = 2;
        q.UpdateShipLod(-1);
        Assert.Equal(-1, q.lodValue);
        RenderSettings.Reset();
    }

    [Fact]
    public void Without_the_scene_views_the_updates_only_store()
    {
        using var s = new TestScope();
        // Added straight to an object, with no GameSceneManager registered, so the push has no
        // target; the calls must neither throw nor lose the values.
        var q = new GameObject("GameManager").AddComponent<QualityManager>();
        q.UpdateOceanState(false, false);
        q.UpdateGlobalRTScaleFactor(1, 0.2f);
        Assert.Equal((false, false, 0.2f), (q.openReflection, q.openReRefraction, q.rt_scale_factor));
    }

    [Fact]
    public void A_quality_setting_applies_its_level_with_the_expensive_changes_when_it_starts()
    {
        using var s = new TestScope();
        try
        {
            QualitySettings.Reset();
            var setting = new GameObject("Quality").AddComponent<QualitySetting>();
            // Set after AddComponent, when the creation step has already run on the active object.
            // The level is still 3 here, so the field is read and applied only in the next frame.
            setting.quality = 1;
            Assert.Equal(3, QualitySettings.GetQualityLevel());
            s.Host.Frame();
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            Assert.Equal(1, QualitySettings.expensiveChanges);
            Assert.Equal(ShadowQuality.Disable, QualitySettings.shadows);

            // a level that does not exist is logged and changes nothing
            var bad = new GameObject("Bad").AddComponent<QualitySetting>();
            bad.quality = 40;
            s.Host.Frame();
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            Assert.True(s.Logged(LogKind.Error, "Quality level 40 does not exist"));
        }
        finally { QualitySettings.Reset(); }
    }
}
