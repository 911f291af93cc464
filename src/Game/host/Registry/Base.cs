/*
 * Gives components short access to the registry: a manager getter passes its own field and name to
 * Cached, which asks the facade and then answers from the field. Views subscribe to message names
 * through RegisterMessage, and the controller answers through OnMessage. Manager and View add the
 * role interfaces on top. A getter gives null until its manager has been registered, so its result
 * depends on start-up having run.
 */
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Base of managers, views and script-bound components: cached getters of the registered managers.</summary>
public class Base : Behaviour
{
    private AppFacade m_Facade;
    private LuaManager m_LuaMgr;
    private ResourceManager m_ResMgr;
    private NetworkManager m_NetMgr;
    private SoundManager m_SoundMgr;
    private TimerManager m_TimerMgr;
    private ThreadManager m_ThreadMgr;
    private ObjectPoolManager m_ObjPoolMgr;
    private ConfigManage m_ConfigManage;
    private BattleManage m_BattleManage;
    private EffectManage m_EffectManage;
    private SynPlayerManager m_SynPlayerManager;
    private SeaSceneManager m_seaSceneManager;
    private QualityManager m_QualityManager;
    private GameSceneManager m_GameSceneManager;

    /// <summary>
    /// The names go straight to the controller, not through the facade. A null or empty list
    /// registers nothing.
    /// </summary>
    protected void RegisterMessage(IView view, List<string> messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    /// <summary>
    /// Pass the same view that was registered, since the controller finds its names by that key.
    /// Names left out of the list stay subscribed.
    /// </summary>
    protected void RemoveMessage(IView view, List<string> messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    // a destroyed manager counts as absent, so the cache is refreshed from the registry
    private T Cached<T>(ref T field, string name) where T : Component
    {
        // The field comes by ref, so the result lands in the caller's own cache. A null result is
        // not remembered: after a read that came too early, the next one asks the registry again.
        if (field != null) return field;
        field = facade.GetManager<T>(name);
        return field;
    }

    public LuaManager LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    public ResourceManager ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    public NetworkManager NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    public SoundManager SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    public TimerManager TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    public ThreadManager ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    public ObjectPoolManager ObjectPoolManager => Cached(ref m_ObjPoolMgr, ManagerName.ObjectPool);
    public ConfigManage MConfigManage => Cached(ref m_ConfigManage, ManagerName.Config);
    public BattleManage MBattleManage => Cached(ref m_BattleManage, ManagerName.Battle);
    public EffectManage MEffectManage => Cached(ref m_EffectManage, ManagerName.Effect);
    public SynPlayerManager MSynPlayerManager => Cached(ref m_SynPlayerManager, ManagerName.SynPlayer);
    public SeaSceneManager MSeaSceneManager => Cached(ref m_seaSceneManager, ManagerName.SeaScene);
    public QualityManager MQualityManager => Cached(ref m_QualityManager, ManagerName.Quality);
    public GameSceneManager MGameSceneManager => Cached(ref m_GameSceneManager, ManagerName.GameScene);
}

/// <summary>Base of every registered manager.</summary>
public class Manager : Base, IManager { }

/// <summary>A component that receives registry messages.</summary>
public class View : Base, IView
{
    /// <summary>
    /// Does nothing until overridden; the controller calls it for the view's registered names that
    /// have no command bound.
    /// </summary>
    public virtual void OnMessage(IMessage message) { }
}
