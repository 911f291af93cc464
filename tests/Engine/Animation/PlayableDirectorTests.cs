namespace Tidewright.Engine.Tests;

/// <summary>The timeline player's clock: playing, pausing, stopping and its three ends.</summary>
public class PlayableDirectorTests : EngineTest
{
    private PlayableDirector Player(DirectorWrapMode mode, bool play = true)
    {
        var go = new GameObject("timeline") { };
        go.SetActive(false);
        PlayableDirector d = go.AddComponent<PlayableDirector>();
        d.duration = 1d;
        d.extrapolationMode = mode;
        d.playOnAwake = play;
        go.SetActive(true);
        return d;
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1d, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 0d, PlayState.Paused)]
    [InlineData(DirectorWrapMode.Loop, 0.25d, PlayState.Playing)]
    public void AtTheEndItHoldsStopsAtTheStartOrStartsOver(DirectorWrapMode mode, double time, PlayState state)
    {
        PlayableDirector d = Player(mode);
        Host.Frames(30);
        Assert.Equal(0.5d, d.time, 4);
        Host.Frames(45);
        Assert.Equal(time, d.time, 3);
        Assert.Equal(state, d.state);
    }

    [Fact]
    public void ItRunsOnlyWhilePlayingAndStopGoesBackToTheStart()
    {
        PlayableDirector d = Player(DirectorWrapMode.Hold, play: false);
        Host.Frames(10);
        Assert.Equal(0d, d.time);
        d.Play();
        Host.Frames(12);
        d.Pause();
        Host.Frames(12);
        Assert.Equal(0.2d, d.time, 4);
        d.time = 5d; // held to its length
        Assert.Equal(1d, d.time);
        d.Stop();
        Assert.Equal((0d, PlayState.Paused), (d.time, d.state));
    }
}
