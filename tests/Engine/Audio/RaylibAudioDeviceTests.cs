/*
 * Runs a looping source on the raylib backend, with expectations that hold whether or not the
 * machine has a playback device.
 */
using Tidewright.Engine.Backend.Raylib;

namespace Tidewright.Engine.Tests.Audio;

public class RaylibAudioDeviceTests : AudioTest
{
    [Fact]
    public void WithOrWithoutAPlaybackDeviceSourcesKeepTheirState()
    {
        AudioOutput.Install(new RaylibAudioDevice());
        if (!AudioOutput.isReady)
            Assert.Equal(1, Warnings("raylib could not open a playback device"));

        AudioSource s = Source(Clip(seconds: 1f));
        s.loop = true;
        s.Play();
        Wait(1.25);
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 3);
        s.Stop();
        // Either the silence was warned of once or the device is ready; both or neither fails.
        Assert.Equal(1, Warnings("no output device") + (AudioOutput.isReady ? 1 : 0));
    }
}
