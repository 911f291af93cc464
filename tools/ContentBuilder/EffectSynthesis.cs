/*
 * Draws the particle textures and synthesises the effect sounds from formulas. Each texture method
 * hands a brightness function of u and v to Image, which samples it once per pixel and encodes a
 * PNG. Each sound method fills an array sample by sample and ends with Normalise, which sets the
 * peak level. The randomness comes from a seeded hash or a seeded Random, so the same arguments
 * give the same result.
 */
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>Particle textures: white shapes whose alpha and brightness the particle colours tint.</summary>
public static class EffectTextures
{
    private static byte[] Image(int w, int h, Func<float, float, float> alpha)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // centre of the pixel in -1..1
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                // Shapes may return more than 1, so the clamp keeps the value within a byte.
                // Colour is then set equal to alpha, which lets a shape fade to black as well as
                // to transparent.
                byte a = (byte)MathF.Round(Math.Clamp(alpha(u, v), 0f, 1f) * 255f);
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = a;
                px[i + 3] = a;
            }
        return PngCodec.Encode(w, h, px);
    }

    /// <summary>
    /// The distance is 1 at the middle of an edge and about 1.41 in a corner. Soft and Smoke cut 1
    /// - R at zero before Pow, since squaring a negative would light the corners and a power of 1.5
    /// would give NaN.
    /// </summary>
    private static float R(float u, float v) => MathF.Sqrt(u * u + v * v);

    /// <summary>A soft round glow.</summary>
    public static byte[] Soft(int size) => Image(size, size, (u, v) => MathF.Pow(MathF.Max(0f, 1f - R(u, v)), 2f));

    /// <summary>A bright point with four rays.</summary>
    public static byte[] Spark(int size) => Image(size, size, (u, v) =>
    {
        float r = R(u, v);
        float rays = MathF.Max(MathF.Max(0f, 1f - MathF.Abs(u) * 12f) * (1f - MathF.Abs(v)), MathF.Max(0f, 1f - MathF.Abs(v) * 12f) * (1f - MathF.Abs(u)));
        return MathF.Max(MathF.Pow(MathF.Max(0f, 1f - r * 2.5f), 2f), rays);
    });

    /// <summary>A ragged puff, from wrapped value noise.</summary>
    public static byte[] Smoke(int size, int seed) => Image(size, size, (u, v) =>
    {
        float n = 0.6f + 0.4f * Noise((u + 1f) * 4f, (v + 1f) * 4f, seed);
        return MathF.Pow(MathF.Max(0f, 1f - R(u, v)), 1.5f) * n;
    });

    /// <summary>A thin bright ring with a faint fill.</summary>
    public static byte[] Bubble(int size) => Image(size, size, (u, v) =>
    {
        float r = R(u, v);
        // The rim peaks at r = 0.8 and is gone at 0.7 and 0.9. Just inside the peak the fill lifts
        // the sum to about 1.12, which Image clamps.
        return MathF.Max(0f, 1f - MathF.Abs(r - 0.8f) * 10f) + (r < 0.8f ? 0.12f : 0f);
    });

    /// <summary>A net: a square mesh of cords, fading at the edges.</summary>
    public static byte[] Net(int size) => Image(size, size, (u, v) =>
    {
        float cu = MathF.Abs(MathF.Sin((u + 1f) * MathF.PI * 3f)), cv = MathF.Abs(MathF.Sin((v + 1f) * MathF.PI * 3f));
        float cord = MathF.Max(MathF.Max(0f, 1f - cu * 3f), MathF.Max(0f, 1f - cv * 3f));
        return cord * MathF.Max(0f, 1f - MathF.Max(MathF.Abs(u), MathF.Abs(v)) * 0.9f);
    });

    /// <summary>A five-pointed star.</summary>
    public static byte[] Star(int size) => Image(size, size, (u, v) =>
    {
        float a = MathF.Atan2(v, u), r = R(u, v);
        // The absolute cosine repeats every 72 degrees, which makes five points of radius 0.9 with
        // notches of 0.45 between them.
        float edge = 0.45f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3f);
        return Math.Clamp((edge - r) * 12f, 0f, 1f);
    });

    /// <summary>Bright along its middle row, fading to both edges: the ring's band across v.</summary>
    public static byte[] Band(int w, int h) => Image(w, h, (u, v) => MathF.Pow(MathF.Max(0f, 1f - MathF.Abs(v)), 1.5f));

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // The products are expected to overflow and wrap, hence unchecked. The low 16 bits
            // over 65535 give 0 to 1, both ends included.
            uint h = (uint)(x * 73856093 ^ y * 19349663 ^ seed * 83492791);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    private static float Noise(float x, float y, int seed) => ValueNoise.At(x, y, seed, Hash);
}

/// <summary>The effects' sounds, synthesised from noise and tones.</summary>
public static class EffectSounds
{
    /// <summary>A deep boom: low noise with a thud, fading over a second and a half.</summary>
    public static float[] Explosion(int rate, int seed)
    {
        var r = new Random(seed);
        int n = (int)(rate * 1.6f);
        var s = new float[n];
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            // A leaky sum of white noise: the decay on the next line keeps it bounded and leaves
            // mostly low rumble. Both factors apply per sample, so another rate changes the tone.
            low += (float)(r.NextDouble() * 2 - 1) * 0.08f;
            low *= 0.985f;
            // The phase (60 - 30t)t means a pitch of 60 - 60t Hz. That reaches zero at one second,
            // when the decay has left about 0.25 percent of the thud.
            float thud = MathF.Sin(MathF.Tau * (60f - 30f * t) * t) * MathF.Exp(-t * 6f);
            s[i] = (low * 2.2f + thud * 0.8f) * MathF.Exp(-t * 2.4f) * MathF.Min(1f, t * 400f);
        }
        return Normalise(s, 0.9f);
    }

    /// <summary>A launch: a short rising whoosh.</summary>
    public static float[] Launch(int rate, int seed)
    {
        var r = new Random(seed);
        int n = (int)(rate * 0.6f);
        var s = new float[n];
        float band = 0f, prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float white = (float)(r.NextDouble() * 2 - 1);
            // The low-pass opens from 0.05 to 0.35 over the 0.6 s, and the difference of
            // successive values removes the slow part. The half sine below starts and ends at
            // zero, so its 0.6 must match the length above.
            float k = 0.05f + 0.5f * t;
            band += (white - band) * k;
            float hi = band - prev;
            prev = band;
            s[i] = hi * MathF.Sin(MathF.PI * t / 0.6f);
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>A bright chime of the given semitones above A5, one after another.</summary>
    public static float[] Chime(int rate, int[] notes, float step)
    {
        int n = (int)(rate * (notes.Length * step + 0.9f));
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = 880f * MathF.Pow(2f, notes[k] / 12f);
            int start = (int)(k * step * rate);
            for (int i = start; i < n; i++)
            {
                float t = (float)(i - start) / rate;
                s[i] += (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t)) * MathF.Exp(-t * 5f) * MathF.Min(1f, t * 200f);
            }
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>A flare: a hiss climbing in pitch, then a pop.</summary>
    public static float[] Flare(int rate, int seed)
    {
        var r = new Random(seed);
        int n = (int)(rate * 1.1f);
        var s = new float[n];
        float band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float white = (float)(r.NextDouble() * 2 - 1);
            band += (white - band) * (0.2f + 0.6f * t);
            float hiss = (white - band) * MathF.Max(0f, 1f - t / 0.9f);
            float pop = t > 0.9f ? white * MathF.Exp(-(t - 0.9f) * 30f) : 0f;
            s[i] = hiss * 0.6f + pop;
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>A hard knock with splintering crackle.</summary>
    public static float[] Impact(int rate, int seed)
    {
        var r = new Random(seed);
        int n = (int)(rate * 0.7f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            float knock = MathF.Sin(MathF.Tau * 140f * t) * MathF.Exp(-t * 25f);
            // About 4 percent of the samples get a click. The second random number is drawn for
            // those alone, so a new threshold changes the whole sequence after it.
            float crackle = r.NextDouble() < 0.04 ? (float)(r.NextDouble() * 2 - 1) : 0f;
            s[i] = knock + crackle * MathF.Exp(-t * 5f);
        }
        return Normalise(s, 0.8f);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        // The small floor avoids a division by zero, so silence stays silent. The array is scaled
        // in place and returned.
        float max = 1e-6f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] = s[i] / max * peak;
        return s;
    }
}
