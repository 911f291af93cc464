using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The settings a player chooses in the panel (music, sound, quality, language), through the game started as its
/// executable starts it: the game quits as it quits, starts again on what it wrote, shows the same choices in the
/// panel, and holds them at sea.
/// </summary>
public sealed class SettingsRestartTests
{
    private static UIComponent Panel() => HostedGame.Window("组件_设置").contentPane;

    private static bool Selected(string button) => ((UIButton)Panel().GetChild(button)).selected;

    // the models of the ships at sea: the own fleet's and the traffic's
    private static BaseShipController[] SeaShips() =>
        World.Current.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<BaseShipController>()).Where(c => c != null).ToArray();

    [Fact]
    public void Music_sound_quality_and_language_are_kept_across_a_restart_and_hold_at_sea()
    {
        string kept = Path.Combine(Path.GetTempPath(), "tidewright-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            using (var first = new HostedGame())
            {
                first.Boot("cn");
                HostedGame.Click("组件_主界面", "btnSettings");
                foreach (string b in new[] { "musicToggle", "soundToggle", "qualityLow", "langEn" }) HostedGame.Click("组件_设置", b);
                HostedGame.Click("组件_设置", "ok");
                first.Quit();
                File.Copy(Path.Combine(first.Ui.Scope.DataFolder, "prefs.json"), Path.Combine(kept, "prefs.json"));
            }

            using var again = new HostedGame();
            again.Boot(prefsFrom: kept);
            Assert.Equal("Tidewright", HostedGame.Window("组件_主界面").contentPane.GetChild("title").text);
            HostedGame.Click("组件_主界面", "btnSettings");
            Assert.Equal((false, false), (Selected("musicToggle"), Selected("soundToggle")));
            Assert.Equal((true, false, false), (Selected("qualityLow"), Selected("qualityMedium"), Selected("qualityHigh")));
            Assert.Equal((true, false), (Selected("langEn"), Selected("langZh")));
            HostedGame.Click("组件_设置", "ok");

            HostedGame.Click("组件_主界面", "btnSail");
            Assert.True(again.Settle(() => WorldStreaming.Settled() && SeaShips().Length > 0), again.Errors());
            again.Run(1f);
            // the sea in English, silent, at the low level: no music, no sounds of the sky, plain water drawn smaller
            Assert.Equal("Back to Harbour", HostedGame.Window("组件_海上").contentPane.GetChild("btnBack").text);
            var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
            Assert.False(sound.MainAudioSource().isPlaying);
            Assert.False(sound.SoundEffectIsPlaying);
            Assert.True(MainSeaScene.Root.GetComponentInChildren<SkyEffects>().mute);
            var views = AppFacade.Instance.GetManager<GameSceneManager>(ManagerName.GameScene);
            Assert.Equal(0.6f, views.GetCurrentCamera().GetComponent<DynResEffect>().m_RTScaleFactor);
            Assert.False(Ocean.Singleton.reflectionEnabled);
            Assert.All(SeaShips(), s => Assert.Equal(2, s.currlodValue));
            Assert.Equal("", again.Errors());
        }
        finally { Directory.Delete(kept, true); }
    }

    [Fact]
    public void Closing_the_panel_writes_the_choices_at_once_so_a_game_that_is_killed_keeps_them()
    {
        using var g = new HostedGame();
        g.Boot("cn");
        HostedGame.Click("组件_主界面", "btnSettings");
        HostedGame.Click("组件_设置", "musicToggle");
        HostedGame.Click("组件_设置", "qualityMedium");
        HostedGame.Click("组件_设置", "ok");
        // what is on disk now is all a killed game leaves
        string written = File.ReadAllText(Path.Combine(g.Ui.Scope.DataFolder, "prefs.json"));
        using var prefs = System.Text.Json.JsonDocument.Parse(written);
        Assert.Equal(0, prefs.RootElement.GetProperty("Tidewright_BackSound").GetProperty("i").GetInt32());
        Assert.Equal("medium", prefs.RootElement.GetProperty("Tidewright_Quality").GetProperty("s").GetString());
    }
}
