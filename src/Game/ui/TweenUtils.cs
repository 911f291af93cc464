using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Tweens of a number or a vector for the scripts, run by the interface's tween engine: each update calls a script
/// function with the current value, and a completion function may follow. An error raised inside those functions
/// is caught and logged; the tween goes on. The tween is returned so the scripts can chain the other calls.
/// </summary>
public static class TweenUtils
{
    /// <summary>Each update passes the value truncated towards zero (9.99 as 9, -0.5 as 0).</summary>
    public static UITweener TweenInt(int start, int end, float duration, LuaFunction func)
    {
        var step = new ScriptStep(func);
        return UITween.To((float)start, (float)end, duration)
            .OnUpdate(t => step.Call((int)t.value.x))
            .OnComplete(_ => step.Release());
    }

    public static UITweener TweenFloat(float start, float end, float duration, LuaFunction func)
    {
        var step = new ScriptStep(func);
        return UITween.To(start, end, duration)
            .OnUpdate(t => step.Call(t.value.x))
            .OnComplete(_ => step.Release());
    }

    public static UITweener TweenVector2(float startX, float startY, float endX, float endY, float duration, LuaFunction func)
    {
        var step = new ScriptStep(func);
        return UITween.To(new Vector2(startX, startY), new Vector2(endX, endY), duration)
            .OnUpdate(t => step.Call(t.value.vec2))
            .OnComplete(_ => step.Release());
    }

    public static UITweener TweenVector3(float startX, float startY, float startZ, float endX, float endY, float endZ, float duration, LuaFunction func)
    {
        var step = new ScriptStep(func);
        return UITween.To(new Vector3(startX, startY, startZ), new Vector3(endX, endY, endZ), duration)
            .OnUpdate(t => step.Call(t.value.vec3))
            .OnComplete(_ => step.Release());
    }

    public static void SetEase(UITweener tween, EaseType ease) => tween?.SetEase(ease);

    public static void SetDelay(UITweener tween, float delay) => tween?.SetDelay(delay);

    public static void SetTarget(UITweener tween, object target) => tween?.SetTarget(target);

    /// <summary>At completion calls the function without arguments, then releases it. It replaces the completion
    /// step the tween had, which released the update function.</summary>
    public static void OnComplete(UITweener tween, LuaFunction func)
    {
        if (tween is null) return;
        var done = new ScriptStep(func);
        tween.OnComplete(_ =>
        {
            try { done.CallNoArgs(); }
            finally { done.Release(); }
        });
    }

    /// <summary>At completion calls the function with the object, then releases the function and, when the object
    /// is a script table, the table too.</summary>
    public static void OnComplete(UITweener tween, LuaFunction func, object obj)
    {
        if (tween is null) return;
        var done = new ScriptStep(func) { argument = obj };
        tween.OnComplete(_ =>
        {
            try { done.CallWithArgument(); }
            finally { done.Release(); }
        });
    }

    /// <summary>The script functions of one tween, called with their errors caught and logged.</summary>
    private sealed class ScriptStep
    {
        private LuaFunction _func;
        public object argument;

        public ScriptStep(LuaFunction func) { _func = func; }

        public void Call(int v) => Guard(f => f.Call(v));
        public void Call(float v) => Guard(f => f.Call(v));
        public void Call(Vector2 v) => Guard(f => f.Call(v));
        public void Call(Vector3 v) => Guard(f => f.Call(v));
        public void CallNoArgs() => Guard(f => f.Call());
        public void CallWithArgument() => Guard(f => f.Call(argument));

        private void Guard(Action<LuaFunction> call)
        {
            LuaFunction f = _func;
            if (f is null || !f.IsAlive) return;
            try { call(f); }
            catch (Exception e) { Log.Error($"TweenUtils script function failed: {(e is LuaException le ? le.Message : e.GetType().Name + ": " + e.Message)}"); }
        }

        public void Release()
        {
            _func?.Dispose();
            _func = null;
            if (argument is LuaTable t) t.Dispose();
            argument = null;
        }
    }
}
