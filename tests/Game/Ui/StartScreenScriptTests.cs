using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>The game's own scripts build the start screen from the packaged "Main" and "emoji" packages (built-in resources).</summary>
public sealed class StartScreenScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private readonly List<Action> ticks = new();

    public StartScreenScriptTests()
    {
        u.Lua.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        TimerCountDown.TimerFactory = (ms, tick) => new HandTimer(tick, ticks);
    }

    public void Dispose() => u.Dispose();

    private sealed class HandTimer : TimerCountDown.ISystemTimer
    {
        public HandTimer(Action tick, List<Action> all) => all.Add(tick);
        public void Start() { }
        public void Stop() { }
        public void Dispose() { }
    }

    private UIComponent Window(string name) =>
        (UIComponent)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static UIComponent Pane(UIComponent window) => ((UIWindow)window).contentPane;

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
        Assert.Equal("出海远航", pane.GetChild("btnSail").text);
        Assert.Equal((1136f, 640f), (main.width, main.height));
        Assert.Equal(1, GetRefs());
        Assert.True(EmojiParser.TAGS.Count > 500, $"{EmojiParser.TAGS.Count} emoji in the package");

        // the welcome line shows its two emoji tags as pictures of the emoji atlas
        var r = new Recorder();
        UIDrawing.Draw(r);
        int emojiQuads = r.quads.Count(q => q.texture.resourcePath == "UI/emoji_res/atlas0");
        Assert.Equal(2, emojiQuads);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    private static int GetRefs() => ExUIPackage.RefCount("Main");

    [Fact]
    public void The_settings_panel_keeps_the_switches_language_and_ship_name_and_gives_its_reference_back()
    {
        Show();
        Click(Pane(Window("组件_主界面")), "btnSettings");
        UIComponent settings = Window("组件_设置");
        Assert.NotNull(settings);
        Assert.True(((UIWindow)settings).modal);
        Assert.Equal(2, GetRefs());
        UIComponent pane = Pane(settings);
        var music = (UIButton)pane.GetChild("musicToggle");
        Assert.True(music.selected);
        music.FireClick();
        Assert.Equal(0, PlayerPrefs.GetInt("Tidewright_BackSound", 1));
        Click(pane, "langEn");
        Assert.Equal("en", PlayerPrefs.GetString("lan", ""));
        Assert.False(((UIButton)pane.GetChild("langZh")).selected);

        var name = (UIInput)pane.GetChild("shipName");
        name.InsertText("海鸥\U0001F600");
        Assert.Equal("海鸥[:1f600]", pane.GetChild("nameEcho").text);
        Assert.Equal("海鸥\U0001F600", PlayerPrefs.GetString("Tidewright_ShipName", ""));

        Click(pane, "ok");
        Assert.Null(Window("组件_设置"));
        Assert.Equal(1, GetRefs());
        // the close button does the same
        Click(Pane(Window("组件_主界面")), "btnSettings");
        Click(Pane(Window("组件_设置")), "closeButton");
        Assert.Null(Window("组件_设置"));
        Assert.Equal(1, GetRefs());
    }

    [Fact]
    public void A_placeholder_with_a_countdown_counts_three_seconds_down_on_the_screen_and_the_way_back_closes_it()
    {
        Show();
        // setting sail leads to the sea now; the placeholder keeps its countdown for the screens still to come
        u.Lua.DoString("Placeholder.Open('出海远航', { countdown = 3, countdownFormat = '[:1f30a] 距离起航还有 %d 秒' })");
        UIComponent screen = Window("组件_占位");
        Assert.NotNull(screen);
        UIObject message = Pane(screen).GetChild("message");
        Assert.Equal("[:1f30a] 距离起航还有 3 秒", message.text);
        Action tick = Assert.Single(ticks);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Task.Run(tick).Wait();
            u.Host.Frame();
            seen.Add(message.text);
        }
        Assert.Equal(new[] { "[:1f30a] 距离起航还有 2 秒", "[:1f30a] 距离起航还有 1 秒", "[:1f30a] 距离起航还有 0 秒", Placeholder() }, seen);
        // the title has slid into its place
        u.Host.Frames(30);
        Assert.Equal(200f, Pane(screen).GetChild("title").y);
        Click(Pane(screen), "btnBack");
        Assert.Null(Window("组件_占位"));
        Assert.Equal(1, GetRefs());
    }

    private string Placeholder() => u.Lua.DoString<string>("return Placeholder.Message");

    private sealed class Recorder : IUIRenderer
    {
        public readonly List<(Texture2D texture, UIQuad quad)> quads = new();
        public int Width => Screen.width;
        public int Height => Screen.height;
        public void DrawQuad(Texture2D texture, in UIQuad quad) => quads.Add((texture, quad));
        public void SetClip(Rect? stageRect) { }
    }
}
