/*
 * Tests how EngineRandom turns a uniform double from 0 up to but not including 1 into values and
 * ranges. EngineRandom draws from a replaceable static Source; Replay installs a fixed sequence
 * there, so each expected result can be worked out by hand. Seeding and the sequence source itself
 * are checked at the end.
 */
using CsCheck;

namespace Tidewright.Engine.Tests;

public class RandomTests : EngineTest
{
    // the largest double below 1: the top of what a uniform source yields
    private const double JustBelowOne = 1.0 - 1.0 / (1L << 53);

    private static void Replay(params double[] values) => EngineRandom.Source = new SequenceRandomSource(values);

    [Fact]
    public void ValueReachesBothEndsOfTheClosedRange()
    {
        Replay(0.0, JustBelowOne, 0.5);
        Assert.Equal(0f, EngineRandom.value);
        // The largest double below 1 rounds to 1 as a float, which is how the closed upper end is
        // reached.
        Assert.Equal(1f, EngineRandom.value);
        Assert.InRange(EngineRandom.Value, 0.49f, 0.51f);
    }

    /// <summary>
    /// The roll is scaled by the span and rounded down: for -3 to 3, 0.5 of 6 is 3, giving 0. The
    /// span of the full int range is 4294967295, too large for an int, so it needs wider
    /// arithmetic.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, 0)]
    [InlineData(0, 10, JustBelowOne, 9)]
    [InlineData(0, 10, 0.5, 5)]
    [InlineData(-5, -2, 0.0, -5)]
    [InlineData(-5, -2, JustBelowOne, -3)]
    [InlineData(-3, 3, 0.5, 0)]
    [InlineData(int.MinValue, int.MaxValue, 0.0, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue, JustBelowOne, int.MaxValue - 1)]
    [InlineData(7, 8, JustBelowOne, 7)]
    // an empty or reversed range gives its minimum
    [InlineData(4, 4, 0.7, 4)]
    [InlineData(9, 2, 0.7, 9)]
    public void IntegerRangeExcludesItsMaximum(int min, int max, double roll, int expected)
    {
        Replay(roll);
        Assert.Equal(expected, EngineRandom.Range(min, max));
    }

    /// <summary>
    /// Ends must be hit exactly, without rounding error. A reversed range runs from its first
    /// argument to its second, and the last row's width exceeds the largest float.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 7.9f)]
    [InlineData(1000.1f, 1000.3f)]
    [InlineData(5f, -5f)]
    [InlineData(-3.4e38f, 3.4e38f)]
    public void FloatRangeIncludesBothEnds(float min, float max)
    {
        Replay(0.0, JustBelowOne);
        Assert.Equal(min, EngineRandom.Range(min, max));
        Assert.Equal(max, EngineRandom.Range(min, max));
    }

    [Fact]
    public void RangesStayInsideTheirBoundsForAnyRoll()
    {
        // One thread only, because Replay swaps a static source that parallel samples would
        // overwrite for one another.
        Gen.Select(Gen.Int, Gen.Int, Gen.Double[0.0, JustBelowOne]).Sample((a, b, roll) =>
        {
            Replay(roll);
            int v = EngineRandom.Range(a, b);
            if (b > a) Assert.InRange(v, a, b - 1);
            else Assert.Equal(a, v);
        }, threads: 1);
        Gen.Select(Gen.Float[-1e6f, 1e6f], Gen.Float[-1e6f, 1e6f], Gen.Double[0.0, JustBelowOne]).Sample((a, b, roll) =>
        {
            Replay(roll);
            float v = EngineRandom.Range(a, b);
            Assert.InRange(v, MathF.Min(a, b), MathF.Max(a, b));
        }, threads: 1);
    }

    [Fact]
    public void ASeedReplaysTheSameRolls()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        var again = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(first, again);
        // Guards against a source that repeats trivially, such as a constant one.
        Assert.True(first.Distinct().Count() > 10);
    }

    [Fact]
    public void ASequenceSourceRepeatsAndRefusesToBeEmpty()
    {
        var s = new SequenceRandomSource(0.25, 0.75);
        // The third draw wraps round to the first value.
        Assert.Equal(new[] { 0.25, 0.75, 0.25 }, new[] { s.NextDouble(), s.NextDouble(), s.NextDouble() });
        Assert.Throws<ArgumentException>(() => new SequenceRandomSource());
    }
}
