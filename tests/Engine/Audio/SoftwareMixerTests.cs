/*
 * Reads the samples that leave the software mixer, so volume, rate, balance, looping and placement
 * are checked as numbers that would be heard. The constructor installs a recording device after
 * the base has reset the audio layer, and a playing source then gets its voice from it. Each Read
 * pulls the next frames and moves the voices on. A source's own volume or blend is heard in the
 * next Read, while a group's new volume needs a host frame first.
 */
namespace Tidewright.Engine.Tests.Audio;

/// <summary>What a device hears: the mixer's gains applied, loops, rate, balance.</summary>
public class SoftwareMixerTests : AudioTest
{
    private readonly RecordingDevice _device = new();

    public SoftwareMixerTests() => AudioOutput.Install(_device);

    [Fact]
    public void ASourceIsHeardThroughItsGroupsVolumeAndItsOwn()
    {
        var m = new AudioMixer("mix");
        AudioMixerGroup effects = m.AddGroup("EffectSound");
        m.ExposeVolume("EffectSound", effects);
        AudioSource s = Source(Clip(level: 0.8f));
        s.outputAudioMixerGroup = effects;
        s.Play();
        Assert.True(AudioOutput.isReady);
        Assert.Equal(0.8f, _device.Read(1)[0].l, 4);

        m.SetFloat("EffectSound", -6.0206f);
        Host.Frame(0.001f); // the source passes the new gain on in its frame step
        Assert.Equal(0.4f, _device.Read(1)[0].l, 3);

        s.volume = 0.5f;
        // 0.8 * 0.5 * 0.5 = 0.2 with no frame run since the change. The right side is read here: a
        // mono clip in the centre reaches both sides in full.
        Assert.Equal(0.2f, _device.Read(1)[0].r, 3);

        m.SetFloat("EffectSound", -80f);
        Host.Frame(0.001f);
        Assert.Equal((0f, 0f), _device.Read(1)[0]);

        m.SetFloat("EffectSound", 0f);
        s.mute = true;
        Assert.Equal((0f, 0f), _device.Read(1)[0]);
    }

    [Fact]
    public void StopPauseAndTheEndOfAClipSilenceTheVoice()
    {
        AudioSource s = Source(Clip(seconds: 0.01f, level: 0.5f)); // ten frames
        s.Play();
        // Twelve frames are asked of a ten-frame clip: the last two are silent, and the mixer has
        // dropped the finished voice.
        Assert.Equal(10, _device.Read(12).Count(f => f.l == 0.5f));
        Assert.Equal(0, _device.Mixer.VoiceCount);

        s.loop = true;
        s.Play();
        s.Pause();
        Assert.All(_device.Read(5), f => Assert.Equal(0f, f.l));
        s.UnPause();
        // Twenty-five frames cross the ten-frame clip's end at least twice, so a gap at the loop
        // point would show.
        Assert.All(_device.Read(25), f => Assert.Equal(0.5f, f.l));
        s.Stop();
        Assert.All(_device.Read(5), f => Assert.Equal(0f, f.l));
    }

    [Fact]
    public void RateAndBalanceAreApplied()
    {
        var ramp = new AudioClip("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1, 1000);
        IAudioVoice v = _device.Mixer.Start(ramp, 0f, false);
        // Gain 1, rate 2, balance fully left: every second sample of the ramp is heard, on the
        // left only.
        v.SetParameters(1f, 2f, -1f);
        (float l, float r)[] out4 = _device.Read(4);
        Assert.Equal(new[] { 0f, 0.02f, 0.04f, 0.06f }, out4.Select(f => MathF.Round(f.l, 4)));
        Assert.All(out4, f => Assert.Equal(0f, f.r));

        // a slower rate interpolates between samples; a stereo clip keeps its sides
        v.Stop();
        var stereo = new AudioClip("lr", new[] { 0.2f, -0.2f, 0.4f, -0.4f }, 2, 1000);
        _device.Mixer.Start(stereo, 0f, true).SetParameters(1f, 0.5f, 0f);
        // At half rate each second value lies midway between two frames. The fourth, 0.3, blends
        // the last frame (0.4) with the first (0.2), because the voice loops.
        Assert.Equal(new[] { (0.2f, -0.2f), (0.3f, -0.3f), (0.4f, -0.4f), (0.3f, -0.3f) },
            _device.Read(4).Select(f => (MathF.Round(f.l, 4), MathF.Round(f.r, 4))));
    }

    [Fact]
    public void APlacedSoundFallsOffWithDistanceAndComesFromItsSideOfTheListener()
    {
        new GameObject("ears").AddComponent<AudioListener>(); // at the origin, facing +Z: +X is to its right
        AudioSource s = Source(Clip(level: 1f));
        s.transform.position = new System.Numerics.Vector3(10, 0, 0);
        s.spatialBlend = 1f;
        s.Play();
        Assert.Equal((0f, 0.1f), Rounded(_device.Read(1)[0]));

        s.spatialBlend = 0.5f; // halfway between flat (gain 1, centre) and placed (gain 0.1, right)
        // Gain is (1 + 0.1) / 2 = 0.55. The balance is half right, which leaves the right side
        // whole and halves the left: 0.275.
        Assert.Equal((0.275f, 0.55f), Rounded(_device.Read(1)[0]));

        s.transform.position = new System.Numerics.Vector3(0, 0, 0.5f); // within the near distance: full volume, ahead
        s.spatialBlend = 1f;
        AudioListener.volume = 0.5f;
        Host.Frame(0.001f);
        // Gain stops at 1 close to the listener, so only the listener's volume of 0.5 is left,
        // equal on both sides.
        Assert.Equal((0.5f, 0.5f), Rounded(_device.Read(1)[0]));
    }

    private static (float, float) Rounded((float l, float r) f) => (MathF.Round(f.l, 4), MathF.Round(f.r, 4));
}
