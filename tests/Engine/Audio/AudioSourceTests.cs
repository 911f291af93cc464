/*
 * Checks what a source reports about itself, whether it plays and where its playhead is, while
 * Wait runs the host frame by frame. The frames are binary fractions of a second, mostly 0.125, so
 * the expected times are plain sums of steps. The copy test alone installs a recording device,
 * because it has to count voices and read samples; the fixture's Dispose removes it again.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests.Audio;

/// <summary>Sources keep their whole state with no output device: the playhead follows the real-time clock.</summary>
public class AudioSourceTests : AudioTest
{
    [Fact]
    public void WithNoDeviceAClipPlaysToItsEndOnTheClockAndTheSilenceIsLoggedOnce()
    {
        AudioSource a = Source(Clip(seconds: 1f));
        AudioSource b = Source(Clip(seconds: 1f));
        a.Play();
        b.Play();
        Assert.True(a.isPlaying);
        Assert.Equal(0f, a.time);

        Wait(0.5);
        Assert.True(a.isPlaying);
        Assert.Equal(0.5f, a.time, 3);

        // real time: pausing the game's time does not hold the sound
        Time.timeScale = 0f;
        Wait(0.25);
        Assert.Equal(0.75f, a.time, 3);

        // 0.75 + 0.375 runs past the one-second clip. A finished source rewinds to 0 instead of
        // resting at the end.
        Wait(0.375);
        Assert.False(a.isPlaying);
        Assert.Equal(0f, a.time);
        Assert.False(b.isPlaying);
        // A third start, and by now two sources have played: the warning comes once for the whole
        // audio layer, not once per source or per play.
        a.Play();
        Assert.Equal(1, Warnings("no output device"));
        Assert.False(AudioOutput.isReady);
    }

    [Fact]
    public void ALoopWrapsAndPitchChangesTheSpeedFromNowOn()
    {
        AudioSource s = Source(Clip(seconds: 1f));
        s.loop = true;
        s.Play();
        // Two full turns and a half, so the playhead wraps to 0.5.
        Wait(2.5);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);

        s.pitch = 2f;
        // 0.125 s at double speed moves the playhead by 0.25. The time already played is not
        // rescaled by the new pitch.
        Wait(0.125);
        Assert.Equal(0.75f, s.time, 3);

        // switching the loop off plays out the current turn only
        s.loop = false;
        // A half-length frame moves the playhead from 0.75 to 0.875, still inside the clip; a
        // usual frame of 0.125 would land on the end. The next wait passes it.
        Wait(0.0625, 0.0625f);
        Assert.True(s.isPlaying);
        Wait(0.125);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePlayheadAndUnPauseGoesOnFromIt()
    {
        AudioSource s = Source(Clip(seconds: 1f));
        s.Play();
        Wait(0.25);
        s.Pause();
        Assert.False(s.isPlaying);
        // Longer than the clip itself, so a playhead that counted paused time would have run out.
        Wait(2);
        Assert.Equal(0.25f, s.time, 3);

        s.UnPause();
        Assert.True(s.isPlaying);
        Wait(0.5);
        Assert.Equal(0.75f, s.time, 3);

        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWhereTheNextPlayStartsAndANewClipStopsTheOld()
    {
        AudioSource s = Source(Clip(seconds: 1f));
        s.time = 0.75f;
        s.Play();
        Wait(0.125);
        Assert.Equal(0.875f, s.time, 3);

        s.time = 5f; // kept within the clip
        // The source was playing at 0.875; the seek beyond the end finishes it at once, with no
        // frame run in between.
        Assert.False(s.isPlaying);

        s.Play();
        s.clip = Clip("other", seconds: 2f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void ADisabledSourceCannotPlayAndDisablingStopsIt()
    {
        AudioSource s = Source(Clip(seconds: 1f));
        s.enabled = false;
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Equal(1, Warnings("cannot play"));

        s.enabled = true;
        s.Play();
        Wait(0.25);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Activating the object again does not resume the sound, because the helper left
        // playOnAwake off.
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);

        // with playOnAwake, every enabling plays the clip again from its start
        s.playOnAwake = true;
        s.enabled = false;
        s.enabled = true;
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void AOneShotSoundsOverTheClipWithoutTouchingIt()
    {
        AudioSource s = Source(null);
        // With no clip of its own the source still counts as playing while the one-shot sounds,
        // and its playhead stays at 0.
        s.PlayOneShot(Clip("shot", seconds: 0.5f), 0.5f);
        Assert.True(s.isPlaying);
        Assert.Null(s.clip);
        Assert.Equal(0f, s.time);
        Wait(0.625);
        Assert.False(s.isPlaying);

        s.PlayOneShot(null);
        Assert.Contains(Errors, e => e.Contains("without a clip"));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourceHasItsOwnVoice()
    {
        var device = new RecordingDevice();
        AudioOutput.Install(device);
        AudioSource original = Source(Clip(seconds: 1f, level: 0.5f), playOnAwake: true);
        // The helper sets playOnAwake after the component was added and enabled, so the original
        // has to be started by hand. The copy is enabled with the flag already set.
        original.Play();

        AudioSource copy = EngineObject.Instantiate(original);
        Assert.True(copy.isPlaying); // its own start on being enabled
        copy.Stop();

        Assert.True(original.isPlaying);
        // One voice at level 0.5 is left. A shared voice would have been silenced by copy.Stop(),
        // and a copy still sounding would add to the level.
        Assert.Equal(0.5f, device.Read(1)[0].l, 4);
        Assert.Equal(1, device.Mixer.VoiceCount);
    }

    [Fact]
    public void AClipPlayedAtAPointGoesAwayWhenItEnds()
    {
        AudioSource.PlayClipAtPoint(Clip("splash", seconds: 0.5f), new Vector3(3, 0, 4), 0.5f);
        GameObject one = GameObject.Find("One shot audio");
        Assert.NotNull(one);
        Assert.Equal(new Vector3(3, 0, 4), one.transform.position);
        var s = one.GetComponent<AudioSource>();
        Assert.True(s.isPlaying);
        Assert.Equal(1f, s.spatialBlend);
        Assert.Equal(0.5f, s.volume);

        Wait(0.375);
        // 0.375 s is within the clip and 0.625 s is past it; by then the object itself is
        // destroyed, not just silent.
        Assert.True(EngineObject.IsAlive(one));
        Wait(0.25);
        Assert.False(EngineObject.IsAlive(one));

        AudioSource.PlayClipAtPoint(null, Vector3.Zero);
        Assert.Contains(Errors, e => e.Contains("without a clip"));
        Assert.Null(GameObject.Find("One shot audio"));
    }
}
