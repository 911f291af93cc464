using Mina;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The network relay of the start scene: owns the protocol client's life and, once per physics step, turns what
/// the socket threads queued into script events through Event.Brocast. It also hands the boot's
/// "onResourceInitFinish" to the scripts.
/// </summary>
public class clientMinaApp : Behaviour
{
    private static clientMinaApp m_s_instance;

    /// <summary>Kept for the scene's settings; nothing reads it.</summary>
    public bool bundleMode;

    private static NamedEventQueue Events => NamedEventQueue.Shared;

    public static clientMinaApp GetInstance() => m_s_instance;

    protected override void Awake()
    {
        // the start scene makes this component before the Lua host exists, so the scripts will see these classes
        NetScriptBindings.Register();
        m_s_instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        Log.Info("clientapp::start()");
        Events.RegisterInEvent(this, NetEvents.ResourceInitFinish, onResourceInitFinish);
        Events.RegisterOutEvent(this, NetEvents.ConnectStatus, onConnectStatus);
        Events.RegisterOutEvent(this, NetEvents.EventBackFromServer, onEventBackFromServer);
    }

    protected override void Start()
    {
        Log.Info("clientapp::start()");
        new MinaClient();
    }

    protected override void FixedUpdate()
    {
        Events.DispatchOutEvents();
    }

    public void onResourceInitFinish(in NamedEvent e) => CallScript("MinaClientLua", "Init");

    public void onConnectStatus(in NamedEvent e) =>
        CallScript("Event", "Brocast", NetEvents.ScriptConnectStatus, e.Flag);

    /// <summary>The message id arrives widened with its sign, so ids of 0x8000 and above are negative.</summary>
    public void onEventBackFromServer(in NamedEvent e) =>
        CallScript("Event", "Brocast", NetEvents.ScriptNetPacket, e.Int1, e.Int2, new LuaByteBuffer(e.Data as byte[] ?? Array.Empty<byte>()));

    /// <summary>Where script events go; tests put a recorder here.</summary>
    protected virtual void CallScript(string module, string func, params object[] args) => Util.CallMethod(module, func, args);

    protected override void OnDestroy()
    {
        Log.Info("clientapp::OnDestroy(): begin");
        if (MinaClient.app != null)
        {
            MinaClient.app.destroy();
            MinaClient.app = null;
        }
        // a destroyed relay must not be called for later events
        Events.Unregister(this);
        if (m_s_instance == this) m_s_instance = null;
        Log.Info("clientapp::OnDestroy(): end");
    }
}
