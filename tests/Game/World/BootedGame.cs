using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>
/// The game's scripts booted as the host boots them (main.lua and its Main), over the managers the screens use and
/// a start view registered as the start scene registers it: the camera the battle shares, the stage, the sun kept
/// for the battle's view. A test build, so that the ship models log what they lack.
/// </summary>
internal sealed class BootedGame : IDisposable
{
    public readonly UiScope Ui = new();
    public LuaManager Lua { get; private set; }
    public GameSceneManager Views { get; private set; }
    public QualityManager Quality { get; private set; }
    public GameObject StartCamera { get; private set; }
    public GameObject StartStage { get; private set; }
    public GameObject StartSun { get; private set; }

    public BootedGame()
    {
        SDKManager.currentChannel = 1000;
        Engine.Resources.UnloadAll();
        RenderSettings.Reset();
        QualitySettings.Reset();
    }

    public void Dispose()
    {
        Lua?.Close();
        Ui.Dispose();
        Engine.Resources.UnloadAll();
        RenderSettings.Reset();
        QualitySettings.Reset();
        QualitySetting.windowAntiAliasing = -1;
    }

    public void Boot()
    {
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Prefabs", "Fleet", "ship_1001.prefab")),
            "The content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        // the tests read the interface's Chinese texts; the start language otherwise follows the machine's
        Ui.Language("cn");
        new GameObject("GameManager");
        StartStage = new GameObject("StartStage");
        StartSun = new GameObject("Sun");
        StartSun.AddComponent<Light>();
        StartCamera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        StartCamera.AddComponent<Camera>();
        StartCamera.AddComponent<DynResEffect>().m_RTScaleFactor = 1f;
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
        AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        AppFacade.Instance.AddManager<SeaSceneManager>(ManagerName.SeaScene);
        Quality = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
        Views = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        StartCamera.AddComponent(new AddSceneToManager
        {
            cameraKey = SceneViews.Start, root = StartStage, rootEx = StartSun, rootExKey = "200", showOcean = false,
        });
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = Lua.StartRoutine(Lua.InitStart());
        Assert.True(Ui.Host.RunUntil(() => r.IsDone, 120));
    }

    public static UIWindow Window(string name) =>
        (UIWindow)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    public static void Click(string window, string button) => ((UIButton)Window(window).contentPane.GetChild(button)).FireClick();

    public object Script(string expression) => Lua.State.DoString("return " + expression)[0];

    public SynPlayerManager Registry => AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer);

    /// <summary>The synced ships the sea's scripts hold (other players' and the computer's sailing fleets).</summary>
    public List<SynPlayer> SeaShips() => Records("ships").Select(r => Registry.GetSynPlayer(r.id, r.kind)).Where(s => s != null).ToList();

    /// <summary>The fleets and bosses at their places that the sea's scripts hold.</summary>
    public List<SynNpc> SeaFleets() => Records("npcs").Select(r => Registry.GetNpcItem(r.id, r.kind)).Where(s => s != null).ToList();

    private IEnumerable<(long id, int kind)> Records(string table)
    {
        string list = (string)Script($"(function() local t = {{}} for _, r in pairs(SeaSync.{table}) do t[#t + 1] = r.id .. ':' .. r.kind end return table.concat(t, ',') end)()");
        foreach (string r in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = r.Split(':');
            yield return (long.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
