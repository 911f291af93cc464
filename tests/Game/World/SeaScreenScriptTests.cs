using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>
/// The game's own scripts, booted as the host boots them, over a start view like the start scene's: setting sail
/// builds the main sea and shows its view, the weather script sets the sky and the sea, the sound switch mutes the
/// sky, and the way back shows the start view again; the battle registers its own view and gives it up on the
/// way home.
/// </summary>
public sealed class SeaScreenScriptTests : IDisposable
{
    private readonly BootedGame g = new();
    private LuaManager lua => g.Lua;
    private GameSceneManager views => g.Views;
    private GameObject startCamera => g.StartCamera;
    private GameObject startStage => g.StartStage;
    private GameObject startSun => g.StartSun;
    private UiScope u => g.Ui;

    public void Dispose() => g.Dispose();

    private void Boot() => g.Boot();

    private static UIWindow Window(string name) => BootedGame.Window(name);

    private static void Click(string window, string button) => BootedGame.Click(window, button);

    private object Script(string expression) => g.Script(expression);

    private SkyManager Sky => MainSeaScene.Root.GetComponentInChildren<SkyManager>();

    [Fact]
    public void Setting_sail_shows_the_main_sea_with_its_ships_sky_and_fog_and_the_way_back_shows_the_harbour_again()
    {
        Boot();
        Assert.Equal(SceneViews.Start, views.GetCurrentSceneID());
        Click("组件_主界面", "btnSail");

        Assert.NotNull(Window("组件_海上"));
        Assert.Equal(false, Script("StartScreen.window.isShowing"));
        Assert.True(views.IsMainSeaScene());
        Assert.False(startCamera.activeSelf || startStage.activeSelf || startSun.activeSelf);
        Camera sea = views.GetCurrentCamera();
        Assert.Same(sea, Camera.main);
        Assert.Equal(CameraClearFlags.Skybox, sea.clearFlags);
        Assert.NotNull(sea.GetComponent<DynResEffect>());
        Assert.True(RenderSettings.fog);
        Assert.Equal(FogMode.Linear, RenderSettings.fogMode);
        Ocean ocean = Ocean.Singleton;
        Assert.True(ocean.gameObject.activeInHierarchy);
        // the sky's sun lights the water, pitched by the view's setting until the sky moves it
        Assert.Same(Sky.directionalLight.transform, ocean.sun);

        // the own ship takes its model from the battle's pools and rides the water, carrying the shadow
        SynPlayerManager registry = AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer);
        GameObject own = registry.GetMainShip("SailBoat");
        Assert.True(u.Host.RunUntil(() => own.GetComponent<SynMainPlayer>().getShipModel() != null, 600));
        Assert.NotNull(own.GetComponent<Boyant>());
        ProjectorShadow shadow = MainSeaScene.Root.GetComponentInChildren<ProjectorShadow>();
        Assert.Same(own.transform, shadow.mFollowObj);
        u.Host.Frames(30);
        Transform boyant = own.transform;
        Assert.True(ocean.GetChoppyAtLocation2(boyant.position.X, boyant.position.Z, out float d));
        Assert.True(ocean.GetWaterHeightAtLocation2(boyant.position.X - d, boyant.position.Z, out float water));
        Assert.Equal(water, boyant.position.Y, 1);

        // the weather script's sky: clear at ten, a forty-minute day
        Assert.Equal("clear (0) at 10:00, day 40 min", Script("SeaWeather.Describe()"));
        Assert.Equal("晴朗 · 10:00", Window("组件_海上").contentPane.GetChild("sky").text);
        Assert.Equal(0.5f, ocean.waveScale);

        Click("组件_海上", "btnBack");
        Assert.Null(Window("组件_海上"));
        Assert.Equal(true, Script("StartScreen.window.isShowing"));
        Assert.Equal(SceneViews.Start, views.GetCurrentSceneID());
        Assert.True(startCamera.activeSelf && startStage.activeSelf && startSun.activeSelf);
        Assert.False(MainSeaScene.Root.activeSelf);
        Assert.False(RenderSettings.fog);
        Assert.Null(views.GetWeatherController());

        // again: the same sea, the same own ship
        GameObject root = MainSeaScene.Root;
        Click("组件_主界面", "btnSail");
        Assert.Same(root, MainSeaScene.Root);
        Assert.True(views.IsMainSeaScene());
        Assert.Same(own, registry.GetMainShip("SailBoat"));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void The_weather_script_sets_weather_time_and_waves_at_once_or_by_blending_and_the_sound_switch_mutes_the_sky()
    {
        Boot();
        Assert.Equal(true, Script("SeaScreen.Open() ~= nil"));
        WeatherController weather = MainSeaScene.Root.GetComponentInChildren<WeatherController>();
        // the registry hands the scripts the controller's script table, bound to the controller
        Assert.Equal(true, Script("LuaHelper.GetGameSceneManager():GetWeatherController().behaviour == SeaWeather.Controller()"));

        lua.State.DoString("SeaWeather.Set(SeaWeather.Storm, false); SeaWeather.SetTime(21.5)");
        Assert.Equal(3, weather.weatherIndex);
        Assert.Equal(SkyWeatherProfile.Storm.weather.cloudCover, Sky.currentWeather.cloudCover);
        Assert.Equal(21.5f, weather.timeline);
        Assert.Equal(1.05f, Ocean.Singleton.waveScale, 3);
        Assert.Equal("storm (3) at 21:30, day 40 min", Script("SeaWeather.Describe()"));
        Assert.Equal("风暴 · 21:30", Window("组件_海上").contentPane.GetChild("sky").text);

        // blended: the sky and the sea come round over their times
        lua.State.DoString("SeaWeather.Set(SeaWeather.Clear, true)");
        Assert.Equal(0, weather.weatherIndex);
        Assert.True(Sky.profileController.isTransitioning);
        Assert.Equal(1.05f, Ocean.Singleton.waveScale, 3);
        for (int i = 0; i < 4 * 8; i++) u.Host.Frame(0.25f);
        Assert.True(Sky.profileController.isTransitioning);
        Assert.Equal(1.05f - 8 * 0.05f, Ocean.Singleton.waveScale, 2);
        for (int i = 0; i < 4 * 8; i++) u.Host.Frame(0.25f);
        Assert.False(Sky.profileController.isTransitioning);
        Assert.Equal(0.5f, Ocean.Singleton.waveScale);

        // the day length, stepping the test build's times, and the time running on
        lua.State.DoString("SeaWeather.SetDayLength(1)");
        float before = weather.timeline;
        for (int i = 0; i < 4; i++) u.Host.Frame(0.25f);
        Assert.Equal(before + 0.4f, weather.timeline, 2);
        lua.State.DoString("SeaWeather.SetTime(11); SeaWeather.NextTime(); SeaWeather.NextWeather()");
        Assert.Equal(17.5f, weather.timeline, 2);
        Assert.Equal(1, weather.weatherIndex);
        Assert.Equal(false, Script("SeaWeather.Set(7)"));
        Assert.True(u.Scope.Logged(LogKind.Error, "SeaWeather.Set: there is no weather 7"));

        SkyEffects sky = Sky.GetComponent<SkyEffects>();
        Assert.False(sky.mute);
        PlayerPrefs.SetInt("Tidewright_SoundEffect", 0);
        lua.State.DoString("GameSound.EffectsSwitched()");
        Assert.True(sky.mute && sky.rainSource.mute && sky.thunderSource.mute);
        PlayerPrefs.SetInt("Tidewright_SoundEffect", 1);
        lua.State.DoString("GameSound.EffectsSwitched()");
        Assert.False(sky.mute);

        // left and come back: the sky as it was left, the switch still heard
        PlayerPrefs.SetInt("Tidewright_SoundEffect", 0);
        lua.State.DoString("SeaWeather.Set(SeaWeather.Rain, false); SeaScreen.Close(); SeaScreen.Open()");
        Assert.Equal(2, weather.weatherIndex);
        Assert.True(sky.mute);
        Assert.Equal(0.78f, Ocean.Singleton.waveScale, 3);
    }

    private void Press(KeyCode key)
    {
        Input.SetKey(key, true);
        u.Host.Frame();
        Input.SetKey(key, false);
        u.Host.Frame();
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(0, false)]
    public void In_a_test_build_keys_step_the_weather_and_the_time_and_strike_thunder(int channel, bool steps)
    {
        Boot();
        SDKManager.currentChannel = channel;
        lua.State.DoString("SeaScreen.Open(); SeaWeather.SetDayLength(0); SeaWeather.SetTime(11)");
        WeatherController weather = MainSeaScene.Root.GetComponentInChildren<WeatherController>();
        Assert.Equal(steps, Window("组件_海上").contentPane.GetChild("keys").visible);
        Press(KeyCode.F6);
        Press(KeyCode.F7);
        Press(KeyCode.F8);
        Assert.Equal(steps ? 1 : 0, weather.weatherIndex);
        Assert.Equal(steps ? 17.5f : 11f, weather.timeline, 2);
        Assert.Equal(steps, Sky.GetComponent<SkyEffects>().flash > 0f);
    }

    [Fact]
    public void A_battle_shows_its_own_view_through_the_start_camera_keeps_the_sun_and_hands_back_the_start_view_on_the_way_home()
    {
        Boot();
        Assert.Equal(true, Script("PracticeBattle.Start('owner', 'enemy', 1)"));
        Assert.Equal(SceneViews.Battle, views.GetCurrentSceneID());
        GameObject root = GameObject.Find("ship");
        Assert.Same(root, views.m_cameraDic[SceneViews.Battle].root);
        Assert.Same(startCamera, views.GetCurrentCameraObj());
        Assert.True(startCamera.activeSelf && startSun.activeSelf);
        Assert.False(startStage.activeSelf);
        Assert.True(RenderSettings.fog);

        lua.State.DoString("PracticeBattle.Leave(false)");
        Assert.Equal(SceneViews.Start, views.GetCurrentSceneID());
        // going home takes the battle's root with the battle
        Assert.True(root == null, "the battle's root is still there");
        Assert.True(startStage.activeSelf && startSun.activeSelf);
        Assert.False(RenderSettings.fog);

        // the next battle's view takes the place of the last, whose hidden root goes with it
        Assert.Equal(true, Script("PracticeBattle.Start('owner', 'enemy', 1)"));
        Assert.True(root == null, "the last battle's root is still there");
        Assert.NotSame(root, views.m_cameraDic[SceneViews.Battle].root);
        lua.State.DoString("PracticeBattle.Leave(false)");
    }
}
