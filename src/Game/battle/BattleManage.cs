using Tidewright.Engine;

namespace Tidewright;

/// <summary>The battle controller.</summary>
public class BattleManage : Manager
{
    /// <summary>The integer battle time scale: 1 at start, 0 pauses a battle, higher values speed it up.</summary>
    public static int TimeScaleValue = 1;

    public static void SetGameTimeScale(int timescale)
    {
        // a negative scale would run every battle clock backwards
        if (timescale < 0)
        {
            Log.Warning($"Battle time scale {timescale} is negative; using 0");
            timescale = 0;
        }
        TimeScaleValue = timescale;
    }
}

/// <summary>Combat helpers shared by the battle and the host.</summary>
public static partial class BattleTool
{
    /// <summary>The frame (or physics step) time times the battle time scale.</summary>
    public static float GetdeltaTime() => BattleManage.TimeScaleValue * Time.deltaTime;

    /// <summary>Now, as whole UTC seconds since 1970 (rounded half to even), times 1000.</summary>
    public static long GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

    public static long GetTimeStamp(DateTime utcNow)
    {
        double seconds = (utcNow - DateTime.UnixEpoch).TotalSeconds;
        return (long)Math.Round(seconds, MidpointRounding.ToEven) * 1000L;
    }
}
