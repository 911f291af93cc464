using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests;

/// <summary>
/// The effect preview through the game's scripts: reached from the settings panel in test builds only, it lists
/// the effect data's templates in the engine's own list, plays the one tapped under "VFXObj" (again once it has
/// played out) in a view of its own, and goes back to the start screen as it was.
/// </summary>
public sealed class EffectPreviewScriptTests : IDisposable
{
    private readonly BootedGame g = new();

    public void Dispose()
    {
        EffectPreview.Close();
        g.Dispose();
    }

    private static Transform Content => EffectPreview.Root.transform.Find("EffectPreview Canvas/EffectList/Viewport/Content");

    private static string[] Labels() => Content.Children.Select(c => c.gameObject.GetComponentInChildren<TextLabel>(true).text).ToArray();

    private bool Logged(string line) => g.Ui.Scope.Logged(LogKind.Info, line);

    /// <summary>Presses and lets go in the middle of the list's item, as the player's pointer would.</summary>
    private void Tap(int item)
    {
        RectNode r = Content.GetChild(item).gameObject.GetComponent<RectNode>();
        Rect cr = r.canvasRect;
        float s = Screen.height / EffectPreview.DesignHeight;
        float x = (cr.x + cr.width / 2f) * s, y = Screen.height - (cr.y + cr.height / 2f) * s;
        g.Ui.Mouse(x, y, null);
        g.Ui.Mouse(x, y, true);
        g.Ui.Mouse(x, y, false);
    }

    [Fact]
    public void A_test_build_lists_the_effect_data_plays_the_tapped_effect_again_and_again_and_goes_back_to_the_start_screen()
    {
        g.Boot();
        BootedGame.Click("组件_主界面", "btnSettings");
        var button = (UIButton)BootedGame.Window("组件_设置").contentPane.GetChild("btnEffects");
        Assert.True(button.visible);
        Assert.Equal("特效预览", button.text);
        button.FireClick();
        Assert.Null(BootedGame.Window("组件_设置"));
        Assert.NotNull(BootedGame.Window("组件_特效预览"));
        Assert.False(BootedGame.Window("组件_主界面").visible);
        Assert.Equal(SceneViews.EffectPreview, g.Views.GetCurrentSceneID());
        Assert.False(g.StartCamera.activeSelf);

        // one item per effect of the data, in its order, by its template's name; the items stand in columns
        g.Ui.Host.Frames(2);
        ConfigManage config = LuaHelper.GetConfigManage();
        string[] templates = config.BaseEffectDic.Values.Select(e => e.EffectUrl[(e.EffectUrl.LastIndexOf('/') + 1)..]).ToArray();
        Assert.True(templates.Length > 40, $"{templates.Length} effects");
        Assert.Equal(templates, Labels());
        Assert.True(Logged($"Effect preview listed: {templates.Length} effects"));
        var places = Content.Children.Select(c => c.gameObject.GetComponent<RectNode>().canvasRect).ToList();
        Assert.Equal(places.Count, places.Select(p => (p.x, p.y)).Distinct().Count());
        Assert.All(places, p => Assert.True(p.y >= 0 && p.x > Screen.width / 2f && p.xMax <= Screen.width, $"an item at {p.x}, {p.y}"));

        // a tap on the broadside plays it under VFXObj, alone, before the preview's camera
        int broadside = Array.IndexOf(templates, "Broadside");
        Tap(broadside);
        GameObject vfx = GameObject.Find("VFXObj");
        Transform shown = Assert.Single(vfx.transform.Children);
        Assert.Equal("Broadside(Clone)", shown.gameObject.name);
        Assert.Equal(vfx.transform.position, shown.position);
        Assert.True(EffectPreview.playingParticles > 0);
        Assert.True(g.Ui.Host.RunUntil(() => Logged("Effect preview playing: Broadside, "), 30));
        Camera cam = g.Views.GetCurrentCamera();
        Vector3 onScreen = cam.WorldToViewportPoint(vfx.transform.position);
        Assert.True(onScreen.Z > 0 && onScreen.X > 0f && onScreen.X < 0.5f && onScreen.Y > 0f && onScreen.Y < 1f, $"VFXObj at {onScreen}");

        // the short broadside plays out and plays again
        Assert.True(g.Ui.Host.RunUntil(() => EffectPreview.playingParticles == 0, 600));
        Assert.True(g.Ui.Host.RunUntil(() => EffectPreview.playingParticles > 0, 600));
        Assert.Single(vfx.transform.Children);

        // another effect takes its place
        Tap(Array.IndexOf(templates, "Blaze"));
        Assert.Equal("Blaze(Clone)", Assert.Single(vfx.transform.Children).gameObject.name);
        Assert.True(g.Ui.Host.RunUntil(() => Logged("Effect preview playing: Blaze, "), 30));

        // back: the preview goes, the start view and the start screen come back
        BootedGame.Click("组件_特效预览", "btnBack");
        Assert.Null(EffectPreview.Root);
        Assert.Null(GameObject.Find("VFXObj"));
        Assert.Null(BootedGame.Window("组件_特效预览"));
        Assert.Equal(SceneViews.Start, g.Views.GetCurrentSceneID());
        Assert.True(g.StartCamera.activeSelf);
        Assert.True(BootedGame.Window("组件_主界面").visible);
        Assert.False(g.Ui.Scope.Logs.Any(l => l.kind >= LogKind.Error), string.Join("\n", g.Ui.Scope.Logs.Where(l => l.kind >= LogKind.Error)));
    }

    [Fact]
    public void A_release_build_offers_no_preview()
    {
        g.Boot();
        SDKManager.currentChannel = 0;
        BootedGame.Click("组件_主界面", "btnSettings");
        Assert.False(BootedGame.Window("组件_设置").contentPane.GetChild("btnEffects").visible);
        Assert.Null(g.Script("EffectPreviewScreen.Open()"));
        Assert.Null(EffectPreview.Root);
    }
}
