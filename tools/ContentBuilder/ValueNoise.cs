namespace Tidewright.Tools;

/// <summary>Smooth noise over a unit lattice whose corner values come from a hash; each texture keeps its own hash.</summary>
internal static class ValueNoise
{
    public static float At(float x, float y, int seed, Func<int, int, int, float> hash)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = hash(x0, y0, seed), b = hash(x0 + 1, y0, seed), c = hash(x0, y0 + 1, seed), d = hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
