using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// The game's music and sound effects, synthesised: a harbour theme for the start screen and a battle theme,
/// both seamless loops; interface sounds of the "Main" package beside its click; and the battle's gun and skill
/// sounds (its hit is the battle content's). Mono, 16-bit, 22050 Hz: small files, and nothing here needs more.
/// </summary>
public static class MusicContent
{
    public const int Rate = 22050;

    public const string HarbourTheme = "Sounds/Music/Harbour.wav";
    public const string BattleTheme = "Sounds/Music/Battle.wav";

    public static void WriteAll(string content, Output o)
    {
        void Put(string rel, float[] samples) => o.Write(Path.Combine(content, rel), WavCodec.Encode16(samples, 1, Rate));
        Put(HarbourTheme, Harbour());
        Put(BattleTheme, Battle());
        Put("Sounds/Battle/Cannon.wav", Cannon());
        Put("Sounds/Battle/Skill.wav", Skill());
        Put("UI/Main_res/confirm.wav", Chime(new[] { 0, 4, 7 }, 0.07f, 0.9f));
        Put("UI/Main_res/victory.wav", Chime(new[] { 0, 4, 7, 12, 7, 12 }, 0.14f, 1.6f));
        Put("UI/Main_res/defeat.wav", Chime(new[] { 7, 3, 0, -5 }, 0.22f, 1.6f));
    }

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    // note names in semitones from A4, enough for the two tunes
    private const int C3 = -21, D3 = -19, E3 = -17, F3 = -16, G3 = -14, A3 = -12, C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, C5 = 3, D5 = 5;
    private const int D2 = -31, F2 = -28, G2 = -26, A2 = -24, C2 = -33;

    /// <summary>The harbour theme: a plucked tune in D over an easy bass, 8 bars at 100 beats a minute.</summary>
    private static float[] Harbour()
    {
        const float beat = 0.6f;
        var tune = new (int note, float beats)[]
        {
            (D4, 1), (F4, 1), (A4, 2),  (G4, 1), (F4, .5f), (E4, .5f), (D4, 2),
            (C4, 1), (E4, 1), (G4, 1), (A4, 1),  (F4, 1), (E4, 1), (D4, 2),
            (A4, 1), (C5, 1), (D5, 2),  (C5, 1), (A4, .5f), (G4, .5f), (F4, 2),
            (E4, 1), (G4, 1), (F4, 1), (E4, 1),  (D4, 4),
        };
        int[] roots = { D2, G2, C2 + 12, D2, F2, C2 + 12, A2, D2 };
        var mix = new Loop(32 * beat);
        float t = 0f;
        foreach (var (note, beats) in tune)
        {
            mix.Add(t, Pluck(Note(note), beats * beat + 0.6f, 0.35f, seed: note + 100));
            t += beats * beat;
        }
        for (int bar = 0; bar < roots.Length; bar++)
            for (int b = 0; b < 4; b++)
            {
                // the root on the strong beats, the fifth between
                int n = b % 2 == 0 ? roots[bar] : roots[bar] + 7;
                mix.Add((bar * 4 + b) * beat, Bass(Note(n), beat * 0.95f, 0.22f));
            }
        return mix.Finish(0.8f);
    }

    /// <summary>The battle theme: drums, a driving bass and a horn line, 8 bars at 140 beats a minute.</summary>
    private static float[] Battle()
    {
        const float beat = 60f / 140f;
        var mix = new Loop(32 * beat);
        int[] ostinato = { D2, D2, F2, D2, G2, D2, A2, G2 };
        for (int bar = 0; bar < 8; bar++)
        {
            int lift = bar >= 4 && bar < 6 ? 5 : 0;
            for (int e = 0; e < 8; e++)
                mix.Add((bar * 4 + e * 0.5f) * beat, Bass(Note(ostinato[e] + lift), beat * 0.45f, 0.2f));
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                if (b % 2 == 0) mix.Add(at, Kick(0.55f));
                else mix.Add(at, Snare(0.3f, seed: bar * 4 + b));
                mix.Add(at + beat * 0.5f, Snare(0.07f, seed: 50 + bar * 4 + b, length: 0.05f));
            }
        }
        var horn = new (int note, float beats)[]
        {
            (D4, 1.5f), (A3, .5f), (D4, 1), (F4, 1),  (E4, 1.5f), (C4, .5f), (A3, 2),
            (D4, 1.5f), (A3, .5f), (D4, 1), (G4, 1),  (F4, 3), (E4, 1),
            (G4, 1.5f), (F4, .5f), (E4, 1), (D4, 1),  (C4, 1.5f), (D4, .5f), (E4, 2),
            (F4, 1), (E4, 1), (D4, 1), (C4, 1),  (D4, 4),
        };
        float t = 0f;
        foreach (var (note, beats) in horn)
        {
            mix.Add(t, Horn(Note(note), beats * beat * 0.92f, 0.16f));
            t += beats * beat;
        }
        return mix.Finish(0.85f);
    }

    /// <summary>A gun: a low thump under a burst of noise that rumbles away.</summary>
    private static float[] Cannon()
    {
        int n = (int)(Rate * 1.1f);
        var s = new float[n];
        var noise = new Noise(7);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float thump = MathF.Sin(MathF.Tau * (40f + 80f * MathF.Exp(-t * 20f)) * t) * MathF.Exp(-t * 7f);
            low += (noise.Next() - low) * 0.08f;
            s[i] = (0.7f * thump + 1.6f * low * MathF.Exp(-t * 4f)) * MathF.Min(1f, t * 3000f);
        }
        return Normalise(s, 0.9f);
    }

    /// <summary>A skill's call: a rising sweep that opens into a bright chord.</summary>
    private static float[] Skill()
    {
        int n = (int)(Rate * 1.2f);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = 300f + 900f * MathF.Min(1f, t / 0.35f);
            phase += MathF.Tau * f / Rate;
            float sweep = MathF.Sin(phase) * MathF.Exp(-MathF.Max(0f, t - 0.3f) * 8f) * MathF.Min(1f, t * 20f);
            float chord = 0f;
            if (t > 0.3f)
                foreach (int k in new[] { 0, 4, 7, 12 })
                    chord += MathF.Sin(MathF.Tau * Note(k + 3) * t) * MathF.Exp(-(t - 0.3f) * 3.5f);
            s[i] = 0.4f * sweep + 0.2f * chord * MathF.Min(1f, (t - 0.3f) * 80f);
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>Bell-like notes one after another, semitones from C5.</summary>
    private static float[] Chime(int[] notes, float step, float seconds)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Note(notes[k] + 3);
            int start = (int)(k * step * Rate);
            for (int i = start; i < n; i++)
            {
                float t = (float)(i - start) / Rate;
                s[i] += (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2f * f * t)) * MathF.Exp(-t * 5f) * MathF.Min(1f, t * 600f);
            }
        }
        return Normalise(s, 0.7f);
    }

    // ---- voices ----

    /// <summary>A plucked string (Karplus-Strong): a noise burst in a delay line that loses its highs.</summary>
    private static float[] Pluck(float freq, float seconds, float gain, int seed)
    {
        int n = (int)(Rate * seconds), period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        var noise = new Noise(seed);
        for (int i = 0; i < period; i++) line[i] = noise.Next();
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            int j = i % period;
            float v = line[j];
            line[j] = 0.5f * (v + line[(j + 1) % period]) * 0.996f;
            // fade the tail so notes end without a click
            float tail = MathF.Min(1f, (n - i) / (0.05f * Rate));
            s[i] = v * gain * tail;
        }
        return s;
    }

    private static float[] Bass(float freq, float seconds, float gain)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3f) * MathF.Min(1f, (n - i) / (0.02f * Rate));
            s[i] = gain * env * (MathF.Sin(MathF.Tau * freq * t) + 0.25f * MathF.Sin(MathF.Tau * 2f * freq * t));
        }
        return s;
    }

    /// <summary>A horn: odd harmonics that swell in, with a little vibrato.</summary>
    private static float[] Horn(float freq, float seconds, float gain)
    {
        int n = (int)(Rate * seconds);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += MathF.Tau * freq * (1f + 0.004f * MathF.Sin(MathF.Tau * 5f * t)) / Rate;
            float env = MathF.Min(1f, t * 25f) * MathF.Min(1f, (n - i) / (0.04f * Rate));
            s[i] = gain * env * (MathF.Sin(phase) + 0.35f * MathF.Sin(3f * phase) + 0.15f * MathF.Sin(5f * phase));
        }
        return s;
    }

    private static float[] Kick(float gain)
    {
        int n = (int)(Rate * 0.3f);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += MathF.Tau * (50f + 110f * MathF.Exp(-t * 30f)) / Rate;
            s[i] = gain * MathF.Sin(phase) * MathF.Exp(-t * 12f);
        }
        return s;
    }

    private static float[] Snare(float gain, int seed, float length = 0.18f)
    {
        int n = (int)(Rate * length);
        var s = new float[n];
        var noise = new Noise(seed);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            s[i] = gain * (noise.Next() * 0.8f + 0.3f * MathF.Sin(MathF.Tau * 190f * t)) * MathF.Exp(-t * 22f);
        }
        return s;
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>A mix buffer whose voices that run past the end come round to its start, so it loops without a seam.</summary>
    private sealed class Loop
    {
        private readonly float[] _mix;

        public Loop(float seconds) => _mix = new float[(int)(seconds * Rate)];

        public void Add(float at, float[] voice)
        {
            int start = (int)(at * Rate);
            for (int i = 0; i < voice.Length; i++) _mix[(start + i) % _mix.Length] += voice[i];
        }

        public float[] Finish(float peak) => Normalise(_mix, peak);
    }

    /// <summary>A small seeded noise source (xorshift), so the sounds are the same on every build.</summary>
    private sealed class Noise
    {
        private uint _state;

        public Noise(int seed) => _state = (uint)seed * 2654435761u + 12345u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
