using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// Sound through raylib: one float stereo stream whose callback pulls the engine's mixed voices. When raylib
/// cannot open a playback device (CI and headless machines have none) it stays closed, and the audio layer
/// keeps every state without sound.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int OutputRate = 44100;

    // raylib's stream callback carries no context, so the open device's mixer is reached through a static
    private static SoftwareMixer s_mixer;

    private AudioStream _stream;
    private bool _open;

    public bool Open(out string reason)
    {
        reason = null;
        if (_open) return true;
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            reason = "raylib could not open a playback device";
            return false;
        }
        s_mixer = new SoftwareMixer(OutputRate);
        _stream = RL.LoadAudioStream(OutputRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            s_mixer = null;
            RL.CloseAudioDevice();
            reason = "raylib could not create the output stream";
            return false;
        }
        RL.SetAudioStreamCallback(_stream, &Fill);
        RL.PlayAudioStream(_stream);
        _open = true;
        // the audio thread must stop before the process goes away
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        return true;
    }

    public IAudioVoice StartVoice(AudioClip clip, float offsetSeconds, bool loop) =>
        _open ? s_mixer?.Start(clip, offsetSeconds, loop) : null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        try
        {
            var output = new Span<float>(buffer, checked((int)frames * 2));
            output.Clear();
            s_mixer?.Mix(output);
        }
        catch
        {
            // nothing may unwind into native code; a failed block is heard as silence
        }
    }

    private void OnProcessExit(object sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
        s_mixer = null;
    }
}
