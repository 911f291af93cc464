namespace Tidewright.Engine;

/// <summary>How a tween with several loops starts each further loop.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value again.</summary>
    Restart,
    /// <summary>Every second loop plays backwards.</summary>
    Yoyo,
}

/// <summary>
/// Something animated over time: a value tween, a shake or a sequence of them. A tween waits its delay, then plays
/// its loops; a top-level tween is stepped by the <see cref="TweenRunner"/> once per frame and is killed once it
/// completes. A tween inside a sequence is driven by that sequence alone.
/// </summary>
public abstract class Tween
{
    internal TweenSequence parent;
    internal bool killed, started;
    private bool _playing = true, _completed, _atEnd;
    // time since the tween began, delay included, in the tween's own (scaled) time
    internal float position;
    private float _delay;
    internal float duration;
    private int _loops = 1;
    private float _timeScale = 1f;

    internal Action onStart, onUpdate, onStepComplete, onComplete, onKill;

    /// <summary>The object this tween belongs to: when it is destroyed the tween stops without completing.</summary>
    public EngineObject Target { get; set; }

    public Ease Ease { get; set; } = Tweens.DefaultEase;
    public LoopType LoopType { get; set; }

    /// <summary>Runs on real (unscaled) frame time rather than engine time.</summary>
    public bool IsIndependentUpdate { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;

    public float Delay
    {
        get => _delay;
        set
        {
            if (!IsValidTime(value)) { Log.Error($"A tween delay must be zero or more seconds (got {value}) on {Describe()}"); return; }
            if (started || parent is not null) { Log.Error($"The delay of {Describe()} cannot change once it has started or joined a sequence"); return; }
            _delay = value;
        }
    }

    /// <summary>Number of loops; -1 loops for ever (not allowed inside a sequence).</summary>
    public int Loops
    {
        get => _loops;
        set
        {
            // a sequence measured this tween when it took it
            if (parent is not null) { Log.Error($"The loops of {Describe()} cannot change once it has joined a sequence"); return; }
            _loops = value < 0 ? -1 : value == 0 ? 1 : value;
        }
    }

    /// <summary>This tween's own speed factor on top of the frame time; ignored inside a sequence.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!IsValidTime(value)) { Log.Error($"A tween time scale must be zero or more (got {value}) on {Describe()}"); return; }
            _timeScale = value;
        }
    }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : _delay + duration * _loops;

    /// <summary>Seconds played since the tween began, delay included.</summary>
    public float Elapsed => position;

    /// <summary>Not yet killed (a completed top-level tween is killed at once).</summary>
    public bool IsActive => !killed;

    public bool IsPlaying => !killed && _playing && !_completed;
    public bool IsComplete => _completed;
    public bool IsInSequence => parent is not null;

    public void Pause() => _playing = false;
    public void Play() => _playing = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent is not null) { Log.Error($"{Describe()} belongs to a sequence; kill the sequence instead"); return; }
        // a tween of a destroyed object writes nothing more, not even its end
        if (complete && !_completed && !(Target is not null && Target.IsDestroyed)) GoToEnd();
        KillNow();
    }

    /// <summary>Jumps to the end (of the loop under way, for endless loops), runs the completion, and kills the tween.</summary>
    public void Complete() => Kill(true);

    private void GoToEnd()
    {
        // an endless tween finishes the loop it is in
        if (_loops < 0)
        {
            int loop = duration > 0f ? (int)Math.Min((position - _delay) / duration, int.MaxValue - 2) : 0;
            _loops = Math.Max(loop, 0) + 1;
        }
        GoTo(FullDuration);
    }

    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        _playing = false;
        OnKilled();
        Fire(onKill, "kill callback");
    }

    // sequences kill what they hold
    internal virtual void OnKilled() { }

    // back to the state of a tween just made, its settings and callbacks kept
    private protected void Rewind()
    {
        killed = started = _completed = _atEnd = false;
        _playing = true;
        position = 0f;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (killed) return;
        if (Target is not null && Target.IsDestroyed) { KillNow(); return; }
        if (!_playing) return;
        float delta = (IsIndependentUpdate ? unscaledDelta : scaledDelta) * _timeScale;
        GoTo(position + delta);
        if (!killed && _completed) KillNow();
    }

    /// <summary>
    /// Moves the playhead to <paramref name="to"/> (clamped to the tween's span), applies the value there and runs
    /// the callbacks that passing there calls for. A callback or value step that throws is logged and kills this tween.
    /// </summary>
    internal void GoTo(float to)
    {
        if (killed) return;
        float full = FullDuration;
        if (!(to > 0f)) to = 0f;
        if (to > full) to = full;
        float from = position;
        position = to;
        if (!started)
        {
            if (to < _delay) return;
            started = true;
            try { Startup(); }
            catch (Exception e) { Failed(e, "start"); return; }
            if (!Fire(onStart, "start callback")) return;
        }
        Locate(from, out int fromLoop, out float fromIn);
        Locate(to, out int toLoop, out float toIn);
        try { Render(fromLoop, fromIn, toLoop, toIn, to < from); }
        catch (Exception e) { Failed(e, "update"); return; }
        if (killed) return;
        if (!Fire(onUpdate, "update callback")) return;

        bool atEnd = to >= full;
        if (to > from && onStepComplete is not null)
        {
            int passed = toLoop - fromLoop + (atEnd ? 1 : 0) - (_atEnd ? 1 : 0);
            for (int i = 0; i < passed; i++)
                if (!Fire(onStepComplete, "loop callback")) return;
        }
        if (atEnd && !_atEnd)
        {
            _atEnd = _completed = true;
            Fire(onComplete, "completion callback");
        }
        else if (!atEnd) _atEnd = _completed = false;
    }

    // which loop a time falls in and how far into it; the very end counts as the end of the last loop
    private void Locate(float time, out int loop, out float inLoop)
    {
        float local = time - _delay;
        if (!(local > 0f) || duration <= 0f) { loop = 0; inLoop = local > 0f ? duration : 0f; return; }
        double n = Math.Floor((double)local / duration);
        loop = (int)Math.Min(n, int.MaxValue - 2);
        inLoop = local - loop * duration;
        if (_loops > 0 && loop >= _loops) { loop = _loops - 1; inLoop = duration; }
    }

    /// <summary>Progress 0..1 within a loop, mirrored on the backward loops of a yoyo; zero-length tweens are at 1.</summary>
    internal float Progress(int loop, float inLoop)
    {
        float p = duration > 0f ? inLoop / duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        return p;
    }

    /// <summary>Reads what the tween starts from, when its delay has passed.</summary>
    internal virtual void Startup() { }

    /// <summary>Shows the tween at a new place; the old place lets a sequence sweep what lies between.</summary>
    internal abstract void Render(int fromLoop, float fromIn, int toLoop, float toIn, bool backwards);

    internal bool Fire(Action callback, string what)
    {
        if (callback is null) return true;
        try { callback(); }
        catch (Exception e) { Failed(e, what); }
        return !killed;
    }

    private void Failed(Exception e, string what)
    {
        Log.Exception(e, $"{Describe()} {what}");
        KillNow();
    }

    internal string Describe()
    {
        string kind = GetType().Name;
        int tick = kind.IndexOf('`');
        if (tick >= 0) kind = kind[..tick];
        return Target is null ? kind : $"{kind} of '{Target.name}'";
    }

    internal static bool IsValidTime(float seconds) => seconds >= 0f && !float.IsPositiveInfinity(seconds);
}
