using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// One or more quick taps of one touch: each a press and release within <see cref="MoveTolerance"/> pixels and
/// <see cref="TimeLimit"/> seconds, each next press within <see cref="TapInterval"/> seconds of the last release and
/// <see cref="TapDistance"/> pixels of the first tap. Recognised taps are reported as Ended at the last release,
/// unless the tap must wait for other gestures to fail (<see cref="RequireFailureOf"/>): then it is reported
/// when they have failed, or fails itself if one of them is recognised first.
/// </summary>
public sealed class TapGesture : Gesture
{
    private readonly List<Gesture> _mustFail = new();
    private int[] _successesWhenWaiting = Array.Empty<int>();
    private int _touch = -1;
    private Vector2 _down, _first;
    private double _downTime, _lastUp;
    private int _taps;
    private bool _waiting;

    public int NumberOfTapsRequired { get; set; } = 1;
    public float MoveTolerance { get; set; } = 10f;
    public float TimeLimit { get; set; } = 0.5f;
    public float TapInterval { get; set; } = 0.3f;
    public float TapDistance { get; set; } = 40f;

    internal override bool IsDiscrete => true;
    internal override bool IsTracking => _touch >= 0 || _taps > 0 || _waiting;

    /// <summary>Recognise this tap only once <paramref name="other"/> has failed (a single tap beside a double tap).</summary>
    public void RequireFailureOf(Gesture other)
    {
        if (other is null || ReferenceEquals(other, this)) { Log.Error("A tap cannot wait on the failure of no gesture or of itself"); return; }
        if (!_mustFail.Contains(other)) _mustFail.Add(other);
    }

    internal override void TouchBegan(int id, Vector2 p, double now)
    {
        // a recognised tap waiting on others takes no new touches
        if (_waiting) return;
        if (_touch >= 0) { Fail(); return; } // a second finger: not a tap
        if (!Accepts(p)) return;
        // too late or too far for the next tap: this press starts over
        if (_taps > 0 && (now - _lastUp > TapInterval || Vector2.Distance(p, _first) > TapDistance)) Fail();
        _touch = id;
        _down = p;
        _downTime = now;
        if (_taps == 0) _first = p;
    }

    internal override void TouchMoved(int id, Vector2 p, double now)
    {
        if (id == _touch && Vector2.Distance(p, _down) > MoveTolerance) Fail();
    }

    internal override void TouchEnded(int id, Vector2 p, double now, bool canceled)
    {
        if (id != _touch) return;
        _touch = -1;
        if (canceled || now - _downTime > TimeLimit || Vector2.Distance(p, _down) > MoveTolerance) { Fail(); return; }
        _taps++;
        _lastUp = now;
        if (_taps < Math.Max(1, NumberOfTapsRequired)) return;
        FocusPosition = p;
        _taps = 0;
        _waiting = true;
        if (_successesWhenWaiting.Length != _mustFail.Count) _successesWhenWaiting = new int[_mustFail.Count];
        for (int i = 0; i < _mustFail.Count; i++) _successesWhenWaiting[i] = _mustFail[i].successes;
        if (_mustFail.Count == 0) Resolve();
    }

    internal override void Tick(double now)
    {
        if (_touch >= 0 && now - _downTime > TimeLimit) Fail();
        else if (_touch < 0 && _taps > 0 && now - _lastUp > TapInterval) Fail();
    }

    internal override void Resolve()
    {
        if (!_waiting) return;
        for (int i = 0; i < _mustFail.Count; i++)
        {
            Gesture other = _mustFail[i];
            if (other.successes != _successesWhenWaiting[i]) { _waiting = false; Report(GestureState.Failed); return; }
            // a gesture that is no longer registered can neither fail nor succeed: do not wait on it
            if (other.owner is not null && other.IsTracking) return;
        }
        _waiting = false;
        Delta = Vector2.Zero;
        Report(GestureState.Ended);
    }

    private void Fail()
    {
        bool had = _touch >= 0 || _taps > 0;
        _touch = -1;
        _taps = 0;
        if (had) Report(GestureState.Failed);
    }

    internal override void Reset()
    {
        base.Reset();
        _touch = -1;
        _taps = 0;
        _waiting = false;
    }
}
