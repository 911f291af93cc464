namespace Tidewright;

/// <summary>
/// The older socket path of the scripts: its connection fills a locked queue of (code, buffer) pairs on socket
/// threads, and each frame the pairs go one by one through the command "DispatchMessage" to Network.OnSocket.
/// </summary>
public class NetworkManager : Manager
{
    private SocketClient socket;
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();

    public SocketClient SocketClient => socket ??= new SocketClient();

    public void Init() => SocketClient.OnRegister();

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the function of the script table Network, with no argument.</summary>
    public void CallMethod(string func) => Util.CallMethod("Network", func);

    /// <summary>Queues a pair for the next frame; called from socket threads.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
    }

    /// <summary>Pairs waiting for the next frame.</summary>
    public static int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    // A script error in one dispatch ends this frame's step; the pairs after it wait for the next frame.
    protected override void Update()
    {
        while (true)
        {
            KeyValuePair<int, ByteBuffer> pair;
            lock (m_lockObject)
            {
                if (mEvents.Count == 0) return;
                pair = mEvents.Dequeue();
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, pair);
        }
    }

    public void SendConnect() => SocketClient.SendConnect();

    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    /// <summary>Drops every queued pair; a fresh start for tests.</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject) mEvents.Clear();
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        Util.Log("~NetworkManager was destroy");
    }
}
