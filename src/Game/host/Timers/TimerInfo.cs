namespace Tidewright;

/// <summary>One timer of the <see cref="TimerManager"/>.</summary>
public class TimerInfo
{
    /// <summary>The manager's running index at registration; unique for the manager's life.</summary>
    public int key;
    public Callback callback;
    /// <summary>The period in seconds.</summary>
    public float callTime;
    /// <summary>Start of the current period: always a real-time reading.</summary>
    public float startTime;
    /// <summary>Firings after which the timer ends; 0 or less runs until removed.</summary>
    public int tick;
    public int currTick;
    /// <summary>The timer's own clock, advanced by every step.</summary>
    public float currTime;
    /// <summary>Stays on the battle clock while the battle is paused, instead of following real time.</summary>
    public bool isTimeScale;
    /// <summary>When set, the timer is removed at the end of the step that sees it.</summary>
    public bool pause;

    /// <summary>Time elapsed in the current period, never below 0.</summary>
    public float GetLeftTime() => MathF.Max(currTime - startTime, 0f);
}
