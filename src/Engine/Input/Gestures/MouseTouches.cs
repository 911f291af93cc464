using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Turns the mouse into touches for the recogniser, read from <see cref="Input"/> each step: the left button is one
/// touch (taps, double taps, pans); the wheel spreads or closes two touches around the pointer (a pinch, ended a
/// moment after the wheel stops); the right button, or the left with shift held, twists two touches around the
/// press point (dragging right turns anticlockwise). The made-up touches use ids from <see cref="FirstId"/> up.
/// A press or a wheel turn that the interface takes (the pointer is over one of its objects) makes no touch, so a
/// click on a button never reaches the scene behind it.
/// </summary>
public sealed class MouseTouches
{
    public const int FirstId = 1000;
    private const int Pointer = FirstId, PinchA = FirstId + 1, PinchB = FirstId + 2, TwistA = FirstId + 3, TwistB = FirstId + 4;

    private bool _pointerDown, _pinching;
    private int _twistButton = -1;
    private Vector2 _last, _pinchCentre, _twistCentre;
    private float _spread;
    private double _lastWheel;

    public bool Enabled { get; set; } = true;

    /// <summary>Distance of the two pinch touches when the wheel starts turning.</summary>
    public float PinchSpread { get; set; } = 200f;

    /// <summary>Spread factor per wheel notch.</summary>
    public float WheelStep { get; set; } = 1.1f;

    /// <summary>Seconds without wheel movement that end the pinch.</summary>
    public float PinchEndDelay { get; set; } = 0.25f;

    public float TwistRadius { get; set; } = 100f;
    public float TwistDegreesPerPixel { get; set; } = 0.5f;

    internal void Poll(GestureRecognizer r, double now)
    {
        if (!Enabled) { Release(r); return; }
        Vector2 m = Input.mousePosition;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

        bool? overInterface = null;
        bool Free() => !(overInterface ??= UI.Stage.current?.TakesPointer(m) == true);

        if (Input.GetMouseButtonDown(0) && _twistButton < 0 && !_pointerDown && Free())
        {
            if (shift) BeginTwist(r, m, 0);
            else { _pointerDown = true; r.TouchDown(Pointer, m); }
        }
        else if (_pointerDown && m != _last) r.TouchMove(Pointer, m);
        if (Input.GetMouseButtonUp(0) && _pointerDown) { _pointerDown = false; r.TouchUp(Pointer, m); }

        if (Input.GetMouseButtonDown(1) && _twistButton < 0 && Free()) BeginTwist(r, m, 1);
        else if (_twistButton >= 0 && m != _last) MoveTwist(r, m);
        if (_twistButton >= 0 && Input.GetMouseButtonUp(_twistButton)) EndTwist(r);

        float wheel = Input.mouseScrollDelta.Y;
        if (wheel != 0f && float.IsFinite(wheel) && (_pinching || Free()))
        {
            if (!_pinching)
            {
                _pinching = true;
                _pinchCentre = m;
                _spread = PinchSpread;
                r.TouchDown(PinchA, _pinchCentre - new Vector2(_spread / 2f, 0f));
                r.TouchDown(PinchB, _pinchCentre + new Vector2(_spread / 2f, 0f));
            }
            _spread *= MathF.Pow(WheelStep, wheel);
            r.TouchMove(PinchA, _pinchCentre - new Vector2(_spread / 2f, 0f));
            r.TouchMove(PinchB, _pinchCentre + new Vector2(_spread / 2f, 0f));
            _lastWheel = now;
        }
        else if (_pinching && now - _lastWheel >= PinchEndDelay) EndPinch(r);
        _last = m;
    }

    private void BeginTwist(GestureRecognizer r, Vector2 m, int button)
    {
        _twistButton = button;
        _twistCentre = m;
        r.TouchDown(TwistA, m - new Vector2(TwistRadius, 0f));
        r.TouchDown(TwistB, m + new Vector2(TwistRadius, 0f));
    }

    private void MoveTwist(GestureRecognizer r, Vector2 m)
    {
        float a = (m.X - _twistCentre.X) * TwistDegreesPerPixel * Mathf.Deg2Rad;
        var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * TwistRadius;
        r.TouchMove(TwistA, _twistCentre - arm);
        r.TouchMove(TwistB, _twistCentre + arm);
    }

    private void EndTwist(GestureRecognizer r)
    {
        _twistButton = -1;
        r.Touch(TwistA, _twistCentre, TouchPhase.Ended);
        r.Touch(TwistB, _twistCentre, TouchPhase.Ended);
    }

    private void EndPinch(GestureRecognizer r)
    {
        _pinching = false;
        r.TouchUp(PinchA, _pinchCentre - new Vector2(_spread / 2f, 0f));
        r.TouchUp(PinchB, _pinchCentre + new Vector2(_spread / 2f, 0f));
    }

    // turned off mid-gesture: lift what is down so no touch is left hanging
    private void Release(GestureRecognizer r)
    {
        if (_pointerDown) { _pointerDown = false; r.Touch(Pointer, _last, TouchPhase.Canceled); }
        if (_twistButton >= 0) EndTwist(r);
        if (_pinching) EndPinch(r);
    }
}
