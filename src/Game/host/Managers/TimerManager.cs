namespace Tidewright;

/// <summary>Timers stepped once per frame (registered as "TimeManager").</summary>
public class TimerManager : Manager { }
