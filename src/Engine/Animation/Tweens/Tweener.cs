using V2 = System.Numerics.Vector2;
using V3 = System.Numerics.Vector3;
using Quat = System.Numerics.Quaternion;

namespace Tidewright.Engine;

/// <summary>
/// A tween of one value from what its getter reads when the tween starts to an end value, written through its setter
/// on every step.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    // for tweens whose end depends on where the target is when they start (look-at)
    private readonly Func<T, T> _endAtStart;
    private T _start, _end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T> endAtStart = null)
    {
        _getter = getter;
        _setter = setter;
        _end = endValue;
        _lerp = lerp;
        _endAtStart = endAtStart;
        this.duration = duration;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    internal override void Startup()
    {
        _start = _getter();
        if (_endAtStart is not null) _end = _endAtStart(_start);
    }

    internal override void Render(int fromLoop, float fromIn, int toLoop, float toIn, bool backwards) =>
        _setter(_lerp(_start, _end, Eases.Evaluate(Ease, Progress(toLoop, toIn))));
}

/// <summary>Unclamped blends of the value kinds tweens animate, so overshooting eases overshoot.</summary>
internal static class TweenLerp
{
    public static readonly Func<float, float, float, float> Float = (a, b, t) => a + (b - a) * t;
    public static readonly Func<int, int, float, int> Int = (a, b, t) => (int)MathF.Round(a + (b - a) * t);
    public static readonly Func<V2, V2, float, V2> Vector2 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<V3, V3, float, V3> Vector3 = (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Colour =
        (a, b, t) => new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    public static readonly Func<Quat, Quat, float, Quat> ShortestRotation = Slerp;

    /// <summary>Spherical blend along the shorter arc; t outside 0..1 keeps turning along the same arc.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        a = Quat.Normalize(a);
        b = Quat.Normalize(b);
        float dot = Quat.Dot(a, b);
        // q and -q are the same rotation; the one nearer a is the short way round
        if (dot < 0f) { b = -b; dot = -dot; }
        // nearly the same rotation: the arc is too short for its sine to divide by
        if (dot > 0.9995f) return Quat.Normalize(a + (b - a) * t);
        float theta = MathF.Acos(dot);
        float sin = MathF.Sin(theta);
        return Quat.Normalize(a * (MathF.Sin((1f - t) * theta) / sin) + b * (MathF.Sin(t * theta) / sin));
    }
}
