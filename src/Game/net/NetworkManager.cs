using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The older socket path of the scripts: its connection fills a locked queue of (code, buffer) pairs on socket
/// threads, and each frame the pairs go one by one through the command "DispatchMessage" to Network.OnSocket.
/// The queue is bounded by <see cref="Limit"/>: past it the connection stops reading until the frames drain it.
/// </summary>
public class NetworkManager : Manager
{
    private SocketClient socket;
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, ByteBuffer>> mEvents = new();
    private static long s_heldBytes;
    private static QueueLimit s_limit = QueueLimit.Default;

    /// <summary>The pairs and body bytes the queue holds before its connection stops reading.</summary>
    internal static QueueLimit Limit
    {
        get { lock (m_lockObject) return s_limit; }
        set { lock (m_lockObject) { s_limit = value; Monitor.PulseAll(m_lockObject); } }
    }

    public SocketClient SocketClient => socket ??= new SocketClient();

    public void Init() => SocketClient.OnRegister();

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the function of the script table Network, with no argument.</summary>
    public void CallMethod(string func) => Util.CallMethod("Network", func);

    /// <summary>Queues a pair for the next frame; called from socket threads.</summary>
    public static void AddEvent(int _event, ByteBuffer data)
    {
        lock (m_lockObject)
        {
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer>(_event, data));
            s_heldBytes += data?.Size ?? 0;
        }
    }

    private static bool HasRoomLocked => mEvents.Count < s_limit.Events && s_heldBytes < s_limit.Bytes;

    /// <summary>Blocks a socket thread until the queue has room or the time is up; true when there is room.</summary>
    internal static bool WaitForRoom(int millisecondsTimeout)
    {
        long deadline = Environment.TickCount64 + millisecondsTimeout;
        lock (m_lockObject)
        {
            while (!HasRoomLocked)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(m_lockObject, (int)left);
            }
            return true;
        }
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
                s_heldBytes -= pair.Value?.Size ?? 0;
                Monitor.PulseAll(m_lockObject);
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, pair);
        }
    }

    public void SendConnect() => SocketClient.SendConnect();

    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    /// <summary>Drops every queued pair; a fresh start for tests.</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject)
        {
            mEvents.Clear();
            s_heldBytes = 0;
            Monitor.PulseAll(m_lockObject);
        }
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        Util.Log("~NetworkManager was destroy");
    }
}
