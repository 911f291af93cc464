using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A drag of one touch. It begins once the touch has moved <see cref="MinimumDistance"/> pixels from where it went
/// down (Began, then at once Executing with the movement so far), reports Executing on every move with the movement
/// since the last report, and Ended when the touch lifts, with the release <see cref="Velocity"/>. A second touch
/// ends it (or makes it fail if it had not begun), and it waits until every touch is up before it starts again.
/// </summary>
public sealed class PanGesture : Gesture
{
    private readonly TouchTrail _trail = new();
    private int _touch = -1;
    private Vector2 _start, _last;
    private bool _executing, _blocked;

    public float MinimumDistance { get; set; } = 10f;

    /// <summary>Pixels per second over the last tenth of a second of movement.</summary>
    public Vector2 Velocity { get; private set; }

    internal override bool IsTracking => _touch >= 0;

    internal override void TouchBegan(int id, Vector2 p, double now)
    {
        if (_touch >= 0)
        {
            Finish(now, _last);
            _blocked = true;
            return;
        }
        if (_blocked || !Accepts(p)) return;
        _touch = id;
        _start = _last = p;
        FocusPosition = p;
        Velocity = Vector2.Zero;
        _trail.Restart(p, now);
    }

    internal override void TouchMoved(int id, Vector2 p, double now)
    {
        if (id != _touch) return;
        _trail.Add(p, now);
        FocusPosition = p;
        if (!_executing)
        {
            if (Vector2.Distance(p, _start) < MinimumDistance) return;
            _executing = true;
            Delta = Vector2.Zero;
            Report(GestureState.Began);
            if (!Still(id)) return;
            Delta = p - _start;
        }
        else Delta = p - _last;
        _last = p;
        Velocity = _trail.Velocity(now);
        Report(GestureState.Executing);
    }

    internal override void TouchEnded(int id, Vector2 p, double now, bool canceled)
    {
        if (id == _touch) Finish(now, p);
        if (owner is not null && owner.ActiveTouchCount == 0) _blocked = false;
    }

    private void Finish(double now, Vector2 p)
    {
        bool executing = _executing;
        _touch = -1;
        _executing = false;
        if (!executing)
        {
            Report(GestureState.Failed);
            return;
        }
        // a last bit of movement at the release is still movement
        if (p != _last)
        {
            _trail.Add(p, now);
            Delta = p - _last;
            FocusPosition = _last = p;
            Velocity = _trail.Velocity(now);
            Report(GestureState.Executing);
        }
        Delta = Vector2.Zero;
        Velocity = _trail.Velocity(now);
        Report(GestureState.Ended);
    }

    // a handler may have removed the gesture or reset it
    private bool Still(int id) => _touch == id && owner is not null;

    internal override void Reset()
    {
        base.Reset();
        _touch = -1;
        _executing = _blocked = false;
        Velocity = Vector2.Zero;
    }
}

/// <summary>The recent path of a touch, kept in a small ring, for its velocity.</summary>
internal sealed class TouchTrail
{
    private const double Window = 0.1;
    private readonly Vector2[] _points = new Vector2[16];
    private readonly double[] _times = new double[16];
    private int _count, _next;

    public void Restart(Vector2 p, double now)
    {
        _count = _next = 0;
        Add(p, now);
    }

    public void Add(Vector2 p, double now)
    {
        _points[_next] = p;
        _times[_next] = now;
        _next = (_next + 1) % _points.Length;
        if (_count < _points.Length) _count++;
    }

    /// <summary>Movement over the newest samples within the window, per second; zero once the touch has rested that long.</summary>
    public Vector2 Velocity(double now)
    {
        if (_count < 2) return Vector2.Zero;
        int newest = (_next - 1 + _points.Length) % _points.Length;
        if (now - _times[newest] > Window) return Vector2.Zero;
        int oldest = newest;
        for (int k = 1; k < _count; k++)
        {
            int i = (newest - k + _points.Length) % _points.Length;
            oldest = i;
            if (_times[newest] - _times[i] >= Window) break;
        }
        double dt = _times[newest] - _times[oldest];
        return dt > 1e-9 ? (_points[newest] - _points[oldest]) / (float)dt : Vector2.Zero;
    }
}
