namespace Tidewright.Engine;

/// <summary>Engine time, set by the loop. Inside a physics step, deltaTime reads the step length.</summary>
public static class Time
{
    /// <summary>The game's physics step: every host, test and benchmark runs what the game runs.</summary>
    public const float DefaultFixedDeltaTime = 0.015f;

    private static float _fixedDeltaTime = DefaultFixedDeltaTime;

    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
    public static float frameDeltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }

    private static float _timeScale = 1f;
    private static float _maximumDeltaTime = DefaultMaximumDeltaTime;
    private const float DefaultMaximumDeltaTime = 0.3333333f;

    /// <summary>The engine's own time scale; the battle keeps its own and leaves this at 1.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set
        {
            // a negative or NaN scale would run engine time backwards and every timed wait with it
            if (!(value >= 0f) || float.IsInfinity(value)) { Log.Error($"Time scale must be 0 or more (got {value})"); return; }
            _timeScale = value;
        }
    }

    /// <summary>Longest frame the physics catches up on; longer gaps are dropped so a stall never snowballs.</summary>
    public static float maximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f)) { Log.Error($"Maximum frame time must be positive (got {value})"); return; }
            _maximumDeltaTime = value;
        }
    }

    public static float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) { Log.Error($"Physics step length must be positive (got {value})"); return; }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Real seconds since start-up, from the host's clock.</summary>
    public static float realtimeSinceStartup => (float)Clock.Seconds;

    /// <summary>
    /// Seconds of the machine's own clock since start-up, in every host. Waits on the outside world (servers,
    /// transfers) are measured with it: the headless host's clock moves with its frames, which run unpaced.
    /// </summary>
    public static double wallClockSinceStartup => WallClock.Elapsed.TotalSeconds;

    private static readonly System.Diagnostics.Stopwatch WallClock = System.Diagnostics.Stopwatch.StartNew();

    public static IClock Clock { get; set; } = new StopwatchClock();

    internal static void Reset()
    {
        frameDeltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        _timeScale = 1f;
        _maximumDeltaTime = DefaultMaximumDeltaTime;
        _fixedDeltaTime = DefaultFixedDeltaTime;
    }
}

public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: the headless host and the tests drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }
    public void Advance(double seconds) => Seconds += seconds;
}
