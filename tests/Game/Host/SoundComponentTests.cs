/*
 * Checks two components that decide when an AudioSource on their object may sound: SoundCtrl by
 * the effect switch, SoundDelay by a wait in real time. The helpers build each object inactive and
 * complete it first, so that switching it on is the moment at which the component acts. The tests
 * then toggle the object or step frames of chosen length and look at the source.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

public sealed class SoundComponentTests : IDisposable
{
    private readonly SoundWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Returned inactive, so a test can set the switch first. ctrlFirst swaps the order of the two
    /// components, since the result must not depend on which of them is enabled first.
    /// </summary>
    private static GameObject Speaker(bool ctrlFirst = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        if (ctrlFirst) go.AddComponent<SoundCtrl>();
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundWorld.Clip("bell");
        if (!ctrlFirst) go.AddComponent<SoundCtrl>();
        return go;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SoundCtrlFollowsTheEffectSwitchEachTimeItsObjectIsEnabled(bool ctrlFirst)
    {
        GameObject go = Speaker(ctrlFirst);
        AudioSource s = go.GetComponent<AudioSource>();
        w.Sound.SwtichEff(false);
        go.SetActive(true);
        Assert.False(s.enabled);
        Assert.False(s.isPlaying);

        go.SetActive(false);
        w.Sound.SwtichEff(true);
        go.SetActive(true);
        Assert.True(s.enabled);
        Assert.True(s.isPlaying); // plays on being enabled
    }

    [Fact]
    public void SoundCtrlWithoutASourceDoesNothing()
    {
        var go = new GameObject("mute");
        go.AddComponent<SoundCtrl>();
        go.SetActive(false);
        go.SetActive(true);
        Assert.Null(go.GetComponent<AudioSource>());
    }

    /// <summary>
    /// The delay is set before the object is switched on; the wait starts from zero at that point.
    /// </summary>
    private (GameObject go, AudioSource source, SoundDelay delay) Delayed(float seconds)
    {
        var go = new GameObject("delayed");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundWorld.Clip("horn", 5f);
        var d = go.AddComponent<SoundDelay>();
        d.delay = seconds;
        go.SetActive(true);
        return (go, s, d);
    }

    [Fact]
    public void SoundDelayStartsTheSoundOnTheFirstFrameAfterMoreThanTheDelayOfRealTime()
    {
        var (go, s, d) = Delayed(0.5f);
        Assert.False(s.isPlaying); // the source's own start on enabling is stopped
        Time.timeScale = 0f; // real time: the game's pause does not hold it

        // Four steps of 0.125 add up to exactly 0.5, with no rounding in binary. The sound needs
        // more than the delay, so it starts only with the fifth step, at 0.625.
        for (int i = 0; i < 4; i++) w.Scope.Host.Frame(0.125f);
        Assert.Equal(0.5f, d.Timer);
        Assert.False(s.isPlaying);
        Assert.False(d.IsStart);

        w.Scope.Host.Frame(0.125f);
        Assert.True(d.IsStart);
        Assert.True(s.isPlaying);

        // enabling again starts the wait over
        go.SetActive(false);
        go.SetActive(true);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, d.Timer);
        // Counts 0.25 from the new start; the next step brings it to 0.625, past the 0.5 delay.
        w.Scope.Host.Frame(0.25f);
        Assert.False(s.isPlaying);
        w.Scope.Host.Frame(0.375f);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void SoundDelayNeverPlaysASourceThatWasOffWhenTheTimeCame()
    {
        var (_, s, d) = Delayed(0.25f);
        // The wait still runs out with the source off, at 0.5 against a delay of 0.25, and that
        // uses up the one start.
        s.enabled = false;
        w.Scope.Host.Frame(0.5f);
        Assert.True(d.IsStart);
        // Keeps the source from playing by itself when enabled, so any sound after this would have
        // to come from SoundDelay.
        s.playOnAwake = false;
        s.enabled = true;
        w.Scope.Host.Frame(0.5f);
        Assert.False(s.isPlaying);
    }
}
