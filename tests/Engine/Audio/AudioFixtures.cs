namespace Tidewright.Engine.Tests.Audio;

/// <summary>A fresh audio layer per test (no device unless a test installs one) and small clips made in code.</summary>
public abstract class AudioTest : EngineTest
{
    protected AudioTest()
    {
        AudioOutput.ResetForTests();
        AudioListener.volume = 1f;
    }

    public override void Dispose()
    {
        AudioOutput.Install(null);
        AudioOutput.ResetForTests();
        base.Dispose();
    }

    /// <summary>A mono clip of <paramref name="seconds"/> at 1000 frames a second, every sample <paramref name="level"/>.</summary>
    protected static AudioClip Clip(string name = "tone", float seconds = 1f, float level = 0.8f, int rate = 1000)
    {
        var data = new float[(int)(seconds * rate)];
        Array.Fill(data, level);
        return new AudioClip(name, data, 1, rate);
    }

    protected AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        return s;
    }

    /// <summary>Lets real time pass on the host's clock, frame by frame.</summary>
    protected void Wait(double seconds, float frame = 0.125f)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame) Host.Frame(frame);
    }

    protected int Warnings(string fragment) => Logged.Count(l => l.kind == LogKind.Warning && l.text.Contains(fragment));
}

/// <summary>A device that mixes in software at 1000 frames a second and is read by the test instead of a speaker.</summary>
public sealed class RecordingDevice : IAudioDevice
{
    public SoftwareMixer Mixer { get; } = new(1000);
    public int Started { get; private set; }

    public bool Open(out string reason)
    {
        reason = null;
        return true;
    }

    public IAudioVoice StartVoice(AudioClip clip, float offsetSeconds, bool loop)
    {
        Started++;
        return Mixer.Start(clip, offsetSeconds, loop);
    }

    /// <summary>The next <paramref name="frames"/> frames of output as (left, right) pairs.</summary>
    public (float l, float r)[] Read(int frames)
    {
        var buf = new float[frames * 2];
        Mixer.Mix(buf);
        return Enumerable.Range(0, frames).Select(i => (buf[2 * i], buf[2 * i + 1])).ToArray();
    }

    public void Dispose() { }
}

internal static class FixtureFiles
{
    /// <summary>A file under tests/fixtures, found by walking up from the test assembly.</summary>
    public static string Path(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "tests", "fixtures", relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("fixture not found: " + relative);
    }
}
