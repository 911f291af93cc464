using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// Recognises a swipe on an interface object: a press on it (or on what lies inside it), moves, a release.
/// <see cref="delta"/> is the last move and <see cref="position"/> the travel since the press, in interface units;
/// <see cref="velocity"/> is units per second at the release.
/// </summary>
public sealed class SwipeGesture : IDisposable
{
    private readonly EventCallback1 _begin, _move, _end;
    private bool _tracking, _moved;
    private Vector2 _start, _last;
    private float _lastTime;

    public SwipeGesture(UIObject host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        onBegin = new EventListener(this, "onSwipeBegin");
        onMove = new EventListener(this, "onSwipeMove");
        onEnd = new EventListener(this, "onSwipeEnd");
        _begin = OnTouchBegin;
        _move = OnTouchMove;
        _end = OnTouchEnd;
        host.onTouchBegin.Add(_begin);
        host.onTouchMove.Add(_move);
        host.onTouchEnd.Add(_end);
    }

    public UIObject host { get; }
    /// <summary>Movement (in stage pixels) before the swipe begins.</summary>
    public float actionDistance = 5f;
    public bool enabled = true;

    public EventListener onBegin { get; }
    public EventListener onMove { get; }
    public EventListener onEnd { get; }

    public Vector2 delta { get; private set; }
    public Vector2 position { get; private set; }
    public Vector2 velocity { get; private set; }

    private Vector2 ToUnits(Vector2 stagePixels) => stagePixels / UIContentScaler.scaleFactor;

    private void OnTouchBegin(EventContext ctx)
    {
        if (!enabled || ctx.inputEvent is null) return;
        _tracking = true;
        _moved = false;
        _start = _last = ctx.inputEvent.position;
        _lastTime = Time.realtimeSinceStartup;
        delta = position = velocity = Vector2.Zero;
        ctx.CaptureTouch();
    }

    private void OnTouchMove(EventContext ctx)
    {
        if (!_tracking || ctx.inputEvent is null) return;
        Vector2 p = ctx.inputEvent.position;
        if (!_moved)
        {
            if (Vector2.Distance(p, _start) < actionDistance) return;
            _moved = true;
            onBegin.Call();
        }
        float now = Time.realtimeSinceStartup;
        delta = ToUnits(p - _last);
        position = ToUnits(p - _start);
        if (now > _lastTime) velocity = delta / (now - _lastTime);
        _last = p;
        _lastTime = now;
        onMove.Call();
    }

    private void OnTouchEnd(EventContext ctx)
    {
        if (!_tracking) return;
        _tracking = false;
        if (_moved) onEnd.Call();
    }

    public void Dispose()
    {
        host.onTouchBegin.Remove(_begin);
        host.onTouchMove.Remove(_move);
        host.onTouchEnd.Remove(_end);
        onBegin.Clear();
        onMove.Clear();
        onEnd.Clear();
    }
}
