using System.Numerics;

namespace Tidewright.Engine.UI;

public delegate void EventCallback1(EventContext context);

/// <summary>What a pointer or key event carries. Positions are stage pixels, origin at the top left, y down.</summary>
public sealed class InputEvent
{
    public float x, y;
    public int touchId;
    /// <summary>0 the left (primary) button.</summary>
    public int button;
    /// <summary>2 on the second click of a double click.</summary>
    public int clickCount;
    public float mouseWheelDelta;
    public KeyCode keyCode;
    public char character;

    public Vector2 position => new(x, y);

    internal InputEvent Copy() => (InputEvent)MemberwiseClone();
}

/// <summary>One delivery of an event: who sent it, where it started, its data, and the flags a listener may set.</summary>
public sealed class EventContext
{
    /// <summary>The object whose listener is being called.</summary>
    public object sender { get; internal set; }
    /// <summary>The object the event started at (the deepest one under the pointer for touches).</summary>
    public object initiator { get; internal set; }
    public string type { get; internal set; }
    public object data { get; internal set; }
    public InputEvent inputEvent { get; internal set; }

    internal bool stopped, defaultPrevented, captureTouch;

    public bool isDefaultPrevented => defaultPrevented;

    /// <summary>The event goes no further up the tree.</summary>
    public void StopPropagation() => stopped = true;

    public void PreventDefault() => defaultPrevented = true;

    /// <summary>From a touch-begin listener: the listener's object also gets the moves and the end of this touch.</summary>
    public void CaptureTouch() => captureTouch = true;
}

/// <summary>
/// The listeners of one event of one object. Script functions arrive as <see cref="EventCallback1"/>; a listener that
/// throws is logged and the others still run, as an engine moment would.
/// </summary>
public sealed class EventListener
{
    private EventCallback1[] _callbacks = Array.Empty<EventCallback1>();

    public EventListener(object owner, string type)
    {
        this.owner = owner;
        this.type = type;
    }

    public object owner { get; }
    public string type { get; }
    public bool isEmpty => _callbacks.Length == 0;
    public int count => _callbacks.Length;

    public void Add(EventCallback1 callback)
    {
        if (callback is null) return;
        // copy on write, so a listener that adds or removes listeners does not disturb the delivery under way
        _callbacks = _callbacks.Append(callback).ToArray();
    }

    public void Remove(EventCallback1 callback)
    {
        if (callback is null) return;
        int i = Array.IndexOf(_callbacks, callback);
        if (i < 0) return;
        var list = _callbacks.ToList();
        list.RemoveAt(i);
        _callbacks = list.ToArray();
    }

    /// <summary>Replaces every listener with this one (none for null); scripts use it, since a script function
    /// becomes a new delegate each time it crosses and cannot be removed by identity.</summary>
    public void Set(EventCallback1 callback) => _callbacks = callback is null ? Array.Empty<EventCallback1>() : new[] { callback };

    public void Clear() => _callbacks = Array.Empty<EventCallback1>();

    /// <summary>Calls the listeners of this object only, without bubbling; false when none stopped or prevented it.</summary>
    public bool Call(object data = null)
    {
        var ctx = new EventContext { initiator = owner, type = type, data = data };
        Invoke(ctx);
        return ctx.defaultPrevented;
    }

    /// <summary>Calls the listeners here and then up the tree of interface objects.</summary>
    public bool BubbleCall(object data = null) =>
        owner is UIObject o ? o.BubbleEvent(type, data, null) : Call(data);

    internal void Invoke(EventContext ctx)
    {
        EventCallback1[] list = _callbacks;
        object previous = ctx.sender;
        ctx.sender = owner;
        foreach (EventCallback1 cb in list)
        {
            try { cb(ctx); }
            catch (Exception e) { Log.Exception(e, $"Interface event {type} of {Describe(owner)}"); }
        }
        ctx.sender = previous ?? owner;
    }

    private static string Describe(object o) => o is UIObject u ? $"'{u.name}' ({u.GetType().Name})" : o?.GetType().Name ?? "nothing";
}
