using System.Numerics;

namespace Tidewright.Engine;

/// <summary>One Gerstner wave of a wave set, before the ocean's settings scale it.</summary>
/// <param name="directionDegrees">the heading it travels towards, clockwise from +Z seen from above</param>
/// <param name="wavelength">crest to crest, in world units</param>
/// <param name="amplitude">crest height above the rest level</param>
/// <param name="steepness">0..1: how far the surface leans towards the crests (the sideways motion)</param>
public readonly record struct GerstnerWave(float directionDegrees, float wavelength, float amplitude, float steepness);

/// <summary>
/// The sea's waves as a sum of Gerstner waves, held as the per-wave constants that both the ocean's vertex shader
/// and the CPU queries read: the shader gets <see cref="DirK"/>, <see cref="Shape"/>, <see cref="Fade"/> and the
/// wave time as uniforms and runs <see cref="Glsl"/>; <see cref="Displacement"/> is the same sum, term for term
/// and in the same order, so a ship set to a queried height sits on the drawn water.
/// </summary>
public sealed class OceanWaveField
{
    /// <summary>The shader's array size; a set with fewer waves leaves the rest at zero amplitude.</summary>
    public const int MaxWaves = 8;

    /// <summary>Wave time repeats after this many seconds: every wave's frequency is a whole multiple of its
    /// inverse, so the time handed to the shader stays small and exact however long the game runs.</summary>
    public const double RepeatPeriod = 600.0;

    public const float Gravity = 9.81f;

    /// <summary>The sideways lean is bounded so that no crest folds over itself and the surface can be inverted.</summary>
    public const float MaxTotalLean = 0.9f;

    /// <summary>The default sea: a long swell with shorter waves across it.</summary>
    public static readonly GerstnerWave[] DefaultWaves =
    {
        new(0f, 40f, 0.9f, 0.55f),
        new(28f, 29f, 0.6f, 0.6f),
        new(-33f, 21f, 0.42f, 0.65f),
        new(61f, 15f, 0.28f, 0.7f),
        new(-57f, 12f, 0.2f, 0.7f),
        new(12f, 10f, 0.14f, 0.75f),
    };

    /// <summary>Per wave: travel direction x and z, wave number k, angular frequency.</summary>
    public readonly Vector4[] DirK = new Vector4[MaxWaves];

    /// <summary>Per wave: height amplitude, sideways amplitude, 0, 0.</summary>
    public readonly Vector4[] Shape = new Vector4[MaxWaves];

    /// <summary>Centre x and z, and the distances from it where the waves start and finish fading to calm water.</summary>
    public Vector4 Fade = new(0f, 0f, 1e6f, 2e6f);

    public int Count { get; private set; }

    /// <summary>Whether any wave moves the surface sideways.</summary>
    public bool IsChoppy { get; private set; }

    /// <summary>
    /// Scales the wave set by the ocean's settings: <paramref name="scale"/> the heights, <paramref name="choppy"/>
    /// the sideways lean (0 for none), <paramref name="distance"/> the wavelengths (and with them the heights, so the
    /// shape stays). Frequencies follow deep water, rounded to whole cycles of <see cref="RepeatPeriod"/>.
    /// </summary>
    public void Configure(ReadOnlySpan<GerstnerWave> waves, float scale, float choppy, float distance)
    {
        if (waves.Length > MaxWaves) Log.Warning($"Ocean waves: only the first {MaxWaves} of {waves.Length} are used");
        Count = Math.Min(waves.Length, MaxWaves);
        scale = Finite(scale, 0f);
        choppy = MathF.Max(0f, Finite(choppy, 0f));
        distance = MathF.Max(0.01f, Finite(distance, 1f));
        float lean = 0f;
        for (int i = 0; i < MaxWaves; i++)
        {
            if (i >= Count) { DirK[i] = Vector4.Zero; Shape[i] = Vector4.Zero; continue; }
            GerstnerWave w = waves[i];
            float rad = w.directionDegrees * Mathf.Deg2Rad;
            float length = MathF.Max(0.01f, w.wavelength * distance);
            float k = 2f * MathF.PI / length;
            double cycles = Math.Max(1.0, Math.Round(Math.Sqrt(Gravity * k) * RepeatPeriod / (2.0 * Math.PI)));
            float omega = (float)(cycles * 2.0 * Math.PI / RepeatPeriod);
            float a = w.amplitude * distance * scale;
            float side = Mathf.Clamp01(w.steepness) * choppy * MathF.Abs(a);
            DirK[i] = new Vector4(MathF.Sin(rad), MathF.Cos(rad), k, omega);
            Shape[i] = new Vector4(a, side, 0f, 0f);
            lean += k * side;
        }
        if (lean > MaxTotalLean)
        {
            float f = MaxTotalLean / lean;
            for (int i = 0; i < Count; i++) Shape[i].Y *= f;
        }
        IsChoppy = false;
        for (int i = 0; i < Count; i++) IsChoppy |= Shape[i].Y > 0f;
    }

    /// <summary>Waves at full height within <paramref name="start"/> of the centre, calm from <paramref name="end"/> on.</summary>
    public void SetFade(float centreX, float centreZ, float start, float end)
    {
        end = MathF.Max(end, 1f);
        Fade = new Vector4(centreX, centreZ, Mathf.Clamp(start, 0f, end - 0.5f), end);
    }

    /// <summary>The wave time of a moment: seconds of wave motion, brought into one repeat period.</summary>
    public static float WrapTime(double seconds)
    {
        double t = seconds % RepeatPeriod;
        if (t < 0) t += RepeatPeriod;
        return (float)t;
    }

    /// <summary>Where the surface point resting at (x, z) has moved at wave time t: sideways x, up, sideways z.</summary>
    public Vector3 Displacement(float x, float z, float t)
    {
        float ox = 0f, oy = 0f, oz = 0f;
        for (int i = 0; i < Count; i++)
        {
            Vector4 d = DirK[i];
            Vector4 s = Shape[i];
            float phase = d.Z * (d.X * x + d.Y * z) - d.W * t;
            (float sn, float cs) = MathF.SinCos(phase);
            ox += s.Y * d.X * cs;
            oz += s.Y * d.Y * cs;
            oy += s.X * sn;
        }
        float f = FadeAt(x, z);
        return new Vector3(ox * f, oy * f, oz * f);
    }

    /// <summary>How much of the waves is left at (x, z): 1 near the centre, 0 in the calm far water.</summary>
    public float FadeAt(float x, float z)
    {
        float dx = x - Fade.X, dz = z - Fade.Y;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        float u = Mathf.Clamp01((dist - Fade.Z) / (Fade.W - Fade.Z));
        return 1f - u * u * (3f - 2f * u);
    }

    /// <summary>
    /// The rest point whose displaced position lies over the world point (x, z): Newton steps on the sideways
    /// displacement (a contraction, since the lean is bounded). False when it does not settle within the steps.
    /// </summary>
    public bool InvertSideways(float x, float z, float t, out float restX, out float restZ)
    {
        restX = x;
        restZ = z;
        if (!IsChoppy) return true;
        for (int step = 0; step < 8; step++)
        {
            // the sideways displacement and its Jacobian in one pass (the fade's slope left out: it changes
            // over hundreds of units)
            float dx = 0f, dz = 0f, jxx = 1f, jxz = 0f, jzz = 1f;
            for (int i = 0; i < Count; i++)
            {
                Vector4 dk = DirK[i];
                float side = Shape[i].Y;
                (float sn, float cs) = MathF.SinCos(dk.Z * (dk.X * restX + dk.Y * restZ) - dk.W * t);
                dx += side * dk.X * cs;
                dz += side * dk.Y * cs;
                float q = side * dk.Z * sn;
                jxx -= q * dk.X * dk.X;
                jxz -= q * dk.X * dk.Y;
                jzz -= q * dk.Y * dk.Y;
            }
            float fade = FadeAt(restX, restZ);
            float fx = restX + dx * fade - x, fz = restZ + dz * fade - z;
            if (fx * fx + fz * fz < 1e-8f) return true;
            jxx = 1f + (jxx - 1f) * fade;
            jxz *= fade;
            jzz = 1f + (jzz - 1f) * fade;
            float det = jxx * jzz - jxz * jxz;
            if (MathF.Abs(det) < 1e-6f) { restX -= fx; restZ -= fz; continue; }
            restX -= (jzz * fx - jxz * fz) / det;
            restZ -= (jxx * fz - jxz * fx) / det;
        }
        Vector3 last = Displacement(restX, restZ, t);
        float ex = restX + last.X - x, ez = restZ + last.Z - z;
        return ex * ex + ez * ez < 1e-4f;
    }

    /// <summary>
    /// With x already a rest x, the rest z whose displaced position lies at <paramref name="z"/> (Newton steps along
    /// z only). False when it does not settle.
    /// </summary>
    public bool SolveRestZ(float restX, float z, float t, out float restZ)
    {
        restZ = z;
        if (!IsChoppy) return true;
        for (int step = 0; step < 8; step++)
        {
            float dz = 0f, slope = 0f;
            for (int i = 0; i < Count; i++)
            {
                Vector4 dk = DirK[i];
                float side = Shape[i].Y;
                (float sn, float cs) = MathF.SinCos(dk.Z * (dk.X * restX + dk.Y * restZ) - dk.W * t);
                dz += side * dk.Y * cs;
                slope -= side * dk.Z * dk.Y * dk.Y * sn;
            }
            float fade = FadeAt(restX, restZ);
            float f = restZ + dz * fade - z;
            if (MathF.Abs(f) < 1e-4f) return true;
            float d = 1f + slope * fade;
            restZ -= MathF.Abs(d) < 1e-6f ? f : f / d;
        }
        return MathF.Abs(restZ + Displacement(restX, restZ, t).Z - z) < 1e-2f;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// The shader side of <see cref="Displacement"/>, included by the ocean's shaders as
    /// <c>#include "OceanWaves"</c>. Keep the two in step: same terms, same order.
    /// </summary>
    public static readonly string Glsl = $$"""
        #define WAVE_COUNT {{MaxWaves}}
        uniform vec4 _WaveDirK[WAVE_COUNT];
        uniform vec4 _WaveShape[WAVE_COUNT];
        uniform vec4 _WaveFade;
        uniform float _WaveTime;

        float OceanFade(vec2 p)
        {
            float dist = length(p - _WaveFade.xy);
            float u = clamp((dist - _WaveFade.z) / (_WaveFade.w - _WaveFade.z), 0.0, 1.0);
            return 1.0 - u * u * (3.0 - 2.0 * u);
        }

        // displacement of the rest point p (world x, z); slope gets the height's x and z derivatives,
        // squeeze how much the sideways motion bunches the surface (crest foam)
        vec3 OceanDisplace(vec2 p, out vec2 slope, out float squeeze)
        {
            vec3 o = vec3(0.0);
            slope = vec2(0.0);
            squeeze = 0.0;
            for (int i = 0; i < WAVE_COUNT; i++)
            {
                vec4 d = _WaveDirK[i];
                vec4 s = _WaveShape[i];
                float phase = d.z * (d.x * p.x + d.y * p.y) - d.w * _WaveTime;
                float sn = sin(phase);
                float cs = cos(phase);
                o.x += s.y * d.x * cs;
                o.z += s.y * d.y * cs;
                o.y += s.x * sn;
                slope += s.x * d.z * cs * d.xy;
                squeeze += s.y * d.z * sn;
            }
            float f = OceanFade(p);
            slope *= f;
            squeeze *= f;
            return o * f;
        }
        """;
}
