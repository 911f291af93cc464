namespace Tidewright.Engine;

/// <summary>Chained settings of tweens; each returns the tween it was given, keeping its type.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = seconds; return t; }
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.Ease = ease; return t; }

    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops;
        t.LoopType = type;
        return t;
    }

    public static T SetTimeScale<T>(this T t, float scale) where T : Tween { t.TimeScale = scale; return t; }

    /// <summary>True: run on real frame time, untouched by the engine's time scale.</summary>
    public static T SetIndependentUpdate<T>(this T t, bool independent = true) where T : Tween { t.IsIndependentUpdate = independent; return t; }

    public static T SetTarget<T>(this T t, EngineObject target) where T : Tween { t.Target = target; return t; }

    /// <summary>Once, when the delay has passed and the tween takes its start value.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }

    /// <summary>After every step once the delay has passed, the value written; also at time scale 0.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }

    /// <summary>When the last loop ends, or <see cref="Tween.Complete"/> jumps there.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }

    /// <summary>When the tween dies: after completing, or killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }
}
