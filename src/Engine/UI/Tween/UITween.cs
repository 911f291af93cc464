/*
 * Interpolates one to four floats from a start to an end value under an ease and reports through
 * callbacks. The static entry points build a tween and hand it to the stage's manager, and the
 * caller chains settings onto it before the next update reads them. Each update passes scaled and
 * unscaled frame time to the tweens, which derive their value from total elapsed time, not from
 * the previous value. Finishing, being killed and losing the target end a tween by setting its
 * killed flag; lookups skip flagged tweens, and the manager drops them after its pass.
 */
using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>The ease curves of the interface's tweens.</summary>
public enum EaseType
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    BackIn, BackOut, BackInOut,
}

public delegate void TweenCallback();
public delegate void TweenCallback1(UITweener tweener);

/// <summary>Up to four numbers a tween moves together (a value, a 2- or 3-vector, a colour).</summary>
public struct TweenValue
{
    public float x, y, z, w;

    /// <summary>
    /// Setting vec2 or vec3 writes only the components it covers; the others keep what they held.
    /// </summary>
    public Vector2 vec2 { get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector3 vec3 { get => new(x, y, z); set { x = value.X; y = value.Y; z = value.Z; } }
    public Vector4 vec4 { get => new(x, y, z, w); set { x = value.X; y = value.Y; z = value.Z; w = value.W; } }
    public Color color { get => new(x, y, z, w); set { x = value.r; y = value.g; z = value.b; w = value.a; } }

    /// <summary>
    /// Any index other than 0, 1 or 2, negative ones included, reads w instead of throwing.
    /// </summary>
    public float this[int i] => i switch { 0 => x, 1 => y, 2 => z, _ => w };
}

/// <summary>
/// The interface's tweens: values and vectors from a start to an end over a duration with an ease, stepped by the
/// stage once per frame, calling back on each update and at completion. A tween whose target is a disposed
/// interface object stops without completing. A callback that throws is logged and the tween goes on.
/// </summary>
public static class UITween
{
    /// <summary>
    /// Components the overload does not use are 0 at both ends, so they stay 0 throughout.
    /// </summary>
    public static UITweener To(float start, float end, float duration) => Make(1, new Vector4(start, 0, 0, 0), new Vector4(end, 0, 0, 0), duration);
    public static UITweener To(Vector2 start, Vector2 end, float duration) => Make(2, new Vector4(start, 0, 0), new Vector4(end, 0, 0), duration);
    public static UITweener To(Vector3 start, Vector3 end, float duration) => Make(3, new Vector4(start, 0), new Vector4(end, 0), duration);
    public static UITweener To(Vector4 start, Vector4 end, float duration) => Make(4, start, end, duration);
    public static UITweener To(Color start, Color end, float duration) => Make(4, new Vector4(start.r, start.g, start.b, start.a), new Vector4(end.r, end.g, end.b, end.a), duration);

    /// <summary>A tween of nothing that completes after the delay: a delayed call.</summary>
    public static UITweener DelayedCall(float delay) => Make(0, Vector4.Zero, Vector4.Zero, 0f).SetDelay(delay);

    /// <summary>Kills the tweens of a target; with <paramref name="complete"/> they first jump to their end and complete.</summary>
    public static void Kill(object target, bool complete = false) => Stage.current?.tweens.Kill(target, complete);

    /// <summary>
    /// False for a null target, and when there is no current stage.
    /// </summary>
    public static bool IsTweening(object target) => Stage.current?.tweens.Find(target) is not null;

    public static UITweener GetTween(object target) => Stage.current?.tweens.Find(target);

    /// <summary>Tweens under way.</summary>
    public static int runningCount => Stage.current?.tweens.count ?? 0;

    private static UITweener Make(int dims, Vector4 start, Vector4 end, float duration)
    {
        var t = new UITweener(dims, start, end, duration);
        // Written as a negation so that NaN, which fails every comparison, is refused along with
        // negative and infinite durations. The caller still gets a tween to chain on, but it is
        // already killed and is not handed to the manager.
        if (!(duration >= 0f) || float.IsInfinity(duration))
        {
            Log.Error($"Interface tween refused: a duration of {duration} s");
            t.killed = true;
            return t;
        }
        // Added before the caller has chained any setting, which works because a new tween is not
        // stepped until the manager's next pass.
        Stage.inst.tweens.Add(t);
        return t;
    }
}

/// <summary>One interface tween. Its settings return it, so they chain.</summary>
public sealed class UITweener
{
    private readonly int _dims;
    private TweenValue _start, _end, _value, _delta;
    /// <summary>
    /// _elapsed counts from the first step and includes the delay; time played is _elapsed -
    /// _delay.
    /// </summary>
    private float _duration, _delay, _elapsed, _timeScale = 1f;
    private int _repeat;
    private bool _yoyo, _started, _paused, _ignoreTimeScale;
    private EaseType _ease = EaseType.QuadOut;
    private TweenCallback1 _onUpdate, _onStart, _onComplete;
    internal bool killed;

    internal UITweener(int dims, Vector4 start, Vector4 end, float duration)
    {
        _dims = dims;
        _start.vec4 = start;
        _end.vec4 = end;
        _value = _start;
        // The constructor runs before Make checks the duration, so a NaN, infinite or negative one
        // is stored as 0 here.
        _duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    public TweenValue startValue => _start;
    public TweenValue endValue => _end;
    public TweenValue value => _value;
    /// <summary>How far the value moved in the last step.</summary>
    public TweenValue deltaValue => _delta;
    public float duration => _duration;
    public float delay => _delay;
    public EaseType easeType => _ease;
    public object target { get; private set; }
    public object userData { get; private set; }
    /// <summary>Seconds played since the delay ended, over all repeats.</summary>
    public float elapsed => MathF.Max(0f, _elapsed - _delay);
    /// <summary>
    /// Set when the tween reaches its end or is killed with completion. isKilled is also true after
    /// a normal finish, so this is what tells a finished tween from one stopped early.
    /// </summary>
    public bool allCompleted { get; private set; }
    public bool isKilled => killed;
    /// <summary>
    /// Position within the current loop before easing, so it falls from 1 to 0 on a backward yoyo
    /// loop. With a zero duration it is 1 even during the delay.
    /// </summary>
    public float normalizedTime => _duration > 0f ? Math.Clamp(Progress(), 0f, 1f) : 1f;

    public UITweener SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) { Log.Error($"Interface tween: a delay of {seconds} s refused"); return this; }
        _delay = seconds;
        return this;
    }

    public UITweener SetDuration(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) { Log.Error($"Interface tween: a duration of {seconds} s refused"); return this; }
        _duration = seconds;
        return this;
    }

    public UITweener SetEase(EaseType ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Plays it again <paramref name="times"/> more times (-1 for ever), backwards every other time with yoyo.</summary>
    public UITweener SetRepeat(int times, bool yoyo = false)
    {
        // Counts extra plays: 2 means three in all. Anything below -1 is treated as endless.
        _repeat = times < -1 ? -1 : times;
        _yoyo = yoyo;
        return this;
    }

    public UITweener SetTimeScale(float scale)
    {
        // A negative or non-finite scale falls back to 1; 0 is accepted and freezes the tween, its
        // delay included.
        _timeScale = float.IsFinite(scale) && scale >= 0 ? scale : 1f;
        return this;
    }

    /// <summary>Runs on real time, untouched by the engine's time scale.</summary>
    public UITweener SetIgnoreEngineTimeScale(bool value)
    {
        _ignoreTimeScale = value;
        return this;
    }

    public UITweener SetTarget(object value)
    {
        target = value;
        return this;
    }

    public UITweener SetUserData(object value)
    {
        userData = value;
        return this;
    }

    public UITweener SetPaused(bool paused)
    {
        _paused = paused;
        return this;
    }

    public UITweener OnUpdate(TweenCallback1 callback) { _onUpdate = callback; return this; }
    public UITweener OnStart(TweenCallback1 callback) { _onStart = callback; return this; }
    /// <summary>Sets the one completion step, replacing any set before.</summary>
    public UITweener OnComplete(TweenCallback1 callback) { _onComplete = callback; return this; }

    /// <summary>
    /// Null is passed on as null to clear the callback; wrapping it would give a lambda that throws
    /// on each call.
    /// </summary>
    public UITweener OnUpdate(TweenCallback callback) => OnUpdate(callback is null ? null : _ => callback());
    public UITweener OnComplete(TweenCallback callback) => OnComplete(callback is null ? null : _ => callback());

    /// <summary>Stops it; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        // Completing early fires update and completion but not start, even if the tween was still
        // in its delay. A tween whose target is gone is only flagged.
        if (complete && !allCompleted && !TargetGone())
        {
            _elapsed = _delay + TotalLength();
            Apply(FinalProgress());
            Fire(_onUpdate, "update");
            allCompleted = true;
            Fire(_onComplete, "completion");
        }
        killed = true;
    }

    /// <summary>
    /// A tween with no target, or one of another type, is never considered gone.
    /// </summary>
    private bool TargetGone() => target is UIObject { isDisposed: true } || target is EngineObject e && e.IsDestroyed;

    /// <summary>
    /// A duration of 0.5 with 2 repeats gives 1.5 s. Endless repeats give infinity, so Step never
    /// finds them done.
    /// </summary>
    private float TotalLength() => _repeat < 0 ? float.PositiveInfinity : _duration * (_repeat + 1);

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (killed || _paused) return;
        if (TargetGone()) { killed = true; return; }
        // The tween's own scale applies to the delay as well as to the play time.
        float dt = (_ignoreTimeScale ? unscaledDelta : scaledDelta) * _timeScale;
        _elapsed += dt;
        if (_elapsed < _delay) return;
        if (!_started)
        {
            _started = true;
            Fire(_onStart, "start");
            // The start callback may kill the tween; it must then neither move nor report an
            // update.
            if (killed) return;
        }
        // Time beyond the delay carries into the play: a delay of 1 s and 1.1 s elapsed start at
        // 0.1 s.
        float played = _elapsed - _delay;
        bool done = played >= TotalLength();
        Apply(done ? FinalProgress() : Progress());
        Fire(_onUpdate, "update");
        // Checked again because the update callback may have killed the tween, in which case
        // completion must not fire from here.
        if (done && !killed)
        {
            allCompleted = true;
            // Flagged before the callback, so code run at completion no longer finds this tween by
            // its target, and a Kill there does nothing.
            killed = true;
            Fire(_onComplete, "completion");
        }
    }

    // progress within the loop under way, mirrored on the backward loops of a yoyo
    private float Progress()
    {
        float played = MathF.Max(0f, _elapsed - _delay);
        if (_duration <= 0f) return 1f;
        // With a duration of 2 and 2.5 s played, loop is 1 and p is 0.25; under yoyo that odd loop
        // runs backwards and returns 0.75.
        int loop = (int)MathF.Min(played / _duration, int.MaxValue - 1);
        float p = (played - loop * _duration) / _duration;
        // Past the last loop, progress holds at that loop's end, matching FinalProgress when
        // normalizedTime is read after completion.
        if (_repeat >= 0 && loop > _repeat) { loop = _repeat; p = 1f; }
        return _yoyo && (loop & 1) == 1 ? 1f - p : p;
    }

    /// <summary>
    /// With yoyo, an odd number of repeats ends on a backward loop, back at the start value: 1
    /// repeat ends at 0, 2 repeats at 1.
    /// </summary>
    private float FinalProgress() => _yoyo && _repeat > 0 && (_repeat & 1) == 1 ? 0f : 1f;

    private void Apply(float p)
    {
        // Progress is mirrored before easing, so a backward loop retraces the same curve.
        float k = Eases.Evaluate(ToEngineEase(_ease), p);
        TweenValue before = _value;
        _value.x = _start.x + (_end.x - _start.x) * k;
        _value.y = _start.y + (_end.y - _start.y) * k;
        _value.z = _start.z + (_end.z - _start.z) * k;
        _value.w = _start.w + (_end.w - _start.w) * k;
        _delta.x = _value.x - before.x;
        _delta.y = _value.y - before.y;
        _delta.z = _value.z - before.z;
        _delta.w = _value.w - before.w;
    }

    private void Fire(TweenCallback1 cb, string what)
    {
        if (cb is null) return;
        try { cb(this); }
        catch (Exception e) { Log.Exception(e, $"Interface tween {what} callback"); }
    }

    /// <summary>
    /// An ease missing from this table plays as linear, so a new EaseType value needs a line here.
    /// </summary>
    internal static Ease ToEngineEase(EaseType e) => e switch
    {
        EaseType.SineIn => Ease.InSine, EaseType.SineOut => Ease.OutSine, EaseType.SineInOut => Ease.InOutSine,
        EaseType.QuadIn => Ease.InQuad, EaseType.QuadOut => Ease.OutQuad, EaseType.QuadInOut => Ease.InOutQuad,
        EaseType.CubicIn => Ease.InCubic, EaseType.CubicOut => Ease.OutCubic, EaseType.CubicInOut => Ease.InOutCubic,
        EaseType.QuartIn => Ease.InQuart, EaseType.QuartOut => Ease.OutQuart, EaseType.QuartInOut => Ease.InOutQuart,
        EaseType.QuintIn => Ease.InQuint, EaseType.QuintOut => Ease.OutQuint, EaseType.QuintInOut => Ease.InOutQuint,
        EaseType.ExpoIn => Ease.InExpo, EaseType.ExpoOut => Ease.OutExpo, EaseType.ExpoInOut => Ease.InOutExpo,
        EaseType.CircIn => Ease.InCirc, EaseType.CircOut => Ease.OutCirc, EaseType.CircInOut => Ease.InOutCirc,
        EaseType.BackIn => Ease.InBack, EaseType.BackOut => Ease.OutBack, EaseType.BackInOut => Ease.InOutBack,
        _ => Ease.Linear,
    };
}

/// <summary>Steps the stage's tweens in the order they were made; tweens made during a step begin with the next.</summary>
internal sealed class UITweenManager
{
    private readonly List<UITweener> _tweens = new();
    private readonly List<UITweener> _incoming = new();
    private bool _stepping;

    /// <summary>
    /// Killed tweens stay listed until the end of a pass, so they are filtered out here and in
    /// Find.
    /// </summary>
    public int count => _tweens.Count(t => !t.killed) + _incoming.Count(t => !t.killed);

    /// <summary>
    /// The pass rereads Count as it goes, so a tween added straight to _tweens by a callback would
    /// be stepped in the same frame; _incoming holds it back.
    /// </summary>
    public void Add(UITweener t) => (_stepping ? _incoming : _tweens).Add(t);

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_incoming.Count > 0) { _tweens.AddRange(_incoming); _incoming.Clear(); }
        _stepping = true;
        try
        {
            for (int i = 0; i < _tweens.Count; i++) _tweens[i].Step(scaledDelta, unscaledDelta);
        }
        finally { _stepping = false; }
        _tweens.RemoveAll(t => t.killed);
    }

    public UITweener Find(object target)
    {
        if (target is null) return null;
        foreach (UITweener t in _tweens) if (!t.killed && ReferenceEquals(t.target, target)) return t;
        foreach (UITweener t in _incoming) if (!t.killed && ReferenceEquals(t.target, target)) return t;
        return null;
    }

    public void Kill(object target, bool complete)
    {
        if (target is null) return;
        // Works on a snapshot because completion callbacks may add tweens and change the lists.
        // Tweens they add for the same target survive this call, and killed is rechecked because a
        // callback may already have ended a later one.
        foreach (UITweener t in _tweens.Concat(_incoming).ToArray())
            if (!t.killed && ReferenceEquals(t.target, target)) t.Kill(complete);
    }
}
