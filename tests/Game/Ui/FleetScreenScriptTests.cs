using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// The game's own scripts, booted as the host boots them: the fleet screen's ship models from the sea world's
/// pools, the chosen ship in the large view, its data and captain, and the commander's entrance, voice line and
/// talk through its figure's animation events; the practice screen's fleet panels with their ship models.
/// </summary>
public sealed class FleetScreenScriptTests : IDisposable
{
    private readonly UiScope u = new();
    private LuaManager lua;

    public void Dispose()
    {
        lua?.Close();
        u.Dispose();
    }

    private void Boot(string language = "cn")
    {
        u.Language(language);
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Prefabs", "Commander", "CommanderRoles.prefab")),
            "The figures are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        new GameObject("GameManager");
        // the ship models come from the sea world's pools, whose paths the scripts register as they start
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.True(u.Host.RunUntil(() => r.IsDone, 120));
    }

    private static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    private static UIObject Child(string window, string name) => Window(window).contentPane.GetChild(name);

    private T Eval<T>(string expression) => (T)lua.State.DoString("return " + expression)[0];

    private bool FramesUntil(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames && !condition(); i++) u.Host.Frame(0.02f);
        return condition();
    }

    private static string Line(string key) => InterfaceStrings.Get(key);

    [Fact]
    public void The_fleet_screen_shows_the_fleets_ships_the_chosen_one_large_and_the_commander_in_its_states()
    {
        Boot();
        ((UIButton)Child("组件_主界面", "btnFleet")).FireClick();
        Assert.NotNull(Window("组件_舰队"));

        var list = (UIList)Child("组件_舰队", "shipList");
        Assert.Equal(6, list.numChildren);
        Ex3DHolder[] holders = list.GetChildren().Select(i => (Ex3DHolder)((UIComponent)i).GetChild("model")).ToArray();
        Assert.All(holders, h => Assert.NotNull(h.Model));
        Assert.StartsWith("ship_1008(", holders[0].Model.name);
        // pinned to the finest detail, and the pool has its object back
        Assert.All(holders, h => Assert.Equal(0, h.Model.GetComponent<BaseShipController>().currlodValue));
        Assert.All(holders, h => Assert.True(h.wrapper.wrapTarget != null));

        Assert.Equal("ship_1008(Clone)", Eval<string>("FleetScreen.render:GetModelAt(0).name"));
        Assert.Equal("一级战列舰", Child("组件_舰队", "shipName").text);
        Assert.Equal("Lv20", Child("组件_舰队", "levelValue").text);
        Assert.Equal("哈罗上将", Child("组件_舰队", "captainName").text);
        Assert.Equal("阿什比准将", Child("组件_舰队", "commanderName").text);

        // the commander steps forward (its show sends the voice line) and settles into idle
        Assert.Equal("舰队听令，随我出航！", Line("commander.ashbyVoice"));
        Assert.True(FramesUntil(() => Child("组件_舰队", "commanderLine").text == Line("commander.ashbyVoice")));
        Assert.True(FramesUntil(() => Eval<string>("FleetScreen.commanderState") == "idle"));
        Assert.True(u.Scope.Logged(LogKind.Info, "Commander state: show"));
        var glow = Eval<GameObject>("FleetScreen.RoleCtrl().leadObj.transform:Find('VFX_Talk').gameObject");
        Assert.False(glow.activeSelf);

        // spoken to, it talks: the talk line, its glow woken, and idle again once the talk has played
        ((UIButton)Child("组件_舰队", "btnTalk")).FireClick();
        Assert.True(FramesUntil(() => Eval<string>("FleetScreen.commanderState") == "talk"));
        Assert.True(FramesUntil(() => Child("组件_舰队", "commanderLine").text == Line("commander.ashbyTalk")));
        Assert.True(glow.activeSelf);
        Assert.True(FramesUntil(() => Eval<string>("FleetScreen.commanderState") == "idle"));

        // another ship chosen from the list: the large view, the data and the captain follow
        ((UIButton)list.GetChildAt(2)).FireClick();
        Assert.Equal("ship_1006(Clone)", Eval<string>("FleetScreen.render:GetModelAt(0).name"));
        Assert.Equal("Lv15", Child("组件_舰队", "levelValue").text);
        Assert.Equal("奥尔德医生", Child("组件_舰队", "captainName").text);
        ((UIButton)list.GetChildAt(5)).FireClick();
        Assert.Equal("—", Child("组件_舰队", "captainName").text);

        GameObject model = holders[0].Model;
        ((UIButton)Child("组件_舰队", "btnBack")).FireClick();
        Assert.Null(Window("组件_舰队"));
        Assert.True(model.IsDestroyed);
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void The_practice_screens_fleet_panels_show_their_ships_as_models_and_follow_the_choice()
    {
        Boot();
        ((UIButton)Child("组件_主界面", "btnPractice")).FireClick();
        var own = (UIList)Child("组件_演习", "ownShips");
        var enemy = (UIList)Child("组件_演习", "enemyShips");
        Assert.Equal(6, own.numChildren);
        // a copy of the pool's copy of the template
        string Model(UIList l, int i) => ((Ex3DHolder)((UIComponent)l.GetChildAt(i)).GetChild("model")).Model?.name.Split('(')[0];
        Assert.Equal("ship_1008", Model(own, 0));
        Assert.Equal("ship_1007", Model(enemy, 0));
        ((UIButton)Child("组件_演习", "own2")).FireClick();
        Assert.Equal(6, own.numChildren);
        Assert.Equal("ship_1007", Model(own, 0));
        Assert.Equal("ship_1001", Model(own, 5));
        Assert.DoesNotContain(u.Scope.Logs, l => l.kind == LogKind.Error);
    }
}
