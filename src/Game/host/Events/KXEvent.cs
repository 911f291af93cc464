using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The battle's process-wide event bus: per event id one multicast handler of one signature, fixed by the
/// first handler added while the id has any. Main thread only, so there is no lock.
/// </summary>
public static class KXEvent
{
    private static readonly Dictionary<EventID, Delegate> mEvents = new();

    public static void AddHandler(EventID e, Callback handler) => Add(e, handler);
    public static void AddHandler<T>(EventID e, Callback<T> handler) => Add(e, handler);
    public static void AddHandler<T, U>(EventID e, Callback<T, U> handler) => Add(e, handler);
    public static void AddHandler<T, U, V>(EventID e, Callback<T, U, V> handler) => Add(e, handler);
    public static void AddHandler<T, U, V, X>(EventID e, Callback<T, U, V, X> handler) => Add(e, handler);
    public static void AddHandler<T, U, V, X, Y>(EventID e, Callback<T, U, V, X, Y> handler) => Add(e, handler);

    public static void RemoveHandler(EventID e, Callback handler) => Remove(e, handler);
    public static void RemoveHandler<T>(EventID e, Callback<T> handler) => Remove(e, handler);
    public static void RemoveHandler<T, U>(EventID e, Callback<T, U> handler) => Remove(e, handler);
    public static void RemoveHandler<T, U, V>(EventID e, Callback<T, U, V> handler) => Remove(e, handler);
    public static void RemoveHandler<T, U, V, X>(EventID e, Callback<T, U, V, X> handler) => Remove(e, handler);
    public static void RemoveHandler<T, U, V, X, Y>(EventID e, Callback<T, U, V, X, Y> handler) => Remove(e, handler);

    // A handler that throws ends the call and the error goes to the code that fired, as with any direct call.
    public static void FireEvent(EventID e)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback cb) cb();
    }

    public static void FireEvent<T>(EventID e, T arg1)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback<T> cb) cb(arg1);
    }

    public static void FireEvent<T, U>(EventID e, T arg1, U arg2)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback<T, U> cb) cb(arg1, arg2);
    }

    public static void FireEvent<T, U, V>(EventID e, T arg1, U arg2, V arg3)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback<T, U, V> cb) cb(arg1, arg2, arg3);
    }

    public static void FireEvent<T, U, V, X>(EventID e, T arg1, U arg2, V arg3, X arg4)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback<T, U, V, X> cb) cb(arg1, arg2, arg3, arg4);
    }

    public static void FireEvent<T, U, V, X, Y>(EventID e, T arg1, U arg2, V arg3, X arg4, Y arg5)
    {
        if (mEvents.TryGetValue(e, out Delegate d) && d is Callback<T, U, V, X, Y> cb) cb(arg1, arg2, arg3, arg4, arg5);
    }

    private static void Add(EventID e, Delegate handler)
    {
        if (handler is null)
        {
            Log.Error($"KXEvent: a null handler for {e} was ignored");
            return;
        }
        // a handler of another signature is refused; the one stored stays as it was
        if (!OnListenerAdding(e, handler)) return;
        mEvents[e] = Delegate.Combine(mEvents[e], handler);
    }

    private static void Remove(EventID e, Delegate handler)
    {
        // removing from an id that has nothing (a destroy step after a clean-up) is not an error
        if (handler is null || !mEvents.TryGetValue(e, out Delegate stored)) return;
        if (stored is not null && stored.GetType() != handler.GetType())
        {
            LogMismatch(e, handler, stored);
            return;
        }
        mEvents[e] = Delegate.Remove(stored, handler);
        OnListenerRemoved(e);
    }

    /// <summary>Makes sure the id has an entry; false (logged) when the handler's signature differs from the stored one.</summary>
    private static bool OnListenerAdding(EventID e, Delegate d)
    {
        if (!mEvents.TryGetValue(e, out Delegate stored))
        {
            mEvents.Add(e, null);
            return true;
        }
        if (stored is null || stored.GetType() == d.GetType()) return true;
        LogMismatch(e, d, stored);
        return false;
    }

    private static void OnListenerRemoved(EventID e)
    {
        // an empty entry is dropped, so the next handler may bring another signature
        if (mEvents.TryGetValue(e, out Delegate stored) && stored is null) mEvents.Remove(e);
    }

    // the short type name (e.g. Callback`2) as the bus has always shown it
    private static void LogMismatch(EventID e, Delegate given, Delegate stored) =>
        Log.Error(string.Format("添加事件监听错误，EventID:{0}，添加的事件{1},已存在的事件{2}", e, given.GetType().Name, stored.GetType().Name));

    /// <summary>Every handler on the bus, each id's in turn; a long run's tests watch what they belong to.</summary>
    internal static IEnumerable<Delegate> Handlers => mEvents.Values.Where(d => d is not null).SelectMany(d => d.GetInvocationList());

    /// <summary>Whether the id has an entry; for tests.</summary>
    internal static bool HasEntry(EventID e) => mEvents.ContainsKey(e);

    /// <summary>Forgets every handler; tests start from an empty bus.</summary>
    internal static void ResetForTests() => mEvents.Clear();
}
