using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Makes tweens of values and sequences, and owns the world's <see cref="TweenRunner"/>, which the engine loop steps
/// after the frame moments. Tweens of values read their start through the getter when they begin (after any delay).
/// Bad arguments are logged and give a tween that is already dead, so a chain of settings on it does no harm.
/// </summary>
public static class Tweens
{
    private static TweenRunner _runner;
    private static World _runnerWorld;

    /// <summary>The ease of new value tweens unless they set one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>The runner of the current world; a fresh world starts with no tweens.</summary>
    public static TweenRunner Runner
    {
        get
        {
            if (_runner is null || !ReferenceEquals(_runnerWorld, World.Current))
            {
                _runner = new TweenRunner();
                _runnerWorld = World.Current;
            }
            return _runner;
        }
    }

    /// <summary>The engine loop's once-a-frame call.</summary>
    public static void Step(float scaledDelta, float unscaledDelta) => Runner.Step(scaledDelta, unscaledDelta);

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.Float);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.Int);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.Vector2);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.Vector3);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.Colour);

    /// <summary>A rotation tween that turns the short way round.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenLerp.ShortestRotation);

    /// <summary>An empty sequence, already running; fill it before the next frame.</summary>
    public static TweenSequence Sequence()
    {
        var s = new TweenSequence();
        Runner.Add(s);
        return s;
    }

    public static int Kill(EngineObject target, bool complete = false) => Runner.Kill(target, complete);
    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    internal static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, EngineObject target = null, Func<T, T> endAtStart = null, string problem = null)
    {
        problem ??= getter is null || setter is null ? "no getter or setter" : DurationProblem(duration);
        var t = new Tweener<T>(getter, setter, endValue, problem is null ? duration : 0f, lerp, endAtStart) { Target = target };
        return Register(t, problem);
    }

    internal static string DurationProblem(float duration) => Tween.IsValidTime(duration) ? null : $"a duration of {duration} s";

    internal static T Register<T>(T tween, string problem) where T : Tween
    {
        if (problem is null)
        {
            Runner.Add(tween);
            return tween;
        }
        Log.Error($"Tween not made: {problem} ({tween.Describe()})");
        tween.killed = true;
        return tween;
    }
}
