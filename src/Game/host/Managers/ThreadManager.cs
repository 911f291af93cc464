namespace Tidewright;

/// <summary>The worker thread and its jobs.</summary>
public class ThreadManager : Manager { }
