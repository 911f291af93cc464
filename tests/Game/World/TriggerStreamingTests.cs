/*
 * Drives a StreamWorld frame by frame and checks two kinds of loading: a loading screen fed by
 * tile streamers, and scenes bound to trigger volumes. The volume tests share Reef, which writes
 * the scene and builds the manager, the volume and the player's body. They then move the player
 * with MoveTo and let Frames, Seconds or Until run the world until it has reacted. Reefs counts
 * scene roots by name, so both a second copy and a leftover one show up.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using static Tidewright.Game.Tests.StreamWorld;

namespace Tidewright.Game.Tests;

/// <summary>The loading screen and the trigger volumes that load scenes of their own.</summary>
public class TriggerStreamingTests
{
    [Fact]
    public void TheLoadingScreenFillsWithTheStreamersAndGoesOffWaitTimeAfterTheyAreDone()
    {
        using var w = new StreamWorld();
        var cells = Square(-3, 3).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs a = w.Templates(cells, name: "A");
        StreamerForPrefabs b = w.Templates(Array.Empty<(int, int)>(), name: "B");
        var screen = new GameObject("Loading");
        // Inactive while streamers, image and listener are being set; the asserts after
        // SetActive(true) check that activation ties the screen to streamer a and empties the bar.
        screen.SetActive(false);
        UILoadingStreamer ui = screen.AddComponent<UILoadingStreamer>();
        ui.streamers = new TileStreamer[] { a, b };
        ui.progressImg = new GameObject("Fill").AddComponent<SceneImage>();
        // Any value other than zero will do here, so that the reset to 0 can be seen.
        ui.progressImg.fillAmount = 0.7f;
        int done = 0;
        ui.onDone.AddListener(() => done++);
        screen.SetActive(true);
        Assert.Same(ui, a.loadingStreamerForPrefabs);
        Assert.Equal(0f, ui.progressImg.fillAmount);
        w.MoveTo(50, 50);
        w.Frames(2);
        Assert.Equal(49, a.tilesToLoad);
        // b has nothing to load (progress 1): the bar is the mean
        var fills = new List<float>();
        while (a.tilesLoaded < 49)
        {
            w.Frames(1);
            fills.Add(ui.progressImg.fillAmount);
        }
        // With 30 of a's 49 tiles in, the mean is (30/49 + 1) / 2 = 0.8061. The first fill to
        // reach that must equal it to four decimals, so a bar that jumped over this step would
        // fail.
        Assert.Equal(0.5f + 0.5f * 30 / 49, fills.First(f => f >= 0.5f + 0.5f * 30 / 49 - 1e-4f), 4);
        // Pairs each fill with the one after it: standing still is allowed, falling back is not.
        Assert.True(fills.Zip(fills.Skip(1)).All(p => p.Second >= p.First));
        // done: raised on every frame until the screen goes off two seconds later
        w.Frames(1);
        // Starts at 1 because one frame has just run; the cap of 1000 ends the wait if the screen
        // stays on, and the range check then fails.
        int frames = 1;
        while (screen.activeSelf && frames < 1000) { w.Frames(1); frames++; }
        // 2 s at 60 frames a second, give or take the frame the fill first reached 1
        Assert.InRange(frames, 118, 122);
        // One call for each counted frame, plus one if the last frame of the loading loop already
        // raised it before the count began.
        Assert.InRange(done, frames, frames + 1);

        ui.Show();
        Assert.True(screen.activeSelf);
        Assert.Equal(0f, ui.progressImg.fillAmount);
    }

    // a volume 100 across at (1000, 0, 0) whose scene is a rock around its own origin, and a player that sails through it
    private static (ColliderStreamer volume, Rigidbody ship) Reef(StreamWorld w, float unloadTimer = 3f)
    {
        w.Write("scene/World/Test_Reef.scene", """
            { "scene": "Test_Reef", "roots": [ { "name": "Test_Reef", "components": [ { "component": "ColliderScene", "sceneName": "Test_Reef" } ],
              "children": [ { "name": "Rock", "position": [0, 0, 5] } ] } ] }
            """);
        var managerGo = new GameObject("ColliderStreamers") { tag = ColliderStreamerManager.COLLIDERSTREAMERMANAGERTAG };
        ColliderStreamerManager manager = managerGo.AddComponent<ColliderStreamerManager>();
        manager.spawnedPlayer = true;
        var volumeGo = new GameObject("Reef");
        volumeGo.transform.SetParent(managerGo.transform);
        volumeGo.transform.position = new Vector3(1000, 0, 0);
        ColliderStreamer volume = volumeGo.AddComponent<ColliderStreamer>();
        volume.sceneName = "Test_Reef";
        volume.unloadTimer = unloadTimer;
        BoxCollider box = volumeGo.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Spans x = 950 to 1050, so MoveTo(1000, 0) puts the player at the centre and MoveTo(0, 0)
        // far outside.
        box.size = new Vector3(100, 100, 100);
        Rigidbody ship = w.Player.AddComponent<Rigidbody>();
        ship.isKinematic = true;
        w.Player.AddComponent<SphereCollider>().radius = 5f;
        w.MoveTo(0, 0);
        return (volume, ship);
    }

    /// <summary>
    /// The volume's own object is called "Reef", so only loaded scene roots are counted.
    /// </summary>
    private static int Reefs() => World.Current.AllObjects().Count(o => o.name == "Test_Reef");

    [Fact]
    public void ComingInLoadsTheScenePlacedAtTheVolumeLeavingUnloadsItAndComingBackInTimeKeepsIt()
    {
        using var w = new StreamWorld();
        var (volume, _) = Reef(w);
        var stranger = new GameObject("Stranger");
        stranger.AddComponent<Rigidbody>().isKinematic = true;
        stranger.AddComponent<SphereCollider>();
        stranger.transform.position = new Vector3(1000, 0, 0);
        w.Frames(5);
        // only the player counts
        Assert.False(volume.loaded);

        w.MoveTo(1000, 0);
        Assert.True(w.Until(() => volume.sceneGameObject != null));
        GameObject root = volume.sceneGameObject;
        Assert.Equal(new Vector3(1000, 0, 0), root.transform.position);
        Assert.Equal(new Vector3(1000, 0, 5), root.transform.Find("Rock").position);
        Assert.Equal("Test_Reef", root.scene.name);

        // out, and back before the three seconds are up: the same scene stays, no second copy comes
        w.MoveTo(0, 0);
        w.Seconds(1f);
        // Leaving only schedules the unload by method name; the scene is still there, and coming
        // back has to cancel the call.
        Assert.True(volume.IsInvoking(nameof(ColliderStreamer.UnloadScene)));
        w.MoveTo(1000, 0);
        // Longer than the three-second timer, so a call left pending would have removed the root
        // by now.
        w.Seconds(4f);
        Assert.Same(root, volume.sceneGameObject);
        Assert.Equal(1, Reefs());
        Assert.Equal(2, SceneManager.sceneCount);

        // out for good: the whole scene goes three seconds later
        w.MoveTo(0, 0);
        w.Seconds(2.5f);
        Assert.True(root);
        // 3.5 seconds in all, past the timer. The local still holds its reference, so the next
        // assert relies on GameObject converting to false once destroyed.
        w.Seconds(1f);
        Assert.False(root);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(volume.sceneGameObject);
        Assert.Equal(0, Reefs());

        // and it loads again next time
        w.MoveTo(1000, 0);
        Assert.True(w.Until(() => volume.sceneGameObject != null));
        Assert.Equal(1, Reefs());
    }

    [Fact]
    public void LeavingWhileTheSceneIsOnItsWaySendsItOffWhenItArrives()
    {
        using var w = new StreamWorld();
        var (volume, _) = Reef(w, unloadTimer: 0.5f);
        w.Frames(2);
        w.MoveTo(1000, 0);
        w.Frames(3);
        Assert.True(volume.loaded);
        w.MoveTo(0, 0);
        w.Frames(1);
        // Leaving does not stop the load: the copy must first appear, and then be gone a second
        // later, past the 0.5 second timer.
        Assert.True(w.Until(() => Reefs() == 1));
        w.Seconds(1f);
        Assert.Equal(0, Reefs());
        Assert.Equal(1, SceneManager.sceneCount);
    }

    [Fact]
    public void AVolumeAndItsSceneRegisterWithTheWorldMoverSoAShiftedWorldPlacesThemOnce()
    {
        using var w = new StreamWorld();
        var moverGo = new GameObject("WorldMover") { tag = WorldMover.WORLDMOVERTAG };
        WorldMover mover = moverGo.AddComponent<WorldMover>();
        // Set before Reef builds the volume, which is placed at x = 1000 and so must end up at
        // -2000.
        mover.currentMove = new Vector3(-3000, 0, 0);
        var (volume, _) = Reef(w);
        w.Frames(2);
        // registered: the volume stands where the shifted world has it
        Assert.Equal(new Vector3(-2000, 0, 0), volume.transform.position);
        w.MoveTo(-2000, 0);
        Assert.True(w.Until(() => volume.sceneGameObject != null));
        // The scene takes the volume's place, which is already shifted; adding the move a second
        // time would give -5000.
        Assert.Equal(new Vector3(-2000, 0, 0), volume.sceneGameObject.transform.position);
        Assert.Contains(volume.sceneGameObject.transform, mover.objectsToMove);
    }
}
