using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Short movement tweens of scene objects for the scripts, and sequences of them.</summary>
public static partial class Util
{
    /// <summary>Moves the object's world position to the end value, linearly, on the battle's speed (see <see cref="FollowBattleSpeed{T}"/>).</summary>
    public static Tweener<Vector3> ObjMove(GameObject go, Vector3 endValue, float duration, Callback callback) =>
        FollowBattleSpeed(TransformOf(go).TweenMove(endValue, duration).SetEase(Ease.Linear), callback);

    /// <summary>Shakes the object's position with the tweening library's shake parameters, linearly, on the battle's speed.</summary>
    public static ShakeTween ObjShake(GameObject go, float duration, float strength, int vibrato, float randomness, bool snapping,
        bool fadeOut, Callback callback) =>
        FollowBattleSpeed(TransformOf(go).ShakePosition(duration, strength, vibrato, randomness, snapping, fadeOut).SetEase(Ease.Linear), callback);

    /// <summary>Turns the object's world rotation to the Euler angles the short way, linearly, on the battle's speed.</summary>
    public static Tweener<Quaternion> ObjRotate(GameObject go, Vector3 endValue, float duration, Callback callback) =>
        FollowBattleSpeed(TransformOf(go).TweenRotate(endValue, duration).SetEase(Ease.Linear), callback);

    /// <summary>Turns the object's local rotation to the Euler angles the short way, linearly.</summary>
    public static Tweener<Quaternion> DOLocalRotate(GameObject go, Vector3 endValue, float duration) =>
        TransformOf(go).TweenLocalRotate(endValue, duration).SetEase(Ease.Linear);

    /// <summary>Moves the world position after a delay, with the library's default ease.</summary>
    public static Tweener<Vector3> DOMove(Transform tr, Vector3 endValue, float duration, float delay, Callback onUpdate, Callback onComplete) =>
        WithCallbacks(tr.TweenMove(endValue, duration).SetDelay(delay), onUpdate, onComplete);

    /// <summary>Turns the world rotation to the Euler angles the short way after a delay, with the library's default ease.</summary>
    public static Tweener<Quaternion> DORotate(Transform tr, Vector3 endValue, float duration, float delay, Callback onUpdate, Callback onComplete) =>
        WithCallbacks(tr.TweenRotate(endValue, duration).SetDelay(delay), onUpdate, onComplete);

    /// <summary>Plays the tweens in one sequence, tween i starting at i seconds, so they overlap; then the completion.</summary>
    public static void DOSequence(Tween[] tweeners, Callback onComplete)
    {
        TweenSequence sequence = Tweens.Sequence();
        if (tweeners is not null)
            for (int i = 0; i < tweeners.Length; i++) sequence.Insert(i, tweeners[i]);
        if (onComplete is not null) sequence.OnComplete(() => onComplete());
    }

    /// <summary>Completes the tween at once (its completion runs), then kills it.</summary>
    public static void KillTweener(Tween tweener) => tweener?.Kill(true);

    /// <summary>
    /// The object tweens follow battle speed-up but keep going while a battle is paused: the tween's own time
    /// scale is the battle time scale when that is 1 or more, else 1. It is set when the tween is made, so the
    /// first frame runs at the battle's speed too, and again after every update.
    /// </summary>
    private static T FollowBattleSpeed<T>(T tween, Callback callback) where T : Tween
    {
        if (!tween.IsActive) return tween;
        tween.SetTimeScale(BattleTimeScale());
        tween.OnUpdate(() => tween.TimeScale = BattleTimeScale());
        if (callback is not null) tween.OnComplete(() => callback());
        return tween;
    }

    private static float BattleTimeScale() => BattleManage.TimeScaleValue >= 1 ? BattleManage.TimeScaleValue : 1f;

    private static T WithCallbacks<T>(T tween, Callback onUpdate, Callback onComplete) where T : Tween
    {
        if (onUpdate is not null) tween.OnUpdate(() => onUpdate());
        if (onComplete is not null) tween.OnComplete(() => onComplete());
        return tween;
    }

    // a missing object still gets the library's logged, already dead tween rather than an exception
    private static Transform TransformOf(GameObject go) => EngineObject.IsAlive(go) ? go.transform : null;
}
