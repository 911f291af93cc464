/*
 * Loads scenes by name from a temporary content folder and follows them from request to unload.
 * Reading goes on in the background while Host.Frame carries a load forward, so the tests call
 * Wait to pump frames until an operation reaches the state they need. Probe.Journal records which
 * components woke, and Errors collects what was logged. Disposing removes the content folder
 * before the base class cleans up.
 */
using System.Diagnostics;
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Scenes loaded by name beside the start scene, their objects, their unload by name and what fails.</summary>
public class SceneTests : EngineTest
{
    private readonly ContentFolder _content = new();

    public override void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    // two roots: one with a child whose probe points at the other child of its tree
    private const string Harbour = """
        { "scene": "Harbour", "roots": [
          { "name": "Quay", "position": [100, 0, 50], "children": [
              { "name": "Bollard", "components": [ { "component": "Tidewright.Engine.Tests.Probe", "label": "bollard" } ] },
              { "name": "Crane", "tag": "Crane" } ] },
          { "name": "Light", "active": false, "components": [ { "component": "Tidewright.Engine.Tests.Probe", "label": "light" } ] } ] }
        """;

    /// <summary>
    /// Counts over the objects of the current world, so two loaded copies of one scene count as
    /// two.
    /// </summary>
    private static int Named(string name) => World.Current.AllObjects().Count(o => o.name == name);

    /// <summary>
    /// Runs frames until the condition holds or 20 seconds pass. The sleep gives the background
    /// read time between frames. The condition is evaluated again for the assert, so it must have
    /// no side effects.
    /// </summary>
    private void Wait(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 20)
        {
            Host.Frame();
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void AScenesObjectsWaitForActivationThenWakeInTheirOwnSceneBesideTheStartScene()
    {
        _content.Write("scene/World/Harbour.scene", Harbour);
        var keeper = new GameObject("Keeper");
        // The lower-case name still finds Harbour.scene. The scene's name then keeps the spelling
        // of the request, while its path keeps that of the file.
        SceneLoadOperation op = SceneManager.LoadSceneAsync("harbour");
        // Set before the first frame runs, so the load cannot activate before the test has seen it
        // held.
        op.allowSceneActivation = false;
        // read and parsed off the main thread: 0 until then, 0.9 after, never done in the frame it began
        Assert.InRange(op.progress, 0f, 0.9f);
        Assert.False(op.isDone);
        Wait(() => op.progress >= 0.9f);
        // Further frames show that the load stays held at 0.9 and is not merely one frame late.
        Host.Frames(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Null(GameObject.Find("Quay"));
        Assert.Empty(Probe.Journal);

        // With the data already parsed, one frame is enough to create the objects, wake them and
        // finish the operation.
        op.allowSceneActivation = true;
        Host.Frame();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Scene s = op.scene;
        Assert.True(s.isLoaded);
        Assert.Equal("harbour", s.name);
        Assert.Equal("scene/World/Harbour", s.path);
        Assert.Equal(new[] { "Quay", "Light" }, s.GetRootGameObjects().Select(r => r.name));
        Assert.Equal(2, SceneManager.sceneCount);
        GameObject quay = GameObject.Find("Quay");
        Assert.Equal(new Vector3(100, 0, 50), quay.transform.position);
        Assert.Equal(s, quay.transform.Find("Bollard").gameObject.scene);
        Assert.Equal(SceneManager.GetActiveScene(), keeper.scene);
        // the active root woke; the inactive one did not
        Assert.Equal(new[] { "bollard.Awake", "bollard.OnEnable" }, Probe.Journal.Take(2));
        Assert.DoesNotContain("light.Awake", Probe.Journal);

        // a child taken out to be a root stays in its scene; one moved under the start scene's object goes with it
        Transform crane = quay.transform.Find("Crane");
        crane.SetParent(null);
        Assert.Equal(s, crane.gameObject.scene);
        // From here Bollard belongs to the start scene through its new parent, which is why it
        // outlives the unload below.
        quay.transform.Find("Bollard").SetParent(keeper.transform);

        SceneManager.UnloadSceneAsync("Harbour");
        // Objects of the scene count as destroyed as soon as the unload call returns, without a
        // frame in between. Crane goes too, although it is no longer under Quay.
        Assert.False(quay);
        Assert.False(crane.gameObject);
        Assert.True(keeper.transform.Find("Bollard") != null);
        Assert.False(s.IsValid());
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void UnloadingANameThatIsNotLoadedOrTheStartSceneFails()
    {
        _content.Write("scene/Reef.scene", """{ "roots": [ { "name": "Reef" } ] }""");
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync("Reef"));
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync(SceneList.StartSceneName));
        // Loading one name twice gives two separate scenes, not a shared one.
        SceneLoadOperation a = SceneManager.LoadSceneAsync("Reef"), b = SceneManager.LoadSceneAsync("Reef");
        // still loading: not yet unloadable
        Assert.Throws<ArgumentException>(() => SceneManager.UnloadSceneAsync("Reef"));
        Wait(() => a.isDone && b.isDone);
        Assert.Equal(2, Named("Reef"));
        // With two scenes of that name, one call unloads one of them, here the first requested: a
        // becomes invalid and b stays loaded.
        AsyncOperation u = SceneManager.UnloadSceneAsync("Reef");
        Assert.Equal(1, Named("Reef"));
        Assert.False(a.scene.IsValid());
        Assert.True(b.scene.isLoaded);
        // The objects are gone at once, but the operation reports done after the next frame, so
        // code that waits on it still waits.
        Assert.False(u.isDone);
        Host.Frame();
        Assert.True(u.isDone);
    }

    [Fact]
    public void AMissingOrUnreadableSceneIsLoggedAndLeavesNoScene()
    {
        // A name that matches no file gives null and not a failed operation, so callers must check
        // before using the result.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains(Errors, e => e.Contains("'Nowhere' couldn't be loaded"));
        Assert.Null(SceneManager.LoadSceneAsync("../Harbour"));

        // The first text stops in the middle of its JSON; the second is valid JSON without
        // "roots". Both files exist, so an operation is returned and the failure shows up later in
        // failed.
        _content.Write("scene/Broken.scene", "{ \"roots\": [ { \"name\": ");
        _content.Write("scene/NoRoots.scene", "{ \"scene\": \"NoRoots\" }");
        SceneLoadOperation broken = SceneManager.LoadSceneAsync("Broken"), none = SceneManager.LoadSceneAsync("NoRoots");
        // A failed load also becomes done, otherwise this wait would run into its timeout.
        Wait(() => broken.isDone && none.isDone);
        Assert.True(broken.failed && none.failed);
        Assert.False(broken.scene.IsValid());
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Contains(Errors, e => e.Contains("Scene 'Broken' could not be read"));
        Assert.Contains(Errors, e => e.Contains("Scene 'NoRoots' could not be read"));
    }
}
