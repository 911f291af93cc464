namespace Tidewright.Engine.UI;

public delegate void UITimerCallback(object param);

/// <summary>
/// The interface's timers, stepped once per frame on real time: a callback every interval (a given number of
/// times, or for ever with 0), once in the next frame, or every frame. A timer is known by its callback, so adding
/// the same callback again changes that timer. A callback that throws is logged and its timer goes on.
/// </summary>
public sealed class UITimers
{
    private sealed class Entry
    {
        public UITimerCallback callback;
        public object param;
        public float interval, elapsed;
        public int repeat, fired;
        public bool deleted;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _incoming = new();
    private bool _stepping;

    public static UITimers inst => Stage.inst.timers;

    /// <summary>Calls back every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0 for ever).</summary>
    public void Add(float interval, int repeat, UITimerCallback callback, object param = null)
    {
        if (callback is null) return;
        if (!float.IsFinite(interval) || interval < 0f) { Log.Error($"Interface timer: an interval of {interval} s refused"); return; }
        Entry e = Find(callback);
        if (e is null)
        {
            e = new Entry { callback = callback };
            (_stepping ? _incoming : _entries).Add(e);
        }
        e.interval = interval;
        e.repeat = Math.Max(0, repeat);
        e.param = param;
        e.elapsed = 0f;
        e.fired = 0;
        e.deleted = false;
    }

    /// <summary>Once, in the next frame.</summary>
    public void CallLater(UITimerCallback callback, object param = null) => Add(0.001f, 1, callback, param);

    /// <summary>Every frame until removed.</summary>
    public void AddUpdate(UITimerCallback callback, object param = null) => Add(0f, 0, callback, param);

    public bool Exists(UITimerCallback callback) => Find(callback) is not null;

    public void Remove(UITimerCallback callback)
    {
        Entry e = Find(callback);
        if (e is not null) e.deleted = true;
    }

    public int count => _entries.Count(e => !e.deleted) + _incoming.Count(e => !e.deleted);

    private Entry Find(UITimerCallback callback)
    {
        if (callback is null) return null;
        foreach (Entry e in _entries) if (!e.deleted && e.callback == callback) return e;
        foreach (Entry e in _incoming) if (!e.deleted && e.callback == callback) return e;
        return null;
    }

    internal void Update(float deltaTime)
    {
        if (_incoming.Count > 0) { _entries.AddRange(_incoming); _incoming.Clear(); }
        _stepping = true;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                Entry e = _entries[i];
                if (e.deleted) continue;
                e.elapsed += deltaTime;
                if (e.elapsed < e.interval) continue;
                e.elapsed = e.interval > 0f ? e.elapsed - e.interval : 0f;
                // a long frame fires once, not once per interval that passed
                if (e.interval > 0f && e.elapsed > e.interval) e.elapsed = 0f;
                e.fired++;
                if (e.repeat > 0 && e.fired >= e.repeat) e.deleted = true;
                try { e.callback(e.param); }
                catch (Exception ex) { Log.Exception(ex, "Interface timer callback"); }
            }
        }
        finally { _stepping = false; }
        _entries.RemoveAll(e => e.deleted);
    }
}
