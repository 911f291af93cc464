using Tidewright.Engine;

namespace Tidewright;

/// <summary>Random numbers and the clock for the scripts.</summary>
public static partial class Util
{
    /// <summary>The shared generator's integer from min up to but not including max.</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>The shared generator's number from min to max, both included.</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC, the fraction dropped.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
