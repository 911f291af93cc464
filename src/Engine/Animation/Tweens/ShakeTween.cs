using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Shakes a transform's local position or local rotation (Euler degrees) about where it was when the shake began.
/// The shake runs through a chain of random offsets, about <c>vibrato</c> of them per second, each pointing roughly
/// away from the last (up to <c>randomness</c> degrees off the opposite direction) and sized by
/// <c>strength</c> per axis; with fade-out the offsets shrink to nothing. It always ends where it began.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _rotation;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping, _fadeOut;
    private Vector3 _startPosition;
    private Quaternion _startRotation;
    private Vector3[] _points;

    internal ShakeTween(Transform transform, bool rotation, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        _transform = transform;
        _rotation = rotation;
        this.duration = duration;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Mathf.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        Target = transform;
        Ease = Ease.Linear;
    }

    /// <summary>
    /// Plays a shake that has ended once more, as a new shake of the same settings and callbacks would play (its start
    /// read again, fresh random offsets), without making one: a shake that comes again and again costs nothing each
    /// time. False, and nothing done, while it still runs, inside a sequence, or when its transform is gone.
    /// </summary>
    public bool Replay()
    {
        if (!killed || parent is not null || !EngineObject.IsAlive(_transform)) return false;
        Rewind();
        Tweens.Register(this, null);
        return true;
    }

    // ended before it began, its offsets' room made: a replay plays it
    internal void MakeReady()
    {
        killed = true;
        _points = new Vector3[Segments + 1];
    }

    private int Segments => Math.Max(2, (int)MathF.Round(_vibrato * duration));

    internal override void Startup()
    {
        _startPosition = _transform.localPosition;
        _startRotation = _transform.localRotation;
        _points = BuildPoints(_points);
    }

    private Vector3[] BuildPoints(Vector3[] reuse)
    {
        int segments = Segments;
        Vector3[] points = reuse?.Length == segments + 1 ? reuse : new Vector3[segments + 1];
        Array.Clear(points);
        // only the axes with a strength move; the others stay still
        var axes = new Vector3(_strength.X != 0f ? 1f : 0f, _strength.Y != 0f ? 1f : 0f, _strength.Z != 0f ? 1f : 0f);
        if (axes == Vector3.Zero) return points;
        Vector3 dir = OnAxes(RandomDirection(), axes, axes);
        for (int i = 1; i < segments; i++)
        {
            float size = _fadeOut ? 1f - (float)i / segments : 1f;
            points[i] = dir * _strength * size;
            dir = OnAxes(Turn(-dir), axes, -dir);
        }
        return points;
    }

    // the direction opposite the last one, tipped by up to the randomness about a random perpendicular axis
    private Vector3 Turn(Vector3 back)
    {
        Vector3 axis = Vector3.Cross(back, RandomDirection());
        if (axis.LengthSquared() < 1e-8f) return back;
        float degrees = EngineRandom.Range(-_randomness, _randomness);
        return Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad));
    }

    private static Vector3 OnAxes(Vector3 dir, Vector3 axes, Vector3 fallback)
    {
        Vector3 d = dir * axes;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.Normalize(fallback * axes);
    }

    private static Vector3 RandomDirection()
    {
        // uniform on the sphere: a uniform height and a uniform angle around it
        float z = EngineRandom.Range(-1f, 1f);
        float a = EngineRandom.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    internal override void Render(int fromLoop, float fromIn, int toLoop, float toIn, bool backwards)
    {
        float p = Eases.Evaluate(Ease, Progress(toLoop, toIn)) * (_points.Length - 1);
        int i = Math.Clamp((int)MathF.Floor(p), 0, _points.Length - 2);
        Vector3 offset = Vector3.Lerp(_points[i], _points[i + 1], p - i);
        if (_rotation)
        {
            _transform.localRotation = _startRotation * Rotation.Euler(offset);
            return;
        }
        Vector3 pos = _startPosition + offset;
        // the ends are the start itself, unrounded, so a snapped shake still puts the object back
        if (_snapping && offset != Vector3.Zero) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
        _transform.localPosition = pos;
    }
}
