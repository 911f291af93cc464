using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The battle's stateless rule book: damage rolls, pickers, scaled time, geometry and text parsers.</summary>
public static partial class BattleTool
{
    public static readonly char[] SEPARATOR = { '(', ';', ')' };
    public static readonly char[] SEPARATOR2 = { '(', ',', ')' };
    public static readonly char[] SplitStr = { '[', ',', ']' };

    /// <summary>The frame (or physics step) time times the battle time scale; 0 while the battle is paused.</summary>
    public static float GetdeltaTime() => BattleManage.TimeScaleValue * Time.deltaTime;

    /// <summary>True when a draw of the shared generator is below the probability.</summary>
    public static bool RandomTrue(float random) => EngineRandom.value < random;

    /// <summary>Now, as whole UTC seconds since 1970 (rounded half to even), times 1000.</summary>
    public static long GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

    /// <summary>The same for a given time, taken as it is.</summary>
    public static long GetTimeStamp(DateTime utcNow)
    {
        double seconds = (utcNow - DateTime.UnixEpoch).TotalSeconds;
        return (long)Math.Round(seconds, MidpointRounding.ToEven) * 1000L;
    }

    /// <summary>The largest integer not above f, saturated to the int range; NaN gives 0.</summary>
    public static int FloorToInt(float f)
    {
        if (float.IsNaN(f)) return 0;
        float r = MathF.Floor(f);
        if (r >= 2147483647f) return int.MaxValue;
        if (r <= -2147483648f) return int.MinValue;
        return (int)r;
    }

    /// <summary>A 64-bit intermediate brought back into the int range, so large attributes never wrap.</summary>
    public static int Clamp32(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    /// <summary>The number as a double rounded to 2 decimals, halves to the even digit.</summary>
    public static double ToDouble(float num) => Math.Round((double)num, 2, MidpointRounding.ToEven);

    /// <summary>A negative angle moved into 0..360.</summary>
    public static float StanardAngle(float angle) => angle < 0f ? angle + 360f : angle;

    /// <summary>The signed angle in degrees from v1 to v2 about the axis n.</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;

    /// <summary>The point at t of the quadratic Bezier curve through p1, p2, p3.</summary>
    public static Vector3 beiSaier(Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * p1 + 2f * t * u * p2 + t * t * p3;
    }

    /// <summary>
    /// splitnum values from min in equal integer steps of (max - min) / splitnum. A count of 0 gives none;
    /// a negative count is refused with a logged error.
    /// </summary>
    public static int[] SplitNum(int min, int max, int splitnum)
    {
        if (splitnum <= 0)
        {
            if (splitnum < 0) Util.LogError($"SplitNum: the count {splitnum} is negative");
            return Array.Empty<int>();
        }
        long step = ((long)max - min) / splitnum;
        var result = new int[splitnum];
        for (int i = 0; i < splitnum; i++) result[i] = Clamp32(min + step * i);
        return result;
    }
}
