using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests;

/// <summary>The quality levels through the game's scripts: what each level sets, the saved choice at start, the settings panel.</summary>
public sealed class QualityScriptTests : IDisposable
{
    private readonly BootedGame g = new();

    public void Dispose() => g.Dispose();

    private Camera SeaCamera => g.Views.GetMainCamera();

    // the models of the other players' ships at sea
    private List<BaseShipController> OtherShips() =>
        g.SeaShips().Where(s => s.GetIsNpc() == 1).Select(s => s.GetShipModel()).Where(m => m != null)
            .Select(m => m.GetComponent<BaseShipController>()).Where(c => c != null).ToList();

    [Theory]
    //          level     ships effects  shadows                 scale  reflection refraction engine
    [InlineData("low", 2, true, ShadowQuality.Disable, 0.6f, false, false, 1)]
    [InlineData("medium", 1, false, ShadowQuality.HardOnly, 0.85f, true, false, 2)]
    [InlineData("high", 0, false, ShadowQuality.All, 1f, true, true, 3)]
    public void Each_level_sets_ships_effects_shadows_render_scale_ocean_and_engine_level_and_is_kept(
        string level, int lod, bool effectLod, ShadowQuality shadows, float scale, bool reflection, bool refraction, int engine)
    {
        g.Boot();
        g.Script("SeaScreen.Open() ~= nil");
        Assert.True(g.Ui.Host.RunUntil(() => OtherShips().Count >= 4, 600));
        // from the other end of the scale, so every value changes
        g.Script($"Quality.Choose('{(level == "low" ? "high" : "low")}')");
        Assert.Equal(true, g.Script($"Quality.Choose('{level}')"));

        QualityManager q = g.Quality;
        Assert.Equal((lod, effectLod), (q.lodValue, q.effectLod));
        Assert.Equal((shadows, engine), (QualitySettings.shadows, QualitySettings.GetQualityLevel()));
        Assert.Equal(scale, g.Views.m_RTScaleFactor);
        Assert.Equal(scale, SeaCamera.GetComponent<DynResEffect>().m_RTScaleFactor);
        Ocean ocean = Ocean.Singleton;
        Assert.Equal((reflection, refraction), (ocean.reflectionEnabled, ocean.refractionEnabled));
        Assert.Equal((level, engine), (PlayerPrefs.GetString("Tidewright_Quality", ""), PlayerPrefs.GetInt(QualitySetting.LevelKey, -1)));

        // other players' ships at sea show the level's detail: the engine's choice by distance, or one level (the
        // models' own start comes with the next frame)
        g.Ui.Host.Frame();
        foreach (BaseShipController ship in OtherShips())
        {
            LODGroup group = ship.GetComponent<LODGroup>();
            Assert.Equal(lod == 0, group.enabled);
            if (lod > 0) Assert.Equal(new[] { false, lod == 1, lod == 2 }, ship.Lodbodys.Select(b => b.activeSelf));
        }
        // the ships' shadows only while the level has shadows
        Projector shadow = MainSeaScene.Root.GetComponentInChildren<Projector>(true);
        Assert.Equal(shadows != ShadowQuality.Disable, shadow.enabled);

        // the other views take the scale when they are shown
        g.Lua.State.DoString("SeaScreen.Close()");
        Assert.Equal(scale, g.StartCamera.GetComponent<DynResEffect>().m_RTScaleFactor);
    }

    [Theory]
    [InlineData("medium", 1, 0.85f, 2)]
    [InlineData("ultra", 0, 1f, 3)]
    [InlineData(null, 0, 1f, 3)]
    public void The_saved_level_is_applied_at_start_and_an_unknown_one_gives_the_default(string saved, int lod, float scale, int engine)
    {
        if (saved is not null) PlayerPrefs.SetString("Tidewright_Quality", saved);
        g.Boot();
        Assert.Equal(lod, g.Quality.lodValue);
        Assert.Equal(scale, g.Views.m_RTScaleFactor);
        Assert.Equal(engine, QualitySettings.GetQualityLevel());
        Assert.Equal(scale, g.StartCamera.GetComponent<DynResEffect>().m_RTScaleFactor);
    }

    [Fact]
    public void The_settings_panel_offers_the_levels_keeps_the_choice_and_says_when_multisampling_waits_for_the_next_start()
    {
        // the window opened with multisampling, at the high level
        QualitySetting.windowAntiAliasing = 4;
        g.Boot();
        BootedGame.Click("组件_主界面", "btnSettings");
        UIComponent pane = BootedGame.Window("组件_设置").contentPane;
        var buttons = new[] { "qualityLow", "qualityMedium", "qualityHigh" }.Select(n => (UIButton)pane.GetChild(n)).ToArray();
        UIObject note = pane.GetChild("qualityNote");
        Assert.Equal(new[] { "低", "中", "高" }, buttons.Select(b => b.text));
        Assert.Equal(new[] { false, false, true }, buttons.Select(b => b.selected));
        Assert.False(note.visible);

        buttons[0].FireClick();
        Assert.Equal(new[] { true, false, false }, buttons.Select(b => b.selected));
        Assert.Equal("low", PlayerPrefs.GetString("Tidewright_Quality", ""));
        Assert.Equal(2, g.Quality.lodValue);
        Assert.True(note.visible);
        // a second click on the chosen level keeps it chosen
        buttons[0].FireClick();
        Assert.True(buttons[0].selected);

        buttons[2].FireClick();
        Assert.Equal(new[] { false, false, true }, buttons.Select(b => b.selected));
        Assert.False(note.visible);
        Assert.Equal(0, g.Quality.lodValue);
    }

    [Fact]
    public void The_battle_s_ships_are_made_at_the_level_s_ship_detail()
    {
        g.Boot();
        g.Script("Quality.Choose('low')");
        Assert.Equal(true, g.Script("PracticeBattle.Start('owner', 'enemy', 1)"));
        BattleManage battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        Assert.True(g.Ui.Host.RunUntil(() => battle.GetAllShip().Values.All(s => s.IsInitSucc), 600));
        var models = battle.GetAllShip().Values.Select(s => s.shipObj.GetComponent<BaseShipController>()).Where(c => c != null).ToList();
        Assert.NotEmpty(models);
        Assert.All(models, c => Assert.Equal(2, c.currlodValue));
        g.Lua.State.DoString("PracticeBattle.Leave(false)");
    }
}
