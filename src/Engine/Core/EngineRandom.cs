namespace Tidewright.Engine;

/// <summary>A source of uniform numbers; tests inject one to replay a fixed sequence.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    double NextDouble();
}

public sealed class SeededRandomSource : IRandomSource
{
    private readonly System.Random _r;
    public SeededRandomSource(int seed) { _r = new System.Random(seed); }
    public SeededRandomSource() { _r = new System.Random(); }
    public double NextDouble() => _r.NextDouble();
}

/// <summary>
/// The one shared random generator. <see cref="Value"/> is in the closed range 0..1, the integer
/// <see cref="Range(int,int)"/> excludes its maximum, the float one includes it.
/// </summary>
public static class EngineRandom
{
    private static IRandomSource _source = new SeededRandomSource();
    private static readonly object Gate = new();

    public static IRandomSource Source
    {
        get => _source;
        set => _source = value ?? new SeededRandomSource();
    }

    public static void InitState(int seed) => Source = new SeededRandomSource(seed);

    private static double Next()
    {
        lock (Gate) return _source.NextDouble();
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value
    {
        get
        {
            // scale [0,1) onto [0,1] so 1 is reachable, as the game's rolls expect
            double d = Next() * (1.0 + 1.0 / (1 << 24));
            return d >= 1.0 ? 1f : (float)d;
        }
    }

    public static float Value => value;

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        long span = (long)maxExclusive - minInclusive;
        long offset = (long)Math.Floor(Next() * span);
        if (offset >= span) offset = span - 1;
        return (int)(minInclusive + offset);
    }

    /// <summary>A float in [min, max], both ends included (either order).</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        // weighted ends rather than min + span * t: the span rounds (or overflows), which misses max exactly
        float t = value;
        float v = minInclusive * (1f - t) + maxInclusive * t;
        float lo = MathF.Min(minInclusive, maxInclusive), hi = MathF.Max(minInclusive, maxInclusive);
        return v < lo ? lo : v > hi ? hi : v;
    }
}

/// <summary>Replays a fixed list of values (each in [0,1)), then repeats it; for tests of rolls.</summary>
public sealed class SequenceRandomSource : IRandomSource
{
    private readonly double[] _values;
    private int _i;
    public SequenceRandomSource(params double[] values)
    {
        if (values.Length == 0) throw new ArgumentException("At least one value is needed.");
        _values = values;
    }
    public double NextDouble() => _values[_i++ % _values.Length];
}
