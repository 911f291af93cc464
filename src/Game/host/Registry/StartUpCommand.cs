/*
 * Brings the game's services up: Main.Start calls the facade, whose START_UP message makes the
 * controller create StartUpCommand and run Execute. That binds the socket command, then adds the
 * managers one by one to the "GameManager" scene object, which must exist or the first add throws.
 */
namespace Tidewright;

/// <summary>Registers the network dispatch command and adds every manager, in the order the others rely on.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // A failed check ends start-up before this command registers anything, so the manager
        // getters find nothing from it.
        if (!Util.CheckEnvironment()) return;
        AppFacade f = AppFacade.Instance;
        f.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        // While a manager is being added, the registry already holds those above it but not those
        // below, which matters when a line is moved.
        f.AddManager<SDKManager>(ManagerName.SDK);
        f.AddManager<LuaManager>(ManagerName.Lua);
        f.AddManager<PanelManager>(ManagerName.Panel);
        f.AddManager<SoundManager>(ManagerName.Sound);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<NetworkManager>(ManagerName.Network);
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<ThreadManager>(ManagerName.Thread);
        f.AddManager<GameManager>(ManagerName.Game);
        f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        f.AddManager<ConfigManage>(ManagerName.Config);
        f.AddManager<BattleManage>(ManagerName.Battle);
        f.AddManager<EffectManage>(ManagerName.Effect);
        f.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        f.AddManager<SeaSceneManager>(ManagerName.SeaScene);
        f.AddManager<QualityManager>(ManagerName.Quality);
        f.AddManager<GameSceneManager>(ManagerName.GameScene);
        f.AddManager<GoogleTranslationManager>(ManagerName.GoogleTranslation);
        f.AddManager<VideoManager>(ManagerName.Video);
    }
}

/// <summary>The start component: starts the facade before the first frame.</summary>
public class Main : Engine.Behaviour
{
    protected override void Start()
    {
        AppFacade.Instance.StartUp();
    }
}
