/*
 * Compares the points from AutoSail.SmoothPath and the Bezier constructor with coordinates worked
 * out by hand. Routes go in at height 0, and Same checks the number of points before their places.
 * The bool argument chooses between cuts at an even distance and repeated halving of the legs. The
 * scope sets SDKManager.currentChannel back after the one test that raises it to get a warning
 * logged.
 */
using System.Numerics;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Smoothing a route and sampling Bézier curves.</summary>
public sealed class SmoothPathTests : IDisposable
{
    private readonly TestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static Vector3 V(float x, float z) => new(x, 0, z);

    private static void Same(Vector3[] expected, Vector3[] actual)
    {
        Assert.True(expected.Length == actual.Length, $"{expected.Length} points expected, got {string.Join(" ", actual)}");
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"point {i}: {expected[i]} expected, got {actual[i]}");
    }

    [Fact]
    public void The_worked_examples()
    {
        // 10 holds two whole pieces of 4, so the leg is cut into two equal pieces of 5.
        Same(new[] { V(0, 0), V(5, 0), V(10, 0) }, AutoSail.SmoothPath(new[] { V(0, 0), V(10, 0) }, true, 4f, 0.5f, 2, 2));
        // One subdivision adds the middles (4, 0) and (8, 4). The corner (8, 0) then moves by 0.5
        // towards (6, 2), the middle of those neighbours, and lands on (7, 1).
        Same(new[] { V(0, 0), V(4, 0), new Vector3(7, 0, 1), V(8, 4) }, AutoSail.SmoothPath(new[] { V(0, 0), V(8, 0), V(8, 8) }, false, 200f, 0.5f, 1, 1));
    }

    [Fact]
    public void Uniform_pieces_carry_the_remainder_over_the_corners_and_end_at_the_last_point()
    {
        // legs of 10 cut every 4: 0 and 5 on the first; on the second the 2 left over shifts the cuts back
        Vector3[] p = AutoSail.SmoothPath(new[] { V(0, 0), V(10, 0), V(10, 10) }, true, 4f, 0f, 2, 2);
        Same(new[] { V(0, 0), V(5, 0), V(10, 0), V(10, 4f / 3f), V(10, 14f / 3f), V(10, 10) }, p);
        // no piece shorter than 0.005
        Assert.Equal(2001, AutoSail.SmoothPath(new[] { V(0, 0), V(10, 0) }, true, 0f, 0f, 2, 2).Length);
    }

    [Fact]
    public void One_point_comes_back_as_the_same_array_and_subdivisions_are_bounded()
    {
        Vector3[] one = { V(1, 1) };
        Assert.Same(one, AutoSail.SmoothPath(one, true, 4f, 0.5f, 2, 2));
        Vector3[] three = { V(0, 0), V(8, 0), V(8, 8) };
        // Two subdivisions give 4 pieces a leg, so 2 legs give 8 points, the route's end left out.
        Vector3[] eight = AutoSail.SmoothPath(three, false, 200f, 0f, 2, 2);
        Assert.Equal(8, eight.Length);
        Assert.DoesNotContain(V(8, 8), eight);
        // below 0 counts as 0: the corners without the last
        Same(new[] { V(0, 0), V(8, 0) }, AutoSail.SmoothPath(three, false, 200f, 0f, -3, 2));
        // far too many: the points are bounded and still lie on the route, and a test build tells of it
        SDKManager.currentChannel = 1000;
        foreach (int sub in new[] { 31, 40, int.MaxValue })
        {
            // 2 to the power of 31 overflows an int, and a C# int shift by 40 shifts only by 8.
            Vector3[] many = AutoSail.SmoothPath(three, false, 200f, 0.5f, sub, 1);
            Assert.InRange(many.Length, 2, AutoSail.MaxSmoothedPoints);
            Assert.All(many, q => Assert.True(float.IsFinite(q.X + q.Z)));
        }
        Assert.True(_scope.Logged(Tidewright.Engine.LogKind.Warning, "subdivisions"));
    }

    [Fact]
    public void Bezier_curves_are_sampled_below_t_1()
    {
        var quad = new Bezier(V(0, 0), V(4, 8), V(8, 0), 4f);
        // The samples stand at t = 0, 0.25, 0.5 and 0.75; at 0.25, x is 0.375 * 4 + 0.0625 * 8 = 2
        // and z is 0.375 * 8 = 3.
        Same(new[] { V(0, 0), V(2, 3), V(4, 4), V(6, 3) }, quad.vertexs.ToArray());
        Assert.Empty(new Bezier(V(0, 0), V(4, 8), V(8, 0), 0f).vertexs);
        Assert.Empty(new Bezier(V(0, 0), V(4, 8), V(8, 0), float.NaN).vertexs);
        var cubic = new Bezier(V(0, 0), V(0, 3), V(3, 3), V(3, 0), 2f);
        Same(new[] { V(0, 0), V(1.5f, 2.25f) }, cubic.vertexs.ToArray());
        // Steps of 1 / 2.5 give t = 0, 0.4 and 0.8; the next, 1.2, is past the end.
        Assert.Equal(3, new Bezier(V(0, 0), V(1, 1), V(2, 0), 2.5f).vertexs.Count);
    }
}
