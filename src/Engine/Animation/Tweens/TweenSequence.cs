namespace Tidewright.Engine;

/// <summary>
/// A timeline of tweens and callbacks. Tweens put into it stop running on their own and play when the timeline
/// reaches them; their own time scale and real-time setting are ignored. Build it before it starts: a sequence
/// that has begun playing refuses more entries. Its timeline is played linearly (its ease is not used).
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Entry
    {
        public float at;
        public Tween tween;
        public Action callback;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    // callbacks at the very start fire once when a loop begins, not on every later step at time 0
    private bool _loopBegun;

    internal TweenSequence() { Ease = Ease.Linear; }

    /// <summary>Puts a tween at the end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Puts a tween at the start time of the tween added last, so the two play together.</summary>
    public TweenSequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Puts a tween at a time of the timeline; it may overlap others.</summary>
    public TweenSequence Insert(float atTime, Tween tween)
    {
        if (!CanAdd(atTime, "a tween")) return this;
        string refused = tween switch
        {
            null => "no tween",
            _ when ReferenceEquals(tween, this) => "the sequence itself",
            { killed: true } => "a killed tween",
            { parent: not null } => "a tween already in a sequence",
            { started: true } => "a tween that has started",
            { Loops: < 0 } => "an endlessly looping tween",
            _ => null,
        };
        if (refused is not null) { Log.Error($"A sequence cannot take {refused}"); return this; }
        tween.parent = this;
        AddInOrder(new Entry { at = atTime, tween = tween });
        _lastStart = atTime;
        duration = MathF.Max(duration, atTime + tween.FullDuration);
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (!CanAdd(seconds, "an interval")) return this;
        duration += seconds;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public TweenSequence InsertCallback(float atTime, Action callback)
    {
        if (!CanAdd(atTime, "a callback")) return this;
        if (callback is null) { Log.Error("A sequence cannot take a missing callback"); return this; }
        AddInOrder(new Entry { at = atTime, callback = callback });
        duration = MathF.Max(duration, atTime);
        return this;
    }

    // kept in order of start time (ties in the order added), so a tween that ends where the next begins has
    // written its end before the next reads its start, whatever order they were put in
    private void AddInOrder(Entry e)
    {
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].at > e.at) i--;
        _entries.Insert(i, e);
    }

    private bool CanAdd(float time, string what)
    {
        if (killed || started) { Log.Error($"Cannot add {what} to a sequence that has {(killed ? "been killed" : "started")}"); return false; }
        if (!IsValidTime(time)) { Log.Error($"Cannot add {what} to a sequence at {time} s"); return false; }
        return true;
    }

    internal override void Render(int fromLoop, float fromIn, int toLoop, float toIn, bool backwards)
    {
        if (backwards || fromLoop == toLoop)
        {
            Sweep(TimelineAt(fromLoop, fromIn), TimelineAt(toLoop, toIn));
            return;
        }
        // finish the loop under way, then begin the new one
        Sweep(TimelineAt(fromLoop, fromIn), TimelineAt(fromLoop, duration));
        if (killed) return;
        if (LoopType == LoopType.Restart)
        {
            // back to the start without the callbacks: a restart is a jump, not a backward play
            Sweep(duration, 0f, callbacks: false);
            _loopBegun = false;
        }
        if (killed) return;
        Sweep(TimelineAt(toLoop, 0f), TimelineAt(toLoop, toIn));
    }

    private float TimelineAt(int loop, float inLoop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - inLoop : inLoop;

    // moves every entry from timeline time a to b: forwards in order of start, backwards in reverse
    private void Sweep(float a, float b, bool callbacks = true)
    {
        if (b >= a)
        {
            bool fromStart = !_loopBegun;
            _loopBegun = true;
            for (int i = 0; i < _entries.Count && !killed; i++)
            {
                Entry e = _entries[i];
                if (e.callback is not null)
                {
                    if (callbacks && (e.at > a || fromStart && e.at == a) && e.at <= b) Fire(e.callback, "sequence callback");
                }
                else if (b >= e.at) Drive(e.tween, b - e.at, forwards: true);
            }
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && !killed; i--)
            {
                Entry e = _entries[i];
                if (e.callback is not null)
                {
                    if (callbacks && e.at < a && e.at >= b) Fire(e.callback, "sequence callback");
                }
                else if (e.tween.started) Drive(e.tween, MathF.Max(0f, b - e.at), forwards: false);
            }
        }
    }

    private static void Drive(Tween t, float local, bool forwards)
    {
        if (t.killed) return;
        if (t.Target is not null && t.Target.IsDestroyed) { t.KillNow(); return; }
        float clamped = MathF.Min(local, t.FullDuration);
        // a tween already where it should be is left alone, so finished ones do not repeat their callbacks
        if (t.started && (forwards ? t.position >= clamped : t.position <= clamped)) return;
        t.GoTo(local);
    }

    internal override void OnKilled()
    {
        foreach (Entry e in _entries) e.tween?.KillNow();
    }
}
