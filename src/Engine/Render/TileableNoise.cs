namespace Tidewright.Engine;

/// <summary>Octaves of smoothed lattice noise that wrap at the edge of a square, for textures that tile.</summary>
internal static class TileableNoise
{
    /// <summary>Adds, for each octave, noise of <c>cells[o]</c> lattice cells across times <c>weights[o]</c>.</summary>
    public static void Add(float[] into, int size, Random rng, int[] cells, float[] weights)
    {
        for (int o = 0; o < cells.Length; o++)
        {
            int n = cells[o];
            var lattice = new float[n * n];
            for (int k = 0; k < lattice.Length; k++) lattice[k] = (float)rng.NextDouble();
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float fx = (float)x * n / size, fy = (float)y * n / size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                    float a = lattice[y0 % n * n + x0 % n], b = lattice[y0 % n * n + (x0 + 1) % n];
                    float c = lattice[(y0 + 1) % n * n + x0 % n], d = lattice[(y0 + 1) % n * n + (x0 + 1) % n];
                    into[y * size + x] += weights[o] * (a + (b - a) * tx + (c - a + (a - b - c + d) * tx) * ty);
                }
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
