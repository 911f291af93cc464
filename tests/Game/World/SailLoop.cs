using System.Numerics;

namespace Tidewright.Game.Tests;

/// <summary>
/// A closed loop of 33 km across the sea world, in real coordinates: south of 荒角's island, across
/// 黑帆's and along 古泊's. The streaming soak test sails it, and so does the long-sail benchmark.
/// </summary>
public static class SailLoop
{
    public static readonly Vector2[] Corners = { new(4000, -2000), new(16000, -2000), new(16000, 2500), new(4000, 2500) };

    public static float Length
    {
        get
        {
            float length = 0f;
            for (int i = 0; i < Corners.Length; i++) length += Vector2.Distance(Corners[i], Corners[(i + 1) % Corners.Length]);
            return length;
        }
    }

    /// <summary>The point that many units along the loop, round and round.</summary>
    public static Vector2 Along(float units)
    {
        float d = units % Length;
        for (int i = 0; ; i = (i + 1) % Corners.Length)
        {
            Vector2 a = Corners[i], b = Corners[(i + 1) % Corners.Length];
            float leg = Vector2.Distance(a, b);
            if (d <= leg) return a + (b - a) * (d / leg);
            d -= leg;
        }
    }
}
