using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Tells a script function of every tap on the screen that the interface did not take, with the tap's screen
/// point (pixels, bottom left), while it is enabled. The sailing scripts put it on the own ship.
/// </summary>
public sealed class SailTapListener : Behaviour
{
    private TapGesture _tap;
    private GestureRecognizer _recognizer;
    private LuaFunction _onTap;
    private Action<Vector2> _handler;

    /// <summary>The listener on the object (made when missing), now calling <paramref name="onTap"/>(x, y).</summary>
    public static SailTapListener Listen(GameObject go, LuaFunction onTap)
    {
        if (go == null) return null;
        SailTapListener l = go.GetComponent<SailTapListener>() ?? go.AddComponent<SailTapListener>();
        if (!ReferenceEquals(l._onTap, onTap)) l._onTap?.Dispose();
        l._onTap = onTap;
        l._handler = null;
        return l;
    }

    /// <summary>The C# form, for hosts and tests.</summary>
    public void Listen(Action<Vector2> handler)
    {
        _onTap?.Dispose();
        _onTap = null;
        _handler = handler;
    }

    protected override void OnEnable()
    {
        _recognizer = GestureRecognizer.Shared;
        if (_tap is null)
        {
            _tap = new TapGesture();
            _tap.StateUpdated += OnTap;
        }
        _recognizer.AddGesture(_tap);
    }

    protected override void OnDisable()
    {
        if (_recognizer is not null && _tap is not null) _recognizer.RemoveGesture(_tap);
    }

    protected override void OnDestroy()
    {
        _onTap?.Dispose();
        _onTap = null;
    }

    private void OnTap(Gesture g)
    {
        if (g.State != GestureState.Ended) return;
        Vector2 p = g.FocusPosition;
        if (_handler is not null) _handler(p);
        else _onTap?.Call(p.X, p.Y);
    }

    // a copy makes its own gesture and has no listener until it is given one
    protected override void OnCloned(Component source)
    {
        _tap = null;
        _recognizer = null;
        _onTap = null;
        _handler = null;
    }
}
