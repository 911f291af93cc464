namespace Tidewright;

/// <summary>One job for the worker thread: its kind and its parameters.</summary>
public class ThreadEvent
{
    public string Key;
    public List<object> evParams = new();
}

/// <summary>The manager's report step: one notification, run on the main thread.</summary>
public delegate void ThreadSyncEvent(NotiData data);
