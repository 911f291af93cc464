using System.Numerics;

namespace Tidewright.Engine;

/// <summary>Tweens of a transform's position, rotation and scale, and shakes; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 endValue, float duration) =>
        On(t, () => t.position, v => t.position = v, endValue, duration, TweenLerp.Vector3);

    public static Tweener<float> TweenMoveX(this Transform t, float endValue, float duration) =>
        On(t, () => t.position.X, x => t.position = t.position with { X = x }, endValue, duration, TweenLerp.Float);

    public static Tweener<float> TweenMoveY(this Transform t, float endValue, float duration) =>
        On(t, () => t.position.Y, y => t.position = t.position with { Y = y }, endValue, duration, TweenLerp.Float);

    public static Tweener<float> TweenMoveZ(this Transform t, float endValue, float duration) =>
        On(t, () => t.position.Z, z => t.position = t.position with { Z = z }, endValue, duration, TweenLerp.Float);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 endValue, float duration) =>
        On(t, () => t.localPosition, v => t.localPosition = v, endValue, duration, TweenLerp.Vector3);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float endValue, float duration) =>
        On(t, () => t.localPosition.X, x => t.localPosition = t.localPosition with { X = x }, endValue, duration, TweenLerp.Float);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float endValue, float duration) =>
        On(t, () => t.localPosition.Y, y => t.localPosition = t.localPosition with { Y = y }, endValue, duration, TweenLerp.Float);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float endValue, float duration) =>
        On(t, () => t.localPosition.Z, z => t.localPosition = t.localPosition with { Z = z }, endValue, duration, TweenLerp.Float);

    /// <summary>World rotation to the Euler angles (degrees), the short way round.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 endEuler, float duration) =>
        TweenRotate(t, Rotation.Euler(endEuler), duration);

    public static Tweener<Quaternion> TweenRotate(this Transform t, Quaternion endValue, float duration) =>
        On(t, () => t.rotation, q => t.rotation = q, endValue, duration, TweenLerp.ShortestRotation);

    /// <summary>Local rotation to the Euler angles (degrees), the short way round.</summary>
    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration) =>
        TweenLocalRotate(t, Rotation.Euler(endEuler), duration);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Quaternion endValue, float duration) =>
        On(t, () => t.localRotation, q => t.localRotation = q, endValue, duration, TweenLerp.ShortestRotation);

    /// <summary>Turns the transform to look at a world point, taken from where it stands when the tween begins.</summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        Vector3 worldUp = up ?? Vector3.UnitY;
        return On(t, () => t.rotation, q => t.rotation = q, Quaternion.Identity, duration, TweenLerp.ShortestRotation,
            start =>
            {
                Vector3 d = towards - t.position;
                // looking at its own position: stay as it is
                return d.LengthSquared() > 1e-12f ? Rotation.LookRotation(d, worldUp) : start;
            });
    }

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 endValue, float duration) =>
        On(t, () => t.localScale, v => t.localScale = v, endValue, duration, TweenLerp.Vector3);

    public static Tweener<Vector3> TweenScale(this Transform t, float endValue, float duration) =>
        TweenScale(t, new Vector3(endValue), duration);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> units on every axis.</summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        ShakePosition(t, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Shake(t, false, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about every axis.</summary>
    public static ShakeTween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static ShakeTween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(t, true, duration, strength, vibrato, randomness, false, fadeOut);

    /// <summary>
    /// A rotation shake made but not started, for what shakes again and again: <see cref="ShakeTween.Replay"/> plays
    /// it as a shake made at that moment would play (its start and random offsets read only then), and nothing of it
    /// is made while it plays.
    /// </summary>
    public static ShakeTween ShakeRotationReady(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Shake(t, true, duration, strength, vibrato, randomness, false, fadeOut, ready: true);

    /// <summary>Kills the top-level tweens of this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    private static ShakeTween Shake(Transform t, bool rotation, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut, bool ready = false)
    {
        string problem = Missing(t) ?? Tweens.DurationProblem(duration)
            ?? (float.IsFinite(strength.X + strength.Y + strength.Z) ? null : $"a strength of {strength}");
        var s = new ShakeTween(t, rotation, problem is null ? duration : 0f, problem is null ? strength : Vector3.Zero,
            vibrato, float.IsFinite(randomness) ? randomness : 0f, snapping, fadeOut);
        if (!ready || problem is not null) return Tweens.Register(s, problem);
        s.MakeReady();
        return s;
    }

    private static Tweener<T> On<T>(Transform t, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T> endAtStart = null) =>
        Tweens.Make(getter, setter, endValue, duration, lerp, t, endAtStart, Missing(t));

    private static string Missing(Transform t) => EngineObject.IsAlive(t) ? null : "no live transform";
}
