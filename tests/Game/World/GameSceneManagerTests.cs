/*
 * Exercises GameSceneManager, a registry that keeps scene views under integer keys and makes one
 * of them current. A test builds a Views fixture, makes records with View and hands them to
 * AddCamera, which stores the record and switches to its key at once; SwitchCamera does the switch
 * alone. The results are then read from the objects a switch touches: active flags, the static
 * RenderSettings, the Ocean, DynResEffect and the sun light. Because those settings are static,
 * the fixture resets them at both ends. Tests of a switch's effect on the water call MakeOcean
 * before that switch.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The registry of scene views: registering, switching with fog and ocean, the extra roots, render scale.</summary>
public class GameSceneManagerTests
{
    /// <summary>A registry on "GameManager" with the quality manager, the engine's render settings fresh.</summary>
    private sealed class Views : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the scope exists before the
        /// first object or manager is made.
        /// </summary>
        public readonly TestScope Scope = new();
        public readonly GameSceneManager Scenes;
        public readonly QualityManager Quality;

        /// <summary>
        /// The order matters: render settings go back to their defaults first, then the
        /// "GameManager" object is made, and only then are the managers added. The quality manager
        /// is ready before the registry, whose switches take the light and reflection settings from
        /// it.
        /// </summary>
        public Views()
        {
            RenderSettings.Reset();
            new GameObject("GameManager");
            Quality = AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality);
            Scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        }

        /// <summary>
        /// Builds a record without registering it, so a test can still change its fields before
        /// AddCamera applies them. The ocean is off unless the test turns it on, which keeps the
        /// water out of tests that are about something else.
        /// </summary>
        public GameSceneInfo View(string name, bool withRoots = true)
        {
            var cam = new GameObject(name + " Camera");
            cam.AddComponent<Camera>();
            var info = new GameSceneInfo { cameraObj = cam, showOcean = false };
            if (withRoots)
            {
                info.root = new GameObject(name + " Root");
                info.rootEx = new GameObject(name + " RootEx");
            }
            return info;
        }

        /// <summary>
        /// The sun starts at X 10 and Y 30 so that a test can tell a changed X from a Y that was
        /// kept.
        /// </summary>
        public Ocean MakeOcean()
        {
            var go = new GameObject("Ocean");
            Ocean o = go.AddComponent<Ocean>();
            o.sun = new GameObject("Ocean Sun").transform;
            o.sun.eulerAngles = new Vector3(10f, 30f, 0f);
            return o;
        }

        /// <summary>
        /// RenderSettings is static, so fog set by one test would still be there for the next
        /// without the reset at the end.
        /// </summary>
        public void Dispose()
        {
            Scope.Dispose();
            RenderSettings.Reset();
        }
    }

    [Fact]
    public void A_switch_before_any_view_is_registered_keeps_the_key_and_touches_nothing()
    {
        using var v = new Views();
        // Fog is turned on by hand so that a switch which wrongly applied empty settings would
        // show. The id stays at -1, the value for no view, and does not become 1.
        RenderSettings.fog = true;
        v.Scenes.SwitchCamera(1);
        Assert.Equal(-1, v.Scenes.GetCurrentSceneID());
        Assert.True(RenderSettings.fog);
        Assert.False(v.Scenes.HasCamera());
    }

    [Fact]
    public void A_view_without_a_camera_is_not_registered_and_a_second_record_under_a_key_replaces_the_first()
    {
        using var v = new Views();
        // Both a null record and an object without a Camera component are turned away before the
        // switch: the dictionary stays empty and the id stays -1, not 2.
        v.Scenes.AddCamera(2, null);
        v.Scenes.AddCamera(2, new GameSceneInfo { cameraObj = new GameObject("no camera") });
        Assert.Equal(-1, v.Scenes.GetCurrentSceneID());
        Assert.Empty(v.Scenes.m_cameraDic);

        GameSceneInfo first = v.View("first"), second = v.View("second");
        v.Scenes.AddCamera(2, first);
        v.Scenes.AddCamera(2, second);
        Assert.Same(second, v.Scenes.m_cameraDic[2]);
        Assert.Equal(2, v.Scenes.GetCurrentSceneID());
        Assert.Same(second.cameraObj.GetComponent<Camera>(), v.Scenes.GetCurrentCamera());
        // the first record's objects were hidden by the switch to the second, which is shown
        Assert.True(second.cameraObj.activeSelf);
        Assert.True(second.root.activeSelf);
    }

    [Fact]
    public void Switching_shows_only_the_chosen_view_and_applies_its_fog_and_turns_the_listener_off()
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea"), port = v.View("port");
        port.fog = true;
        port.fogColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        port.fogMode = FogMode.Exponential;
        port.fogStartDistance = 5f;
        port.fogEndDistance = 50f;
        port.fogDensity = 0.03f;
        var listener = new GameObject("ears").AddComponent<AudioListener>();
        v.Scenes.SetAudioLis(listener);
        v.Scenes.AddCamera(1, sea);
        v.Scenes.AddCamera(4, port);

        // No SwitchCamera call is needed here, since adding the port under key 4 already switched
        // away from the sea under key 1.
        Assert.False(sea.cameraObj.activeSelf);
        Assert.False(sea.root.activeSelf);
        Assert.False(sea.rootEx.activeSelf);
        Assert.True(port.cameraObj.activeSelf && port.root.activeSelf && port.rootEx.activeSelf);
        Assert.True(RenderSettings.fog);
        Assert.Equal(port.fogColor, RenderSettings.fogColor);
        Assert.Equal(FogMode.Exponential, RenderSettings.fogMode);
        Assert.Equal((5f, 50f, 0.03f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
        Assert.False(listener.enabled);

        // an unregistered key hides every view, records the key and leaves the fog alone
        listener.enabled = true;
        // The listener was turned back on by hand just before, so finding it off afterwards shows
        // that a switch silences it even when the key has no record.
        v.Scenes.SwitchCamera(9);
        Assert.Equal(9, v.Scenes.GetCurrentSceneID());
        Assert.False(port.cameraObj.activeSelf || port.root.activeSelf);
        Assert.True(RenderSettings.fog);
        Assert.False(v.Scenes.HasCamera());
        Assert.Null(v.Scenes.GetCurrentCamera());
        Assert.False(listener.enabled);
    }

    /// <summary>
    /// The list is split at commas, and blanks around a number are allowed, so " 3 " names 3. A
    /// semicolon does not separate, which makes "1;3" a single entry that is no number. 99999999999
    /// is above the largest int, 2147483647, and is skipped like a word instead of throwing, so the
    /// 4 after it still counts. Null and empty lists name nothing.
    /// </summary>
    [Theory]
    [InlineData("1,3", 1, true)]
    [InlineData("1,3", 3, true)]
    [InlineData("1,3", 2, false)]
    [InlineData("", 1, false)]
    [InlineData(null, 1, false)]
    // entries that are not numbers are skipped; the numbers around them still count
    [InlineData("1,port,3", 3, true)]
    [InlineData("x,,3", 3, true)]
    [InlineData("1;3", 3, false)]
    [InlineData(" 3 ", 3, true)]
    [InlineData("-2", -2, true)]
    [InlineData("99999999999,4", 4, true)]
    public void RootExKey_names_the_keys_it_lists(string rootExKey, int key, bool named)
    {
        Assert.Equal(named, GameSceneManager.RootExKeyNames(rootExKey, key));
    }

    [Fact]
    public void An_extra_root_stays_as_it_was_for_the_keys_it_names_and_is_hidden_for_the_others()
    {
        using var v = new Views();
        GameSceneInfo a = v.View("a"), b = v.View("b"), c = v.View("c"), d = v.View("d");
        // The list sits on view b but holds the keys being switched to, not b's own key 2.
        // Switching to 1 or 3 leaves b's extra root alone; switching to 4 hides it. The word
        // "harbour" is skipped.
        b.rootExKey = "1,3,harbour";
        v.Scenes.AddCamera(1, a);
        v.Scenes.AddCamera(2, b);
        v.Scenes.AddCamera(3, c);
        v.Scenes.AddCamera(4, d);
        Assert.False(b.rootEx.activeSelf);           // the switch to 3 left it, but 4 hid it

        v.Scenes.SwitchCamera(2);
        Assert.True(b.rootEx.activeSelf);            // the new view's extra root is always shown
        v.Scenes.SwitchCamera(3);
        Assert.True(b.rootEx.activeSelf);
        v.Scenes.SwitchCamera(1);
        Assert.True(b.rootEx.activeSelf);
        // The exemption covers rootEx alone: the ordinary root of b is hidden at key 1 although
        // the list names 1.
        Assert.False(b.root.activeSelf);
        v.Scenes.SwitchCamera(4);
        Assert.False(b.rootEx.activeSelf);
        // hidden stays hidden for a named key too
        v.Scenes.SwitchCamera(3);
        Assert.False(b.rootEx.activeSelf);
    }

    [Fact]
    public void IsMainSeaScene_needs_the_main_sea_current_with_its_camera_object_active()
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea"), port = v.View("port");
        // Key 1 is the main sea. With only key 2 registered and current, the answer is false.
        v.Scenes.AddCamera(2, port);
        Assert.False(v.Scenes.IsMainSeaScene());
        v.Scenes.AddCamera(1, sea);
        Assert.True(v.Scenes.IsMainSeaScene());
        Assert.Same(sea.cameraObj.GetComponent<Camera>(), v.Scenes.GetMainCamera());

        // HasCamera asks only whether the current key has a camera record, so it stays true with
        // the object inactive, while IsMainSeaScene also needs the object to be active.
        sea.cameraObj.SetActive(false);
        Assert.False(v.Scenes.IsMainSeaScene());
        Assert.True(v.Scenes.HasCamera());

        v.Scenes.SwitchCamera(2);
        // the main camera is the main sea's whichever view is current
        Assert.Same(sea.cameraObj.GetComponent<Camera>(), v.Scenes.GetMainCamera());
    }

    [Fact]
    public void RemoveCamera_of_the_current_key_keeps_the_key_while_the_camera_is_gone()
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea"), port = v.View("port");
        v.Scenes.AddCamera(1, sea);
        v.Scenes.AddCamera(2, port);
        // Removal drops the record and nothing else. The id stays 2 with no record behind it, so
        // callers must be ready for a null camera even when the id is not -1.
        v.Scenes.RemoveCamera(2);
        Assert.Equal(2, v.Scenes.GetCurrentSceneID());
        Assert.False(v.Scenes.HasCamera());
        Assert.Null(v.Scenes.GetCurrentCameraObj());
        Assert.Null(v.Scenes.GetCurrentCamera());
        // nothing was shown or hidden by the removal
        Assert.True(port.cameraObj.activeSelf);
        Assert.False(sea.cameraObj.activeSelf);

        // With no current camera object the out values are zeros instead of an exception, so a
        // caller cannot tell this from a camera at the origin without asking HasCamera.
        v.Scenes.GetCurrentCameraPosition(out float x, out float y, out float z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        v.Scenes.SetCurrentCameraPosition(1, 2, 3);        // no camera object: nothing to move
        Assert.Equal(Vector3.Zero, port.cameraObj.transform.position);

        v.Scenes.ClearCamera();
        // ClearCamera, unlike RemoveCamera, also sets the id back to -1. It too leaves the objects
        // as they were shown.
        Assert.Equal(-1, v.Scenes.GetCurrentSceneID());
        Assert.True(port.cameraObj.activeSelf);
    }

    [Fact]
    public void The_current_camera_is_the_main_camera_until_a_view_is_registered()
    {
        using var v = new Views();
        // The fallback is found by the MainCamera tag. It applies while the id is -1, which is why
        // it comes back after ClearCamera below.
        var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, v.Scenes.GetCurrentCamera());
        GameSceneInfo sea = v.View("sea");
        v.Scenes.AddCamera(1, sea);
        Assert.Same(sea.cameraObj.GetComponent<Camera>(), v.Scenes.GetCurrentCamera());
        v.Scenes.ClearCamera();
        Assert.Same(main, v.Scenes.GetCurrentCamera());
    }

    [Fact]
    public void The_current_camera_object_is_moved_turned_and_switched_through_the_registry()
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea");
        v.Scenes.AddCamera(1, sea);
        v.Scenes.SetCurrentCameraPosition(1f, 2f, 3f);
        v.Scenes.GetCurrentCameraPosition(out float x, out float y, out float z);
        Assert.Equal((1f, 2f, 3f), (x, y, z));
        v.Scenes.SetCurrentCameraEulerAngles(30f, 90f, 0f);
        v.Scenes.GetCurrentCameraEulerAngles(out float ex, out float ey, out float ez);
        // Angles are compared within 0.01 to allow for rounding on the way through a rotation,
        // while the position has to come back exactly.
        Assert.Equal(30f, ex, 0.01f);
        Assert.Equal(90f, ey, 0.01f);
        Assert.Equal(0f, ez, 0.01f);
        // This acts on the Camera component's enabled flag, which is separate from the active flag
        // of its object that a switch sets.
        v.Scenes.SetCurrentCamera(false);
        Assert.False(sea.cameraObj.GetComponent<Camera>().enabled);
    }

    /// <summary>
    /// The factor is held to 0.01 .. 1, so 5 is stored as 1 and both 0 and -3 as 0.01. NaN needs
    /// care: comparisons with it are false, so a plain "below the minimum, above the maximum" test
    /// would let it through, yet it must end at 0.01.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.01f, 0.01f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(float.NaN, 0.01f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0.01f)]
    public void SetGlobalRTScaleFactor_bounds_the_factor_and_gives_it_to_that_views_camera_even_when_not_current(float scale, float stored)
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea"), port = v.View("port");
        // Only the sea has the effect component, and the port is added after it. Key 1 is
        // therefore not current when its factor is set, and setting it must not switch back: the
        // id stays 2.
        DynResEffect seaRes = sea.cameraObj.AddComponent<DynResEffect>();
        v.Scenes.AddCamera(1, sea);
        v.Scenes.AddCamera(2, port);
        v.Scenes.SetGlobalRTScaleFactor(1, scale);
        Assert.Equal(stored, v.Scenes.m_RTScaleFactor);
        Assert.Equal(stored, seaRes.m_RTScaleFactor);
        Assert.Equal(2, v.Scenes.GetCurrentSceneID());
    }

    [Fact]
    public void Every_switch_gives_the_new_views_camera_the_stored_factor()
    {
        using var v = new Views();
        GameSceneInfo sea = v.View("sea"), port = v.View("port");
        DynResEffect seaRes = sea.cameraObj.AddComponent<DynResEffect>();
        DynResEffect portRes = port.cameraObj.AddComponent<DynResEffect>();
        v.Scenes.AddCamera(1, sea);
        Assert.Equal(1f, seaRes.m_RTScaleFactor);           // the registry's factor starts at 1
        v.Scenes.SetGlobalRTScaleFactor(1, 0.6f);
        // 0.7 is the effect component's own starting value. The call for key 1 stored 0.6 in the
        // registry and passed it to the sea's camera only; the port gets 0.6 when AddCamera
        // switches to it.
        Assert.Equal(0.7f, portRes.m_RTScaleFactor);        // not yet: it has not been switched to
        v.Scenes.AddCamera(2, port);
        Assert.Equal(0.6f, portRes.m_RTScaleFactor);
    }

    [Fact]
    public void A_view_with_the_ocean_sets_its_settings_and_makes_its_camera_the_follow_target()
    {
        using var v = new Views();
        Ocean ocean = v.MakeOcean();
        ocean.forceDepth = true;
        GameSceneInfo port = v.View("port");
        port.showOcean = true;
        port.fog = true;
        port.fogDensity = 0.2f;
        port.oceanPos = new Vector3(10f, -1f, 20f);
        port.oceanSunRationX = 120f;
        port.wavesScale = 0.7f;
        port.wavesChoppyScale = 1.5f;
        port.wavesSpeed = 0.3f;
        port.wavesDensity = 3f;
        port.reflection = true;
        port.refraction = false;
        port.waterColor = new Color(0, 0, 1);
        port.defaultWaterColor = new Color(0, 1, 0);
        port.surfaceColor = new Color(1, 0, 0);
        port.specPower = 0.5f;
        port.cancellationDistance = 600f;
        port.showShoreFoam = true;
        port.showFog = true;
        v.Scenes.AddCamera(2, port);

        Assert.True(ocean.gameObject.activeSelf);
        // The record's 120 leaves the sun at an X angle of 60, and the Y angle of 30 given by
        // MakeOcean is kept.
        Assert.Equal(60f, ocean.sun.eulerAngles.X, 0.01f);
        Assert.Equal(30f, ocean.sun.eulerAngles.Y, 0.01f);
        Assert.True(ocean.fogOn);
        Assert.Equal(0.2f, ocean.fogDensity);
        Assert.Equal((0.7f, 1.5f, 0.3f, 3f), (ocean.waveScale, ocean.choppyScale, ocean.speed, ocean.waveDistanceFactor));
        Assert.True(ocean.reflectionEnabled);
        Assert.False(ocean.refractionEnabled);
        // One of reflection and refraction is enough for the view's own water colour: here
        // reflection is on and refraction off.
        Assert.Equal(port.waterColor, ocean.waterColor);
        Assert.Equal(port.surfaceColor, ocean.surfaceColor);
        Assert.Equal((0.5f, 600f), (ocean.specularPower, ocean.cancellationDistance));
        Assert.True(ocean.shoreFoam && ocean.fogSurface && ocean.fogReflection && ocean.fogRefraction);
        Assert.Equal(port.oceanPos, ocean.transform.position);
        // For a key other than the main sea the ocean follows the view's camera object; the main
        // sea uses the own ship instead.
        Assert.Same(port.cameraObj, ocean.followTarget);
        Assert.Equal(DepthTextureMode.Depth, port.cameraObj.GetComponent<Camera>().depthTextureMode);
        // The whole set of changes costs one refresh per switch, not one per setting.
        Assert.Equal(1, ocean.refreshCount);

        // the quality switch turns reflection off, and with both off the water takes the default colour
        v.Quality.openReflection = false;
        // Switching to the key that is already current is not skipped: the record is applied
        // again. Its reflection flag is still true, so it is the quality setting that turns
        // reflection off.
        v.Scenes.SwitchCamera(2);
        Assert.False(ocean.reflectionEnabled);
        Assert.Equal(port.defaultWaterColor, ocean.waterColor);

        // a view without the ocean hides it
        GameSceneInfo cabin = v.View("cabin");
        v.Scenes.AddCamera(3, cabin);
        Assert.False(ocean.gameObject.activeSelf);
        Assert.True(cabin.cameraObj.activeSelf);
    }

    [Fact]
    public void The_main_sea_without_the_own_ship_leaves_the_ocean_in_place_and_still_switches_camera_roots_and_gestures()
    {
        using var v = new Views();
        Ocean ocean = v.MakeOcean();
        ocean.transform.position = new Vector3(7f, 0f, 7f);
        var earlierTarget = new GameObject("earlier target");
        // A target set beforehand shows that the switch leaves followTarget alone, rather than
        // clearing it, when there is no ship to follow.
        ocean.followTarget = earlierTarget;
        GameSceneInfo sea = v.View("sea");
        sea.showOcean = true;
        sea.oceanPos = new Vector3(100f, 0f, 100f);
        CameraFollowAndRotate rig = sea.cameraObj.AddComponent<CameraFollowAndRotate>();
        // Gestures start off so that the switch has to turn them on.
        rig.checkGestureUpdate = false;
        v.Scenes.AddCamera(1, sea);

        Assert.Equal(new Vector3(7f, 0f, 7f), ocean.transform.position);
        Assert.Same(earlierTarget, ocean.followTarget);
        Assert.True(sea.cameraObj.activeSelf && sea.root.activeSelf && sea.rootEx.activeSelf);
        Assert.True(rig.checkGestureUpdate);
        Assert.Equal(1, ocean.refreshCount);
    }

    [Fact]
    public void The_main_sea_with_the_own_ship_sets_it_on_the_water_and_the_ocean_follows_it()
    {
        using var v = new Views();
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<SynPlayerManager>(ManagerName.SynPlayer);
        var template = new GameObject("Sail Boat");
        template.AddComponent<SynMainPlayer>();
        // The pool must exist under the name "SailBoat" before GetMainShip is asked for that name,
        // as the ship comes from it.
        pools.CreatePool("SailBoat", 1, 1, template);
        Ocean ocean = v.MakeOcean();
        GameSceneInfo sea = v.View("sea");
        sea.showOcean = true;
        sea.oceanPos = new Vector3(100f, 0f, 100f);
        GameSceneInfo port = v.View("port");
        port.showOcean = true;
        // The port is made current first so that the ship can be fetched and placed before the
        // switch to the main sea, which is the step that looks for it.
        v.Scenes.AddCamera(2, port);

        GameObject ship = AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer).GetMainShip("SailBoat");
        Assert.NotNull(ship);
        // The switch changes only the height: Y goes from 12 to 0, while X 5, Z -7 and the heading
        // of 45 degrees stay.
        ship.transform.position = new Vector3(5f, 12f, -7f);
        ship.transform.eulerAngles = new Vector3(0f, 45f, 0f);
        v.Scenes.AddCamera(1, sea);

        Assert.Equal(new Vector3(5f, 0f, -7f), ship.transform.position);
        Assert.Equal(45f, ship.transform.eulerAngles.Y, 0.01f);
        Assert.Equal(sea.oceanPos, ocean.transform.position);
        Assert.Same(ship, ocean.followTarget);
    }

    [Fact]
    public void UpdateOcean_picks_the_current_views_water_colour_by_the_two_switches()
    {
        using var v = new Views();
        Ocean ocean = v.MakeOcean();
        GameSceneInfo port = v.View("port");
        port.waterColor = new Color(0, 0, 1);
        port.defaultWaterColor = new Color(0, 1, 0);
        // This view has showOcean false, so the switch hides the ocean; UpdateOcean still reaches
        // it and changes its settings.
        v.Scenes.AddCamera(2, port);

        v.Scenes.UpdateOcean(false, false);
        Assert.Equal(port.defaultWaterColor, ocean.waterColor);
        Assert.False(ocean.reflectionEnabled || ocean.refractionEnabled);
        v.Scenes.UpdateOcean(true, false);
        Assert.Equal(port.waterColor, ocean.waterColor);
        Assert.True(ocean.reflectionEnabled);
        Assert.False(ocean.refractionEnabled);

        // without a registered current view only the switches change
        v.Scenes.SwitchCamera(5);
        // White is neither of the port's two colours, so an unwanted write would show. With a
        // registered view, refraction alone would have picked waterColor.
        ocean.waterColor = Color.white;
        v.Scenes.UpdateOcean(false, true);
        Assert.Equal(Color.white, ocean.waterColor);
        Assert.True(ocean.refractionEnabled);
    }

    [Fact]
    public void The_ocean_settings_through_the_registry_read_0_and_ignore_writes_without_an_ocean()
    {
        using var v = new Views();
        // No ocean exists yet. Writes are dropped without an exception and are not kept for later,
        // so reads give 0 rather than 3 or 2. The two calls after the reads only have to return
        // without throwing.
        v.Scenes.wavesScale = 3f;
        v.Scenes.windPower = 2f;
        Assert.Equal(0f, v.Scenes.wavesScale);
        Assert.Equal(0f, v.Scenes.windPower);
        v.Scenes.UpdateOcean(true, true);
        v.Scenes.ShowReflectionLayer("Water");

        // An ocean that appears after the registry is picked up without a switch or a registered
        // view.
        Ocean ocean = v.MakeOcean();
        v.Scenes.wavesScale = 3f;
        v.Scenes.windPower = 2f;
        v.Scenes.specPower = 0.25f;
        // The names differ on the two sides: wavesScale writes waveScale, windPower writes
        // humidity and specPower writes specularPower.
        Assert.Equal((3f, 2f, 0.25f), (ocean.waveScale, ocean.humidity, ocean.specularPower));
        v.Scenes.SetOceanDestroyMethod(false);
        Assert.False(ocean.destroyResourcesOnDestroy);
    }

    [Fact]
    public void Reflection_layers_set_and_clear_their_own_bit_and_an_unknown_name_changes_nothing()
    {
        using var v = new Views();
        LayerMask.SetName(9, "Ships");
        Ocean ocean = v.MakeOcean();
        // Bit 0 belongs to another layer and must survive. Showing layer 9 gives 1 + 512 = 513,
        // and hiding it gives 1 again.
        ocean.reflectionMask = 0b1;
        v.Scenes.ShowReflectionLayer("Ships");
        Assert.Equal(0b1 | 1 << 9, ocean.reflectionMask);
        // An unknown name must be stopped before the shift: in C# an index such as -1 would make 1
        // << -1 the same as 1 << 31 and change an unrelated bit.
        v.Scenes.ShowReflectionLayer("No Such Layer");
        Assert.Equal(0b1 | 1 << 9, ocean.reflectionMask);
        v.Scenes.HideReflectionLayer("Ships");
        Assert.Equal(0b1, ocean.reflectionMask);
        v.Scenes.HideReflectionLayer("No Such Layer");
        Assert.Equal(0b1, ocean.reflectionMask);
    }

    [Fact]
    public void The_sun_of_a_switched_view_follows_the_light_switch()
    {
        using var v = new Views();
        Light sun = new GameObject("Sun").AddComponent<Light>();
        v.Quality.openLight = false;
        v.Scenes.AddCamera(1, v.View("sea"));
        Assert.False(sun.enabled);
        // UpdateLight reaches the light at once, with no switch. Below, openLight is set to false
        // and a switch to the same key carries it to the light.
        v.Quality.UpdateLight(true);
        Assert.True(sun.enabled);
        v.Quality.openLight = false;
        v.Scenes.SwitchCamera(1);
        Assert.False(sun.enabled);
    }

    [Fact]
    public void A_scene_camera_registers_its_view_when_created_and_its_listener_when_started()
    {
        using var v = new Views();
        var cam = new GameObject("Port Camera");
        // The object is built inactive so that the key, extra-root list and fog are set before
        // activation registers the view. On an active object the component would register with
        // whatever its fields held when it was added.
        cam.SetActive(false);
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioListener>();
        var add = cam.AddComponent<AddSceneToManager>();
        cam.AddComponent<AddSceneAudioLis>();
        add.cameraKey = 3;
        add.rootExKey = "1";
        add.fog = true;
        cam.SetActive(true);

        Assert.Equal(3, v.Scenes.GetCurrentSceneID());
        GameSceneInfo info = v.Scenes.m_cameraDic[3];
        Assert.Same(cam, info.cameraObj);
        Assert.Equal("1", info.rootExKey);
        // the view takes the component's defaults
        Assert.Equal((true, 0.5f, 1f, 0.1f, 2f, 0.891f, 850f, 120f), (info.showOcean, info.wavesScale, info.wavesChoppyScale,
            info.wavesSpeed, info.wavesDensity, info.specPower, info.cancellationDistance, info.oceanSunRationX));
        Assert.True(info.reflection && info.refraction);
        Assert.True(RenderSettings.fog);

        // Activation registered the view, but the listener is handed over only when the component
        // starts, which takes a frame.
        v.Scope.Host.Frame();
        Assert.Same(cam.GetComponent<AudioListener>(), v.Scenes.auLis);

        // without a camera on its object it registers nothing
        var bare = new GameObject("bare");
        bare.SetActive(false);
        // The same inactive build gives the component its key 8 before activation, so the missing
        // camera is the only reason nothing is registered.
        bare.AddComponent<AddSceneToManager>().cameraKey = 8;
        bare.SetActive(true);
        Assert.False(v.Scenes.m_cameraDic.ContainsKey(8));
    }

    [Fact]
    public void The_air_wall_checker_collects_its_walls_when_added_and_again_when_asked()
    {
        using var v = new Views();
        var walls = new GameObject("walls").AddComponent<AirWallCheck>();
        var one = new GameObject("one");
        one.AddComponent<MeshRenderer>();
        one.transform.SetParent(walls.transform);
        v.Scenes.AddAirWallCheck(walls);
        // A child added after this point is not noticed until UpdateAirWall is called.
        Assert.Single(walls.walls);

        var two = new GameObject("two");
        two.AddComponent<MeshRenderer>();
        two.transform.SetParent(walls.transform);
        v.Scenes.UpdateAirWall();
        // The list is built anew, not added to: with both children it holds 2 walls, where
        // appending would give 3 with the first one twice.
        Assert.Equal(2, walls.walls.Count);
    }
}
