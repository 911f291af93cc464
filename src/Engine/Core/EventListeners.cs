namespace Tidewright.Engine;

/// <summary>
/// Listeners that code adds to an event, called in the order they were added; one that fails is logged and the
/// rest still run.
/// </summary>
public abstract class EventListeners
{
    private Action[] _listeners = Array.Empty<Action>();
    private readonly string _what;

    protected EventListeners(string what) { _what = what; }

    public void AddListener(Action a)
    {
        if (a is not null) _listeners = _listeners.Append(a).ToArray();
    }

    public void RemoveListener(Action a)
    {
        int i = Array.IndexOf(_listeners, a);
        if (i < 0) return;
        var l = _listeners.ToList();
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    protected void CallListeners()
    {
        foreach (Action a in _listeners)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, _what); }
        }
    }
}
