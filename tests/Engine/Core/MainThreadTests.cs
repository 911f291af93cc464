/*
 * Work posted to MainThread from any thread is held until the next Host.Frame, which runs it on
 * the main thread ahead of Update. These tests pin that order and how the queue copes with nested
 * posts and failures.
 */
namespace Tidewright.Engine.Tests;

public class MainThreadTests : EngineTest
{
    [Fact]
    public void WorkPostedFromAnotherThreadRunsInTheNextFrameBeforeTheFrameMoments()
    {
        var order = new List<string>();
        new GameObject("a").AddComponent(new Probe { onUpdate = _ => order.Add("update") });
        // Wait makes sure the post has happened before the queue is checked.
        Task.Run(() => MainThread.Post(() => order.Add($"posted main={MainThread.IsMainThread}"))).Wait();
        Assert.Empty(order);
        Host.Frame();
        Assert.Equal(new[] { "posted main=True", "update" }, order);
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsAndAFailingItemIsLoggedAlone()
    {
        var ran = new List<int>();
        // Item 3 is posted mid-drain, so it runs a frame later, which stops self-posting work from
        // holding up a frame.
        MainThread.Post(() => { ran.Add(1); MainThread.Post(() => ran.Add(3)); });
        MainThread.Post(() => throw new InvalidOperationException("item"));
        MainThread.Post(() => ran.Add(2));
        Host.Frame();
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.Single(Errors, e => e.Contains("item"));
        Host.Frame();
        Assert.Equal(new[] { 1, 2, 3 }, ran);
    }
}
