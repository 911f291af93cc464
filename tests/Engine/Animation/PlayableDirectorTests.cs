namespace Tidewright.Engine.Tests;

/// <summary>The timeline player's clock: it runs only while playing, and a stop takes it back to the start.</summary>
public class PlayableDirectorTests : EngineTest
{
    [Fact]
    public void ItRunsOnlyWhilePlayingAndStopGoesBackToTheStart()
    {
        var go = new GameObject("timeline");
        go.SetActive(false);
        PlayableDirector d = go.AddComponent<PlayableDirector>();
        d.timeline = new TimelineAsset { duration = 1d };
        d.extrapolationMode = DirectorWrapMode.Hold;
        d.playOnAwake = false;
        go.SetActive(true);
        Host.Frames(10);
        Assert.Equal(0d, d.time);
        d.Play();
        Host.Frames(12);
        d.Pause();
        Host.Frames(12);
        Assert.Equal(0.2d, d.time, 4);
        d.Stop();
        Assert.Equal((0d, PlayState.Paused), (d.time, d.state));
    }
}
