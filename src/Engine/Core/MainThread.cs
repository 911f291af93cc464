using System.Collections.Concurrent;

namespace Tidewright.Engine;

/// <summary>Work posted from other threads, run on the main thread once per frame, each item guarded.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    internal static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        if (action is not null) Queue.Enqueue(action);
    }

    public static int Pending => Queue.Count;

    /// <summary>Runs what was posted before this call; items posted while draining wait for the next frame.</summary>
    public static void Drain()
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out Action a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Main-thread work item"); }
        }
    }

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }
}
