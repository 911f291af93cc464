namespace Tidewright.Engine;

/// <summary>
/// Steps every top-level tween of the world once per frame, in the order they were made. Stepping allocates
/// nothing: finished and killed tweens are dropped by compacting the list in place.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    // made while the runner steps (from a callback): they begin with the next step
    private readonly List<Tween> _incoming = new();
    private bool _stepping;

    /// <summary>Top-level tweens still alive.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens) if (!t.killed && t.parent is null) n++;
            foreach (Tween t in _incoming) if (!t.killed && t.parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t) => (_stepping ? _incoming : _tweens).Add(t);

    /// <summary>Room for as many more tweens at once as given, so that starting them makes no room.</summary>
    public void MakeRoom(int more)
    {
        if (more <= 0) return;
        _tweens.EnsureCapacity(_tweens.Count + _incoming.Count + more);
        _incoming.EnsureCapacity(more);
    }

    /// <summary>One frame: engine time for ordinary tweens, real time for independent ones.</summary>
    public void Step(float scaledDelta, float unscaledDelta)
    {
        if (_stepping) return;
        if (!(scaledDelta >= 0f)) scaledDelta = 0f;
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        if (_incoming.Count > 0)
        {
            _tweens.AddRange(_incoming);
            _incoming.Clear();
        }
        _stepping = true;
        try
        {
            // the count may grow only through _incoming, so indexing is safe
            for (int i = 0; i < _tweens.Count; i++)
            {
                Tween t = _tweens[i];
                if (!t.killed && t.parent is null) t.Step(scaledDelta, unscaledDelta);
            }
        }
        finally { _stepping = false; }
        Compact();
    }

    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            // a tween taken into a sequence is the sequence's to step now
            if (t.killed || t.parent is not null) continue;
            _tweens[keep++] = t;
        }
        _tweens.RemoveRange(keep, _tweens.Count - keep);
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        if (target is null) return 0;
        return KillWhere(target, complete);
    }

    public int KillAll(bool complete = false) => KillWhere(null, complete);

    private int KillWhere(EngineObject target, bool complete)
    {
        int n = 0;
        // a completion callback may make or kill tweens, so walk by index over both lists as they stand
        for (int pass = 0; pass < 2; pass++)
        {
            List<Tween> list = pass == 0 ? _tweens : _incoming;
            for (int i = 0; i < list.Count; i++)
            {
                Tween t = list[i];
                if (t.killed || t.parent is not null) continue;
                if (target is not null && !ReferenceEquals(t.Target, target)) continue;
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }
}
