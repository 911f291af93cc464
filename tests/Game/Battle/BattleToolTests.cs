/*
 * Pins the number, angle, time, vector and text conversions of BattleTool at their edges: rounding
 * ties, overflow, NaN, null, and empty or malformed text. Most cases are theories that pass one
 * input and compare the exact result. Tests that expect a log entry open a TestScope first and
 * search its log after the call. The random test instead supplies fixed draws, so its outcome can
 * be worked out by hand.
 */
using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BattleToolTests
{
    /// <summary>
    /// The step is (max - min) / count, cut toward zero, and max itself is not part of the result.
    /// From 10 to 0 in 4 the step is -10 / 4 = -2, giving 10, 8, 6, 4. The last case needs a
    /// difference wider than int: 4294967295 / 2 = 2147483647, and int.MinValue plus that is -1. A
    /// count of 0 gives an empty result without a division.
    /// </summary>
    [Theory]
    [InlineData(-30, 30, 4, new[] { -30, -15, 0, 15 })]
    [InlineData(0, 10, 3, new[] { 0, 3, 6 })]
    [InlineData(10, 0, 4, new[] { 10, 8, 6, 4 })]
    [InlineData(0, 10, 0, new int[0])]
    [InlineData(int.MinValue, int.MaxValue, 2, new[] { int.MinValue, -1 })]
    public void SplitNum_steps_by_the_integer_quotient(int min, int max, int count, int[] expected)
    {
        Assert.Equal(expected, BattleTool.SplitNum(min, max, count));
    }

    [Fact]
    public void SplitNum_refuses_a_negative_count()
    {
        using var s = new TestScope();
        Assert.Empty(BattleTool.SplitNum(0, 10, -2));
        Assert.True(s.Logged(LogKind.Error, "negative"));
    }

    /// <summary>
    /// A negative angle is raised by 360, so -90 becomes 270, while 370 stays as it is: the result
    /// is not limited to one turn.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(370f, 370f)]
    [InlineData(0f, 0f)]
    [InlineData(-360f, 0f)]
    public void StanardAngle_moves_only_negative_angles(float angle, float expected)
    {
        Assert.Equal(expected, BattleTool.StanardAngle(angle));
    }

    /// <summary>
    /// The result is in milliseconds but a multiple of 1000. Ties go to the even second: 1.5 s and
    /// 2.5 s both give 2000, and 3.5 s gives 4000.
    /// </summary>
    [Theory]
    [InlineData(1500, 2000)]
    [InlineData(2500, 2000)]
    [InlineData(3500, 4000)]
    [InlineData(400, 0)]
    [InlineData(1600, 2000)]
    public void Time_stamps_count_whole_seconds_rounded_half_to_even(int milliseconds, long expected)
    {
        Assert.Equal(expected, BattleTool.GetTimeStamp(DateTime.UnixEpoch.AddMilliseconds(milliseconds)));
    }

    /// <summary>
    /// A plain cast would turn -2.5 into -2 and give no dependable value for NaN or numbers outside
    /// the int range, so these cases pin the floor, the two limits and 0 for NaN.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(-2.5f, -3)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.NaN, 0)]
    public void FloorToInt_rounds_down_and_saturates(float f, int expected)
    {
        Assert.Equal(expected, BattleTool.FloorToInt(f));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true ties: the first goes down to 0.12 and
    /// the second up to 0.38, each to an even last digit.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12)]
    [InlineData(0.375f, 0.38)]
    [InlineData(2.5f, 2.5)]
    public void ToDouble_rounds_to_two_decimals_half_to_even(float f, double expected)
    {
        Assert.Equal(expected, BattleTool.ToDouble(f));
    }

    [Fact]
    public void Geometry_helpers()
    {
        // The sign follows the cross product seen along the third argument: X cross Z is -Y, hence
        // -90 about Y, and swapping the two vectors flips it.
        Assert.Equal(-90f, BattleTool.AngleSigned(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(90f, BattleTool.AngleSigned(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        // A quadratic Bezier curve at 0.5 weighs its points 1/4, 1/2, 1/4, so x is 0 + 1 + 1 = 2
        // and y is 0 + 2 + 0 = 2. At 1 only the end point counts.
        Vector3 mid = BattleTool.beiSaier(new Vector3(0, 0, 0), new Vector3(2, 4, 0), new Vector3(4, 0, 0), 0.5f);
        Assert.Equal(new Vector3(2, 2, 0), mid);
        Assert.Equal(new Vector3(4, 0, 0), BattleTool.beiSaier(Vector3.Zero, Vector3.One, new Vector3(4, 0, 0), 1f));
    }

    /// <summary>
    /// The draw has to be strictly below the probability: 0.3 passes 0.5, but 0.5 does not, and 0.0
    /// does not pass 0. Probability 0 therefore never succeeds.
    /// </summary>
    [Fact]
    public void RandomTrue_compares_one_draw_with_the_probability()
    {
        using var draws = new Draws(0.3, 0.5, 0.0);
        Assert.True(BattleTool.RandomTrue(0.5f));
        Assert.False(BattleTool.RandomTrue(0.5f));
        Assert.False(BattleTool.RandomTrue(0f));
        // Three calls use three draws, so even a probability of 0 takes one and later draws keep
        // their place in the sequence.
        Assert.Equal(3, draws.Count);
    }

    /// <summary>
    /// The flag says whether the text is wrapped in parentheses. Null and empty texts give the zero
    /// vector, and an unreadable or missing third part gives 0 for that component alone.
    /// </summary>
    [Theory]
    [InlineData("(1;2;3)", true, 1f, 2f, 3f)]
    [InlineData("1;2;3", false, 1f, 2f, 3f)]
    [InlineData("(0;1.5;-2)", true, 0f, 1.5f, -2f)]
    [InlineData("", true, 0f, 0f, 0f)]
    [InlineData(null, false, 0f, 0f, 0f)]
    [InlineData("(1;x;3)", true, 1f, 0f, 3f)]
    [InlineData("(1;2)", true, 1f, 2f, 0f)]
    public void Vectors_are_read_from_semicolon_texts(string text, bool separators, float x, float y, float z)
    {
        using var s = new TestScope();
        Assert.Equal(new Vector3(x, y, z), BattleTool.ToVector3(text, separators));
        // The comma reader must agree with the semicolon reader on the same text; the
        // null-conditional call keeps the null case null.
        Assert.Equal(new Vector3(x, y, z), BattleTool.CommaToVector3(text?.Replace(';', ','), separators));
    }

    /// <summary>
    /// Two parts are enough, but one is not. The second case has three numbers yet fails, because
    /// the flag promises parentheses that the text lacks.
    /// </summary>
    [Theory]
    [InlineData("(1)", true)]
    [InlineData("1;2;3", true)]
    [InlineData("1", false)]
    public void A_vector_text_with_too_few_parts_gives_zero_and_an_error(string text, bool separators)
    {
        using var s = new TestScope();
        Assert.Equal(Vector3.Zero, BattleTool.ToVector3(text, separators));
        Assert.True(s.Logged(LogKind.Error, "too few parts"));
    }

    [Theory]
    [InlineData("[1,2,3]", new[] { 1, 2, 3 })]
    [InlineData("[ 4 , -5 ]", new[] { 4, -5 })]
    [InlineData("[7]", new[] { 7 })]
    public void Integer_lists_are_read_from_JSON_array_texts(string text, int[] expected)
    {
        Assert.Equal(expected, BattleTool.splitStringToNum(text));
    }

    /// <summary>
    /// Null, empty text and an empty array are ordinary ways of saying "no numbers" and log
    /// nothing. Anything else that is not a flat array of integers gives null as well, with an
    /// error that quotes the text.
    /// </summary>
    [Theory]
    [InlineData("[]", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("nope", "战报异常JSON: nope 原因")]
    [InlineData("5", "战报异常JSON: 5 原因")]
    [InlineData("[[1,2]]", "[[1,2]]")]
    [InlineData("[1.5]", "[1.5]")]
    [InlineData("[\"a\"]", "[\"a\"]")]
    public void Unreadable_integer_lists_give_none(string text, string error)
    {
        using var s = new TestScope();
        Assert.Null(BattleTool.splitStringToNum(text));
        if (error is null) Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
        else Assert.True(s.Logged(LogKind.Error, error));
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("\"0\"", false)]
    [InlineData("\"false\"", false)]
    [InlineData("\"FALSE\"", false)]
    [InlineData("\"yes\"", true)]
    [InlineData("2", true)]
    public void ToBool_of_a_JSON_value_is_true_unless_zero_or_false(string json, bool expected)
    {
        using JsonDocument d = JsonDocument.Parse(json);
        Assert.Equal(expected, BattleTool.ToBool(d.RootElement));
    }

    /// <summary>
    /// Stricter than the JSON overload: there the number 1 is true, here the text "1" is false.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ToBool_of_a_text_is_true_only_for_true(string text, bool expected)
    {
        Assert.Equal(expected, BattleTool.ToBool(text));
        Assert.True(BattleTool.ToBool(-1));
        Assert.False(BattleTool.ToBool(0));
    }

    /// <summary>
    /// "1e40" and "-3.5e38" are proper numbers but lie outside the float range of about 3.4e38, so
    /// they are refused like NaN and the infinities.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    [InlineData("-3.5e38")]
    public void A_number_text_that_is_not_finite_as_a_float_gives_zero_with_a_logged_error(string text)
    {
        using var s = new TestScope();
        Assert.Equal(0f, BattleTool.ToFloat(text));
        using JsonDocument d = JsonDocument.Parse($"[\"{text}\"]");
        Assert.Equal(0f, BattleTool.ToFloat(d.RootElement[0]));
        // Only the bad component falls back to 0; its neighbours are still read.
        Assert.Equal(new Vector3(1f, 0f, 3f), BattleTool.ToVector3($"(1;{text};3)", true));
        // One error from each of the three ways of reading: text, JSON value and vector component.
        Assert.Equal(3, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains($"holds \"{text}\", not a finite number")));
        // the largest float still reads
        Assert.Equal(float.MaxValue, BattleTool.ToFloat("3.4028235e38"));
    }

    /// <summary>
    /// The results are the same on both channels; only the Info entries depend on the channel,
    /// appearing for 1000 and not for 0.
    /// </summary>
    [Theory]
    [InlineData(1000, true)]
    [InlineData(0, false)]
    public void Unreadable_numbers_give_zero_and_a_test_build_log(int channel, bool logged)
    {
        using var s = new TestScope();
        SDKManager.currentChannel = channel;
        Assert.Equal(0, BattleTool.ToInt32("abc"));
        // The comma is not taken as a decimal or grouping mark, so the text gives neither 1.5 nor
        // 15.
        Assert.Equal(0f, BattleTool.ToFloat("1,5"));
        using JsonDocument d = JsonDocument.Parse("[\"12x\", 3.5, 9000000000, \"12\", -7]");
        JsonElement[] v = d.RootElement.EnumerateArray().ToArray();
        Assert.Equal(0L, BattleTool.ToInt64(v[0]));
        Assert.Equal(0, BattleTool.ToInt32(v[1]));
        Assert.Equal(3.5f, BattleTool.ToFloat(v[1]));
        Assert.Equal(9000000000L, BattleTool.ToInt64(v[2]));
        // 9000000000 exceeds the int maximum of 2147483647 and gives 0, not a wrapped or clamped
        // value, while the long reader above keeps it.
        Assert.Equal(0, BattleTool.ToInt32(v[2]));
        Assert.Equal(12, BattleTool.ToInt32(v[3]));
        Assert.Equal(-7, BattleTool.ToInt32(v[4]));
        Assert.Equal(logged, s.Logged(LogKind.Info, "value:abc can not convert to int"));
        Assert.Equal(logged, s.Logged(LogKind.Info, "value:1,5 can not convert to float"));
        Assert.Equal(logged, s.Logged(LogKind.Info, "value:12x can not convert to long"));
    }
}
