namespace Tidewright.Engine;

/// <summary>
/// Where sound is heard. The audio layer keeps every state itself (sources, clips, mixer values) and only asks
/// a device to sound the voices it starts, so a machine without output behaves the same apart from the silence.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Opens the output; false with the reason when there is none.</summary>
    bool Open(out string reason);

    /// <summary>Starts sounding a clip from <paramref name="offsetSeconds"/>; null when it cannot.</summary>
    IAudioVoice StartVoice(AudioClip clip, float offsetSeconds, bool loop);
}

/// <summary>One sounding clip on a device.</summary>
public interface IAudioVoice
{
    /// <summary>Linear gain (0 silent), playback rate (1 normal) and balance (-1 left .. 1 right).</summary>
    void SetParameters(float gain, float pitch, float pan);

    void SetPaused(bool paused);

    void Stop();
}

/// <summary>The device of the headless host and of machines without output: it never opens.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly string _reason;

    public NullAudioDevice(string reason = "headless host") { _reason = reason; }

    public bool Open(out string reason)
    {
        reason = _reason;
        return false;
    }

    public IAudioVoice StartVoice(AudioClip clip, float offsetSeconds, bool loop) => null;

    public void Dispose() { }
}
