using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The shared part of the two-touch gestures: it takes the first two touches that go down, recognises once their
/// change passes the gesture's threshold (Began, then at once Executing with the change so far), reports Executing
/// on every later move, and Ended when either touch lifts. Touches beyond two are ignored; after it ends it waits
/// until every touch is up.
/// </summary>
public abstract class TwoTouchGesture : Gesture
{
    private int _a = -1, _b = -1;
    private Vector2 _pa, _pb;
    private bool _executing, _blocked;

    protected Vector2 First => _pa;
    protected Vector2 Second => _pb;

    internal override bool IsTracking => _a >= 0;

    internal override void TouchBegan(int id, Vector2 p, double now)
    {
        if (_blocked || _b >= 0 || !Accepts(p)) return;
        if (_a < 0) { _a = id; _pa = p; return; }
        _b = id;
        _pb = p;
        FocusPosition = (_pa + _pb) / 2f;
        PairDown();
    }

    internal override void TouchMoved(int id, Vector2 p, double now)
    {
        if (id == _a) _pa = p;
        else if (id == _b) _pb = p;
        else return;
        if (_b < 0) return;
        Vector2 focus = (_pa + _pb) / 2f;
        if (!_executing)
        {
            if (!PassedThreshold()) return;
            _executing = true;
            ClearChange();
            Delta = Vector2.Zero;
            Report(GestureState.Began);
            if (_b != id && _a != id) return; // a handler reset it
        }
        Delta = focus - FocusPosition;
        FocusPosition = focus;
        TakeChange();
        Report(GestureState.Executing);
    }

    internal override void TouchEnded(int id, Vector2 p, double now, bool canceled)
    {
        if (id == _a || id == _b)
        {
            bool executing = _executing;
            bool pair = _b >= 0;
            _a = _b = -1;
            _executing = false;
            if (pair) _blocked = true;
            ClearChange();
            Delta = Vector2.Zero;
            if (executing) Report(GestureState.Ended);
        }
        if (owner is not null && owner.ActiveTouchCount == 0) _blocked = false;
    }

    /// <summary>Both touches are down: remember where the change is measured from.</summary>
    protected abstract void PairDown();

    /// <summary>The touches have changed enough since they went down.</summary>
    protected abstract bool PassedThreshold();

    /// <summary>Works out the change since the last report (or since the touches went down) and remembers the new state.</summary>
    protected abstract void TakeChange();

    /// <summary>Sets the reported change to none.</summary>
    protected abstract void ClearChange();

    internal override void Reset()
    {
        base.Reset();
        _a = _b = -1;
        _executing = _blocked = false;
        ClearChange();
    }
}

/// <summary>A pinch of two touches; <see cref="ScaleFactor"/> is the ratio of their distance to that of the last report.</summary>
public sealed class ScaleGesture : TwoTouchGesture
{
    private float _lastDistance;

    /// <summary>Pixels the distance between the touches must change by before the pinch begins.</summary>
    public float MinimumDistanceChange { get; set; } = 10f;

    /// <summary>Above 1 when the touches spread apart.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    private float Distance => Vector2.Distance(First, Second);

    protected override void PairDown() => _lastDistance = Distance;
    protected override bool PassedThreshold() => MathF.Abs(Distance - _lastDistance) >= MinimumDistanceChange;

    protected override void TakeChange()
    {
        float d = Distance;
        // touches on top of each other give no ratio
        ScaleFactor = _lastDistance > 0.5f && d > 0.5f ? d / _lastDistance : 1f;
        _lastDistance = d;
    }

    protected override void ClearChange() => ScaleFactor = 1f;
}

/// <summary>A twist of two touches; <see cref="RotationDegrees"/> is the turn since the last report, anticlockwise positive.</summary>
public sealed class RotateGesture : TwoTouchGesture
{
    private float _lastAngle;

    /// <summary>Degrees the line between the touches must turn before the twist begins.</summary>
    public float MinimumRotation { get; set; } = 5f;

    public float RotationDegrees { get; private set; }

    // screen y points up, so a positive angle is anticlockwise as the player sees it
    private float Angle => MathF.Atan2(Second.Y - First.Y, Second.X - First.X) * Mathf.Rad2Deg;

    protected override void PairDown() => _lastAngle = Angle;
    protected override bool PassedThreshold() => MathF.Abs(Mathf.DeltaAngle(_lastAngle, Angle)) >= MinimumRotation;

    protected override void TakeChange()
    {
        float a = Angle;
        RotationDegrees = Mathf.DeltaAngle(_lastAngle, a);
        _lastAngle = a;
    }

    protected override void ClearChange() => RotationDegrees = 0f;
}
