namespace Tidewright.Engine;

/// <summary>Which way an event goes: in-events reach the system's own handlers, out-events are bound for the scripts.</summary>
public enum EventDirection { In, Out }

/// <summary>
/// One queued event: its name and a fixed set of argument slots, so queuing needs no allocation.
/// What the slots mean is the handler's business.
/// </summary>
public readonly struct NamedEvent
{
    public readonly string Name;
    public readonly int Int1;
    public readonly int Int2;
    public readonly bool Flag;
    public readonly object Data;

    public NamedEvent(string name)
    {
        Name = name;
        Int1 = 0;
        Int2 = 0;
        Flag = false;
        Data = null;
    }

    public NamedEvent(string name, bool flag) : this(name) => Flag = flag;

    public NamedEvent(string name, object data) : this(name) => Data = data;

    public NamedEvent(string name, int int1, int int2, object data)
    {
        Name = name;
        Int1 = int1;
        Int2 = int2;
        Flag = false;
        Data = data;
    }

    public override string ToString() => $"{Name}({Int1}, {Int2}, {Flag}, {Data})";
}

public delegate void NamedEventHandler(in NamedEvent e);

/// <summary>How much one direction of the queue may hold: events, and bytes of what they carry.</summary>
public readonly record struct QueueLimit(int Events, long Bytes)
{
    public static readonly QueueLimit Default = new(100_000, 64L * 1024 * 1024);
}

/// <summary>
/// A thread-safe queue of named events. Any thread fires; the main thread drains one direction at a time,
/// calling every handler registered under the event's name in firing order. An exception in a handler is
/// logged with the event's name and the drain goes on. Dropping discards everything not yet delivered,
/// including the rest of a batch that is being drained at that moment.
/// Each direction is bounded by <see cref="Limit"/>: a firing thread that floods learns from
/// <see cref="Fire(EventDirection, in NamedEvent, long)"/> when the direction is full and waits for room with
/// <see cref="WaitForRoom"/>. Events stay counted until their drain has finished with them, so a firing thread
/// that waits for room keeps what the queue holds within the limit and its own last event.
/// </summary>
public sealed class NamedEventQueue
{
    private readonly struct Registration
    {
        public readonly object Owner;
        public readonly NamedEventHandler Handler;

        public Registration(object owner, NamedEventHandler handler)
        {
            Owner = owner;
            Handler = handler;
        }
    }

    private sealed class Lane
    {
        // replaced, never changed, so a drain reads it without the lock
        public volatile Dictionary<string, Registration[]> Handlers = new(StringComparer.Ordinal);
        public List<NamedEvent> Pending = new();
        public List<NamedEvent> Batch = new();
        // mirrors Pending.Count, so an empty drain need not take the lock the firing threads use
        public volatile int PendingCount;
        public bool Draining;
        // bumped by every drop, so a drain in progress knows its batch was discarded
        public volatile int Drops;
        // what Pending and the batch being drained hold together
        public int HeldEvents;
        public long HeldBytes;
        public long PendingBytes;
    }

    private readonly object _gate = new();
    private readonly Lane _in = new();
    private readonly Lane _out = new();
    private QueueLimit _limit = QueueLimit.Default;
    private int _waiters;

    /// <summary>The process-wide queue the network client and the boot use.</summary>
    public static NamedEventQueue Shared { get; } = new();

    private Lane LaneOf(EventDirection d) => d == EventDirection.In ? _in : _out;

    public void RegisterInEvent(object owner, string name, NamedEventHandler handler) => Register(EventDirection.In, owner, name, handler);

    public void RegisterOutEvent(object owner, string name, NamedEventHandler handler) => Register(EventDirection.Out, owner, name, handler);

    /// <summary>Adds a handler for the name; handlers of one name run in the order they were registered.</summary>
    public void Register(EventDirection direction, object owner, string name, NamedEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            Lane lane = LaneOf(direction);
            var table = new Dictionary<string, Registration[]>(lane.Handlers, StringComparer.Ordinal);
            table.TryGetValue(name, out Registration[] old);
            old ??= Array.Empty<Registration>();
            var now = new Registration[old.Length + 1];
            old.CopyTo(now, 0);
            now[^1] = new Registration(owner, handler);
            table[name] = now;
            lane.Handlers = table;
        }
    }

    /// <summary>Removes every handler the owner registered, in both directions.</summary>
    public void Unregister(object owner)
    {
        if (owner is null) return;
        lock (_gate)
        {
            RemoveOwner(_in, owner);
            RemoveOwner(_out, owner);
        }
    }

    private static void RemoveOwner(Lane lane, object owner)
    {
        var table = new Dictionary<string, Registration[]>(StringComparer.Ordinal);
        foreach (var (name, regs) in lane.Handlers)
        {
            Registration[] kept = Array.FindAll(regs, r => !ReferenceEquals(r.Owner, owner));
            if (kept.Length > 0) table[name] = kept;
        }
        lane.Handlers = table;
    }

    /// <summary>
    /// The most each direction holds before it counts as full. Events past it are still queued: only firing
    /// threads that wait for room keep within it.
    /// </summary>
    public QueueLimit Limit
    {
        get
        {
            lock (_gate) return _limit;
        }
        set
        {
            if (value.Events < 1 || value.Bytes < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a queue limit must be positive");
            lock (_gate)
            {
                _limit = value;
                WakeWaiters();
            }
        }
    }

    public bool FireInEvent(in NamedEvent e, long bytes = 0) => Fire(EventDirection.In, e, bytes);

    public bool FireOutEvent(in NamedEvent e, long bytes = 0) => Fire(EventDirection.Out, e, bytes);

    /// <summary>
    /// Queues the event, counting <paramref name="bytes"/> of data against the limit; safe from any thread.
    /// Returns false when the direction is full with it, so a flooding thread knows to wait for room.
    /// </summary>
    public bool Fire(EventDirection direction, in NamedEvent e, long bytes = 0)
    {
        if (e.Name is null) throw new ArgumentException("An event needs a name", nameof(e));
        lock (_gate)
        {
            Lane lane = LaneOf(direction);
            lane.Pending.Add(e);
            lane.PendingCount = lane.Pending.Count;
            lane.PendingBytes += bytes;
            lane.HeldEvents++;
            lane.HeldBytes += bytes;
            return HasRoomLocked(lane);
        }
    }

    private bool HasRoomLocked(Lane lane) => lane.HeldEvents < _limit.Events && lane.HeldBytes < _limit.Bytes;

    /// <summary>Whether the direction holds less than its limit.</summary>
    public bool HasRoom(EventDirection direction)
    {
        lock (_gate) return HasRoomLocked(LaneOf(direction));
    }

    /// <summary>
    /// Blocks until the direction has room or the time is up; true when there is room. Never call it on the
    /// thread that drains.
    /// </summary>
    public bool WaitForRoom(EventDirection direction, int millisecondsTimeout)
    {
        Lane lane = LaneOf(direction);
        long deadline = Environment.TickCount64 + millisecondsTimeout;
        lock (_gate)
        {
            while (!HasRoomLocked(lane))
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                _waiters++;
                try { Monitor.Wait(_gate, (int)left); }
                finally { _waiters--; }
            }
            return true;
        }
    }

    private void WakeWaiters()
    {
        if (_waiters > 0) Monitor.PulseAll(_gate);
    }

    public int DispatchInEvents() => Dispatch(EventDirection.In);

    public int DispatchOutEvents() => Dispatch(EventDirection.Out);

    /// <summary>
    /// Delivers the events of one direction fired before this call, in firing order, and returns how many.
    /// Events fired while it runs wait for the next call. Main thread only.
    /// </summary>
    public int Dispatch(EventDirection direction)
    {
        Lane lane = LaneOf(direction);
        if (lane.PendingCount == 0) return 0;
        List<NamedEvent> batch;
        int drops;
        long batchBytes;
        lock (_gate)
        {
            // a handler that drains the same direction again leaves the work to the drain already running
            if (lane.Draining || lane.Pending.Count == 0) return 0;
            batch = lane.Pending;
            lane.Pending = lane.Batch;
            lane.Batch = batch;
            lane.PendingCount = 0;
            batchBytes = lane.PendingBytes;
            lane.PendingBytes = 0;
            lane.Draining = true;
            drops = lane.Drops;
        }
        int delivered = 0;
        try
        {
            // the batch is this drain's own now; only a drop, seen through the counter, cuts it short
            for (int i = 0; i < batch.Count && lane.Drops == drops; i++)
            {
                NamedEvent e = batch[i];
                delivered++;
                if (!lane.Handlers.TryGetValue(e.Name, out Registration[] regs)) continue;
                foreach (Registration r in regs)
                {
                    try { r.Handler(in e); }
                    catch (Exception ex) { Log.Exception(ex, $"Event \"{e.Name}\""); }
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                lane.HeldEvents -= batch.Count;
                lane.HeldBytes -= batchBytes;
                batch.Clear();
                lane.Draining = false;
                WakeWaiters();
            }
        }
        return delivered;
    }

    /// <summary>Discards every event not yet delivered, in both directions, also the rest of a batch being drained.</summary>
    public void DropAll()
    {
        lock (_gate)
        {
            DropPending(_in);
            DropPending(_out);
            WakeWaiters();
        }
    }

    private static void DropPending(Lane lane)
    {
        // a batch being drained stays counted until its drain lets go of it
        lane.HeldEvents -= lane.Pending.Count;
        lane.HeldBytes -= lane.PendingBytes;
        lane.Pending.Clear();
        lane.PendingCount = 0;
        lane.PendingBytes = 0;
        lane.Drops++;
    }

    /// <summary>Events of the direction that wait for delivery.</summary>
    public int PendingCount(EventDirection direction)
    {
        lock (_gate) return LaneOf(direction).Pending.Count;
    }

    /// <summary>Drops every event, forgets every handler and restores the default limit; a fresh start for tests.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            DropAll();
            _limit = QueueLimit.Default;
            _in.Handlers = new Dictionary<string, Registration[]>(StringComparer.Ordinal);
            _out.Handlers = new Dictionary<string, Registration[]>(StringComparer.Ordinal);
        }
    }

    /// <summary>The queue's own log lines carry the local time at which they were written.</summary>
    public static void LogWarning(string text) => Log.Warning($"[{DateTime.Now:HH:mm:ss.fff}] {text}");

    public static void LogError(string text) => Log.Error($"[{DateTime.Now:HH:mm:ss.fff}] {text}");
}
