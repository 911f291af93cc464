/*
 * Drives the Lua start screen and settings panel with button clicks and watches the audio they
 * cause. The constructor points Lua at the game's scripts, installs the lookup for package sounds
 * and adds the SoundManager, all of which must be in place before StartScreen.Show runs. Music is
 * checked on the manager's main source and clicks on UIStageSound.audio, while PlayerPrefs holds
 * the two switches.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>The scripts' music and click sounds on the generated content, following the settings panel's two switches.</summary>
public sealed class GameSoundScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private readonly SoundManager sound;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the hook as it was before
    /// the constructor replaces it, for Dispose to restore.
    /// </summary>
    private readonly Func<string, object> _soundItems = UIStageSound.GetItemByURL;

    public GameSoundScriptTests()
    {
        // The content is generated by a separate build step, so its absence is reported here with
        // the command to run.
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Sounds", "Music", "Harbour.wav")),
            "The sounds are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        // the interface finds its sounds among package items, as the start scene sets it up
        UIStageSound.GetItemByURL = GameInterface.SoundItem;
        new GameObject("GameManager");
        sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        u.Host.Frame();
    }

    public void Dispose()
    {
        UIStageSound.GetItemByURL = _soundItems;
        u.Dispose();
    }

    /// <summary>
    /// Skips disposed windows, which may still be among the root's children under the same name;
    /// First throws if none is left.
    /// </summary>
    private static UIComponent Pane(string window) =>
        ((UIWindow)UIRoot.inst.GetChildren().First(c => c.displayName == "Window - " + window && !c.isDisposed)).contentPane;

    private static UIButton Button(string window, string name) => (UIButton)Pane(window).GetChild(name);

    /// <summary>
    /// Read anew at each use, since the source may not exist until a first click has sounded.
    /// </summary>
    private AudioSource Clicks => UIStageSound.audio;

    [Fact]
    public void The_start_screen_plays_the_harbour_theme_and_the_music_switch_stops_and_starts_it()
    {
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
        AudioSource music = sound.MainAudioSource();
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Equal("Harbour", music.clip.name);

        Button("组件_主界面", "btnSettings").FireClick();
        UIButton toggle = Button("组件_设置", "musicToggle");
        toggle.FireClick();
        Assert.False(music.isPlaying);
        Assert.Null(music.clip);
        // The default is the opposite of the expected value, so a preference that was never
        // written fails the check.
        Assert.Equal(0, PlayerPrefs.GetInt("Tidewright_BackSound", 1));
        // A few frames pass to show that nothing starts the music again by itself.
        u.Host.Frames(3);
        Assert.False(music.isPlaying);

        toggle.FireClick();
        Assert.True(music.isPlaying);
        Assert.Equal("Harbour", music.clip.name);
        Assert.Equal(1, PlayerPrefs.GetInt("Tidewright_BackSound", 0));
    }

    [Fact]
    public void With_the_music_off_the_start_screen_stays_silent_until_it_is_switched_on()
    {
        // Set before the screen is shown, because showing it is what would start the theme.
        PlayerPrefs.SetInt("Tidewright_BackSound", 0);
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
        AudioSource music = sound.MainAudioSource();
        Assert.False(music.isPlaying);
        Button("组件_主界面", "btnSettings").FireClick();
        Button("组件_设置", "musicToggle").FireClick();
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Button_clicks_sound_through_the_sound_manager_only_while_sound_effects_are_on()
    {
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
        Button("组件_主界面", "btnSettings").FireClick();
        Assert.NotNull(Clicks);
        Assert.True(Clicks.isPlaying);
        // the package's buttons no longer play through the toolkit on their own
        Assert.Null(Stage.inst.lastSound);

        Button("组件_设置", "soundToggle").FireClick();
        Assert.Equal(0, PlayerPrefs.GetInt("Tidewright_SoundEffect", 1));
        Assert.False(sound.SoundEffectIsPlaying);
        // Silences what earlier clicks left playing, so the next check concerns only the language
        // button.
        Clicks.Stop();
        Button("组件_设置", "langEn").FireClick();
        Assert.False(Clicks.isPlaying);

        Button("组件_设置", "soundToggle").FireClick();
        Assert.True(sound.SoundEffectIsPlaying);
        // The click that turns effects on is itself heard, so the switch takes effect before its
        // sound is played.
        Assert.True(Clicks.isPlaying);
    }
}
