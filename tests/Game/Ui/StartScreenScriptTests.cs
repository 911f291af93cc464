/*
 * Runs the start screen's Lua script on a headless stage and checks the windows it opens, the
 * texts they show and the preferences they store. Tests call Show, find windows by display name,
 * click their buttons directly and read the result without stepping frames. The reference count of
 * the "Main" package is followed throughout: one for the start screen and one more while the
 * settings panel is open, so a leaked or doubly released reference shows up as a wrong count.
 */
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The game's own scripts build the start screen from the packaged "Main" and "emoji" packages (built-in resources),
/// in the language the player chose.
/// </summary>
public sealed class StartScreenScriptTests : IDisposable
{
    private readonly UiScope u = new();

    public StartScreenScriptTests()
    {
        // The search path must be set before Show, whose require looks for ui.startscreen under
        // the lua folder.
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        u.Language("cn");
    }

    public void Dispose() => u.Dispose();

    /// <summary>
    /// Gives null when no such window is on the stage or it has been disposed, which the tests use
    /// as proof that a panel closed.
    /// </summary>
    private UIComponent Window(string name) =>
        (UIComponent)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static UIComponent Pane(UIComponent window) => ((UIWindow)window).contentPane;

    /// <summary>
    /// Fires the click on the button itself, so neither the mouse position nor a window lying on
    /// top matters.
    /// </summary>
    private static void Click(UIComponent pane, string child) => ((UIButton)pane.GetChild(child)).FireClick();

    private void Show()
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "UI", "emoji.json")),
            "The interface content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        u.Lua.DoString("require 'ui.startscreen'; StartScreen.Show()");
    }

    [Fact]
    public void The_start_screen_is_the_main_window_with_its_title_buttons_and_an_emoji_line()
    {
        Show();
        UIComponent main = Window("组件_主界面");
        Assert.NotNull(main);
        UIComponent pane = Pane(main);
        Assert.Equal("潮汐船匠", pane.GetChild("title").text);
        Assert.Equal("演习对战", pane.GetChild("btnPractice").text);
        // only what exists is offered: every button leads to its screen
        string[] buttons = pane.GetChildren().OfType<UIButton>().Select(b => b.name).Order().ToArray();
        // The names are sorted before the comparison, so the order of buttons in the package is
        // free, but a button added or removed must be changed here too.
        Assert.Equal(new[] { "btnFleet", "btnPort", "btnPractice", "btnSail", "btnSettings", "btnVideo" }, buttons);
        // The window fills the stage, which UiScope sets to 1136 x 640.
        Assert.Equal((1136f, 640f), (main.width, main.height));
        Assert.Equal(1, GetRefs());
        Assert.True(EmojiParser.TAGS.Count > 500, $"{EmojiParser.TAGS.Count} emoji in the package");

        // the welcome line shows its two emoji tags as pictures of the emoji atlas
        var r = new Recorder();
        UIDrawing.Draw(r);
        // Quads are told apart by their texture's path: one quad from the emoji atlas is one emoji
        // drawn.
        int emojiQuads = r.quads.Count(q => q.texture.resourcePath == "UI/emoji_res/atlas0");
        Assert.Equal(2, emojiQuads);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    private static int GetRefs() => ExUIPackage.RefCount("Main");

    [Fact]
    public void The_settings_panel_keeps_the_switches_and_ship_name_and_gives_its_reference_back()
    {
        Show();
        Click(Pane(Window("组件_主界面")), "btnSettings");
        UIComponent settings = Window("组件_设置");
        Assert.NotNull(settings);
        Assert.True(((UIWindow)settings).modal);
        // One reference belongs to the start screen and one to the settings panel.
        Assert.Equal(2, GetRefs());
        UIComponent pane = Pane(settings);
        var music = (UIButton)pane.GetChild("musicToggle");
        Assert.True(music.selected);
        music.FireClick();
        // The default of 1 makes the check strict: if the click had stored nothing, this would
        // read 1 and fail.
        Assert.Equal(0, PlayerPrefs.GetInt("Tidewright_BackSound", 1));

        var name = (UIInput)pane.GetChild("shipName");
        name.InsertText("海鸥\U0001F600");
        // The echo shows the emoji as a tag made of its hexadecimal code point, U+1F600 as
        // [:1f600], while the preference keeps the character as typed.
        Assert.Equal("海鸥[:1f600]", pane.GetChild("nameEcho").text);
        Assert.Equal("海鸥\U0001F600", PlayerPrefs.GetString("Tidewright_ShipName", ""));

        Click(pane, "ok");
        Assert.Null(Window("组件_设置"));
        // Closing gives back the panel's reference and leaves the start screen's, so the count
        // goes from 2 to 1.
        Assert.Equal(1, GetRefs());
        // the close button does the same
        Click(Pane(Window("组件_主界面")), "btnSettings");
        Click(Pane(Window("组件_设置")), "closeButton");
        Assert.Null(Window("组件_设置"));
        Assert.Equal(1, GetRefs());
    }

    /// <summary>
    /// Finds the window again on each call, so it still reads the right title if a language change
    /// rebuilds the start screen.
    /// </summary>
    private string Title() => Pane(Window("组件_主界面")).GetChild("title").text;

    [Fact]
    public void A_language_chosen_in_the_settings_shows_at_once_on_the_screens_open_and_is_kept()
    {
        Show();
        Click(Pane(Window("组件_主界面")), "btnSettings");
        UIComponent settings = Pane(Window("组件_设置"));
        Assert.True(((UIButton)settings.GetChild("langZh")).selected);
        Assert.Equal("给你的船起个名字", ((UIInput)settings.GetChild("shipName")).promptText);

        Click(settings, "langEn");
        Assert.Equal("en", PlayerPrefs.GetString("lan", ""));
        Assert.Equal("Tidewright", Title());
        Assert.EndsWith("Offline", Pane(Window("组件_主界面")).GetChild("netStatus").text);
        // the panel is made again over the screen under it, in the new language
        UIWindow panel = (UIWindow)Window("组件_设置");
        // The variable still holds the pane from before the switch; it has to be disposed, and the
        // checks go on with the new panel's pane.
        Assert.True(settings.isDisposed);
        settings = panel.contentPane;
        Assert.Equal("Settings", settings.GetChild("headerTitle").text);
        Assert.Equal("Name your ship", ((UIInput)settings.GetChild("shipName")).promptText);
        Assert.True(((UIButton)settings.GetChild("langEn")).selected);
        Assert.False(((UIButton)settings.GetChild("langZh")).selected);
        // A higher child index lies further in front, so the rebuilt panel must come after the
        // main window or it would be hidden behind it.
        Assert.True(UIRoot.inst.GetChildIndex(panel) > UIRoot.inst.GetChildIndex(Window("组件_主界面")));
        // Still 2 after the rebuild: the old windows' references were released as the new ones
        // were taken.
        Assert.Equal(2, GetRefs());
        Assert.True(u.Scope.Logged(LogKind.Info, "Language: en, Tidewright"));

        // the same language again changes nothing
        Click(settings, "langEn");
        // The pane from before the click is still in use, so choosing the current language does
        // not rebuild the panel.
        Assert.False(settings.isDisposed);
        Assert.True(((UIButton)settings.GetChild("langEn")).selected);

        Click(settings, "langZh");
        Assert.Equal("cn", PlayerPrefs.GetString("lan", ""));
        Assert.Equal("潮汐船匠", Title());
        Assert.Equal("设置", Pane(Window("组件_设置")).GetChild("headerTitle").text);
        Assert.Equal(2, GetRefs());
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Collects what UIDrawing.Draw emits instead of drawing it. Clips are ignored, so a quad
    /// counts even where a clip would have cut it away.
    /// </summary>
    private sealed class Recorder : IUIRenderer
    {
        public readonly List<(Texture2D texture, UIQuad quad)> quads = new();
        public int Width => Screen.width;
        public int Height => Screen.height;
        public void DrawQuad(Texture2D texture, in UIQuad quad) => quads.Add((texture, quad));
        public void SetClip(Rect? stageRect) { }
    }
}
