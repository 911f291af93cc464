/*
 * Sounds clips by summing them, block by block, into a stereo buffer that the caller hands over.
 * Start turns a clip into a voice and adds it to the list; each Mix call then reads every running
 * voice from its fractional position, adds its samples and stores where it got to. Callers steer a
 * voice through the interface they got from Start, and a voice that was stopped or ran out leaves
 * the list during Mix. One lock guards the list and the voices' values, so control calls and
 * mixing may come from different threads.
 */
namespace Tidewright.Engine;

/// <summary>
/// Mixes voices into interleaved stereo floats for a device that pulls its output in blocks (from its own
/// thread). Clips are resampled to the output rate with linear interpolation; mono is heard on both sides.
/// </summary>
public sealed class SoftwareMixer
{
    private sealed class Voice : IAudioVoice
    {
        public SoftwareMixer owner;
        public AudioClip clip;
        public bool loop;
        public double position; // in frames of the clip
        public float gain = 1f, pitch = 1f, pan;
        public bool paused, stopped;

        public void SetParameters(float g, float p, float pn)
        {
            lock (owner._gate)
            {
                gain = g;
                pitch = p;
                pan = pn;
            }
        }

        public void SetPaused(bool value)
        {
            lock (owner._gate) paused = value;
        }

        public void Stop()
        {
            lock (owner._gate) stopped = true;
        }
    }

    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();

    public SoftwareMixer(int outputRate)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    public int VoiceCount
    {
        get { lock (_gate) return _voices.Count; }
    }

    public IAudioVoice Start(AudioClip clip, float offsetSeconds, bool loop)
    {
        // A dead or empty clip gives no voice, so MixVoice can rely on at least one frame.
        if (!EngineObject.IsAlive(clip) || clip.samples == 0) return null;
        var v = new Voice
        {
            owner = this, clip = clip, loop = loop,
            position = Math.Clamp(offsetSeconds, 0f, clip.length) * (double)clip.frequency,
        };
        // Position is counted in clip frames, not output frames: 0.5 s into a 22050 Hz clip starts
        // at frame 11025.
        lock (_gate) _voices.Add(v);
        return v;
    }

    /// <summary>Adds the voices into <paramref name="stereo"/> (left, right, left, ...); finished voices are dropped.</summary>
    public void Mix(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        lock (_gate)
        {
            // Backwards, so RemoveAt only shifts voices already visited.
            for (int i = _voices.Count - 1; i >= 0; i--)
            {
                Voice v = _voices[i];
                if (!v.stopped && !v.paused) MixVoice(v, stereo, frames);
                // Checked after mixing because MixVoice itself stops a voice that reaches its end.
                if (v.stopped) _voices.RemoveAt(i);
            }
        }
    }

    private void MixVoice(Voice v, Span<float> stereo, int frames)
    {
        ReadOnlySpan<float> data = v.clip.Samples;
        int ch = v.clip.channels;
        int n = v.clip.samples;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 on a 44100 Hz output advances
        // 0.5.
        double step = v.pitch * v.clip.frequency / OutputRate;
        // Balance only lowers the far side: pan 0.25 gives left 0.75 and right 1 times the gain.
        float left = v.gain * (v.pan > 0f ? 1f - v.pan : 1f);
        float right = v.gain * (v.pan < 0f ? 1f + v.pan : 1f);
        double pos = v.position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.loop) { v.stopped = true; break; }
                // The remainder keeps the fraction past the end, so a loop stays in time.
                pos %= n;
            }
            int i0 = (int)pos;
            // The last frame blends into frame 0 when looping and otherwise into itself, so no
            // read passes the end.
            int i1 = i0 + 1 < n ? i0 + 1 : v.loop ? 0 : i0;
            float frac = (float)(pos - i0);
            float l0 = data[i0 * ch], l1 = data[i1 * ch];
            float sl = l0 + (l1 - l0) * frac;
            float sr = sl;
            if (ch > 1)
            {
                float r0 = data[i0 * ch + 1], r1 = data[i1 * ch + 1];
                sr = r0 + (r1 - r0) * frac;
            }
            stereo[2 * f] += sl * left;
            stereo[2 * f + 1] += sr * right;
            pos += step;
        }
        v.position = pos;
    }
}
