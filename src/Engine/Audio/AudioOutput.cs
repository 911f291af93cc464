namespace Tidewright.Engine;

/// <summary>
/// The installed audio device. Without one, or when it cannot open, sources still keep their states and the
/// silence is logged once, so tests and headless runs check everything but the sound itself.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice _device;
    private static bool _ready;
    private static bool _silenceReported;

    /// <summary>The device in use, or null before one is installed.</summary>
    public static IAudioDevice device => _device;

    /// <summary>Whether voices are really heard.</summary>
    public static bool isReady => _ready;

    /// <summary>Installs and opens a device (null removes the current one); the previous device is closed.</summary>
    public static void Install(IAudioDevice device)
    {
        if (ReferenceEquals(device, _device)) return;
        IAudioDevice old = _device;
        _device = device;
        _ready = false;
        if (old is not null)
        {
            try { old.Dispose(); }
            catch (Exception e) { Log.Exception(e, "Closing the audio device"); }
        }
        if (device is null) return;
        string reason;
        try { _ready = device.Open(out reason); }
        catch (Exception e)
        {
            reason = $"{e.GetType().Name}: {e.Message}";
            _ready = false;
        }
        if (!_ready) ReportSilence(reason);
    }

    /// <summary>A voice on the device, or null when nothing can be heard (reported once).</summary>
    internal static IAudioVoice StartVoice(AudioClip clip, float offsetSeconds, bool loop)
    {
        if (!_ready)
        {
            if (_device is null) ReportSilence("no audio device is installed");
            return null;
        }
        try { return _device.StartVoice(clip, offsetSeconds, loop); }
        catch (Exception e)
        {
            Log.Exception(e, $"Starting the sound of clip '{clip?.name}'");
            return null;
        }
    }

    private static void ReportSilence(string reason)
    {
        if (_silenceReported) return;
        _silenceReported = true;
        Log.Warning($"Audio: no output device ({reason}); sources, clips and mixer values are kept but nothing is heard");
    }

    /// <summary>Drops the device without closing it and forgets that the silence was reported.</summary>
    internal static void ResetForTests()
    {
        _device = null;
        _ready = false;
        _silenceReported = false;
    }
}
