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

/// <summary>
/// A thread-safe queue of named events. Any thread fires; the main thread drains one direction at a time,
/// calling every handler registered under the event's name in firing order. An exception in a handler is
/// logged with the event's name and the drain goes on. Dropping discards everything not yet delivered,
/// including the rest of a batch that is being drained at that moment.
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
    }

    private readonly object _gate = new();
    private readonly Lane _in = new();
    private readonly Lane _out = new();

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

    public void FireInEvent(in NamedEvent e) => Fire(EventDirection.In, e);

    public void FireOutEvent(in NamedEvent e) => Fire(EventDirection.Out, e);

    /// <summary>Queues the event; safe from any thread.</summary>
    public void Fire(EventDirection direction, in NamedEvent e)
    {
        if (e.Name is null) throw new ArgumentException("An event needs a name", nameof(e));
        lock (_gate)
        {
            Lane lane = LaneOf(direction);
            lane.Pending.Add(e);
            lane.PendingCount = lane.Pending.Count;
        }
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
        lock (_gate)
        {
            // a handler that drains the same direction again leaves the work to the drain already running
            if (lane.Draining || lane.Pending.Count == 0) return 0;
            batch = lane.Pending;
            lane.Pending = lane.Batch;
            lane.Batch = batch;
            lane.PendingCount = 0;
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
                batch.Clear();
                lane.Draining = false;
            }
        }
        return delivered;
    }

    /// <summary>Discards every event not yet delivered, in both directions, also the rest of a batch being drained.</summary>
    public void DropAll()
    {
        lock (_gate)
        {
            _in.Pending.Clear();
            _out.Pending.Clear();
            _in.PendingCount = 0;
            _out.PendingCount = 0;
            _in.Drops++;
            _out.Drops++;
        }
    }

    /// <summary>Events of the direction that wait for delivery.</summary>
    public int PendingCount(EventDirection direction)
    {
        lock (_gate) return LaneOf(direction).Pending.Count;
    }

    /// <summary>Drops every event and forgets every handler; a fresh start for tests.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            DropAll();
            _in.Handlers = new Dictionary<string, Registration[]>(StringComparer.Ordinal);
            _out.Handlers = new Dictionary<string, Registration[]>(StringComparer.Ordinal);
        }
    }

    /// <summary>The queue's own log lines carry the local time at which they were written.</summary>
    public static void LogWarning(string text) => Log.Warning($"[{DateTime.Now:HH:mm:ss.fff}] {text}");

    public static void LogError(string text) => Log.Error($"[{DateTime.Now:HH:mm:ss.fff}] {text}");
}
