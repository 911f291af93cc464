/*
 * Drives the player's own ship through the calls its scripts make, and checks the model, skin,
 * effect, roll and camera that result. OwnShip builds the object, UpdateSpeed or ChangeShip then
 * brings the model for a view, and sea.Out shows whether replaced models went back. The skin tests
 * need SkinWorld, which supplies the skin rows and the effect prefab before a ship asks for them.
 * The camera tests start from OrbitWorld, and the last test lets a Lua script record what it is
 * told.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Sea;

/// <summary>A body for the own ship: the velocity and drag the scripts and physics would give it.</summary>
public sealed class FakeBody : Behaviour, IPhysicsBody
{
    /// <summary>
    /// Plain storage: no physics step changes it, so a velocity set by a test stays until the
    /// ship's code overwrites it.
    /// </summary>
    public Vector3 velocity { get; set; }
    public float drag { get; set; }
    public bool isKinematic { get; set; }
}

/// <summary>The own ship: model upkeep and its loads in either order, skin and effect, detail, the collider switch, stranding and camera moves.</summary>
public sealed class OwnShipTests
{
    /// <summary>
    /// Rows are keyed by view and quality, so view 1001 at quality 3 reads '1001_3'. Qualities 3
    /// and 2 of view 1001 differ in colour but share an effect, which lets a test change the skin
    /// while the effect stays. Quality 1 has a one-letter effect name, which counts as no effect.
    /// </summary>
    internal const string Skins = """
        gData.baseShipQualitySkinMap = {
          ['1001_3'] = { id = 1, quality = 3, baseShipId = 1001, bodyPartColor = '#ff0000', sailPartColor = '#0000ff', sailPartTexture = '', effect = 'fx_gold', desc = '' },
          ['1001_2'] = { id = 2, quality = 2, baseShipId = 1001, bodyPartColor = '#00ff00', sailPartColor = '#00ff00', sailPartTexture = '', effect = 'fx_gold', desc = '' },
          ['1001_1'] = { id = 3, quality = 1, baseShipId = 1001, bodyPartColor = '#00ff00', sailPartColor = '#00ff00', sailPartTexture = '', effect = 'x', desc = '' },
          ['1002_3'] = { id = 4, quality = 3, baseShipId = 1002, bodyPartColor = '#ff0000', sailPartColor = '#0000ff', sailPartTexture = '', effect = 'fx_gold', desc = '' },
        }
        """;

    /// <summary>The own-ship object as its template carries it: body, box collider, script component, look-at point.</summary>
    internal static SynMainPlayer OwnShip(string script = null)
    {
        var go = new GameObject("SailBoat") { tag = "Player" };
        // The body, the collider and the script controller go on before SynMainPlayer, so they are
        // already there when that component is added last.
        go.AddComponent<FakeBody>();
        go.AddComponent<BoxCollider>();
        ShipLuaController ctl = go.AddComponent<ShipLuaController>();
        // The script is optional, and one that fails to load stops the test here rather than
        // showing up later as missing calls.
        if (script != null) Assert.True(ctl.loadScript(script));
        var look = new GameObject("CamLookAtPoint");
        look.transform.SetParent(go.transform, false);
        look.transform.localPosition = new Vector3(0, 16, 0);
        return go.AddComponent<SynMainPlayer>();
    }

    private static SeaWorld SkinWorld(bool later = false)
    {
        var sea = new SeaWorld(later);
        sea.Data(Skins);
        sea.W.Res.WriteContent("VFX/ui/fx_gold.prefab", Fixture.Prefab("fx_gold"));
        return sea;
    }

    /// <summary>
    /// Counts direct children of the ship, since the effect hangs on the ship and not on its model.
    /// A count of 2 would mean an old effect was left behind.
    /// </summary>
    private static int Effects(SynMainPlayer own) => own.transform.Children.Count(c => c.gameObject.name == "fx_gold");

    /// <summary>
    /// With false the model is there before the stop and has to be given back; with true it arrives
    /// after the stop, at Settle, and must not be kept. Both orders have to end the same way.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStopBeforeOrAfterTheModelComesLeavesNoModelAndTheNextUpkeepLoadsAgain(bool later)
    {
        using var sea = new SeaWorld(later);
        SynMainPlayer own = OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        own.StopSyn(true);
        sea.Settle();
        Assert.Null(own.shipModel);
        Assert.Equal(0, sea.Out(1001));

        own.UpdateSpeed(0, 1001, false, 1);
        sea.Settle();
        Assert.StartsWith("ship_1001", own.shipModel?.name);
        Assert.Equal(1, sea.Out(1001));
    }

    [Fact]
    public void AViewChangeRevertsAndReleasesTheOldModelWithItsEffectsAndLoadsTheEffectAgain()
    {
        using SeaWorld sea = SkinWorld();
        SynMainPlayer own = OwnShip();
        // Quality 3 selects the row '1001_3', hence the red body below. The true argument shows up
        // as anchor state 1 and ActID 1.
        own.UpdateSpeed(0, 1001, true, 3);
        GameObject old = own.shipModel;
        // The appearance is fetched now because the ship lets go of this model at the view change,
        // and its state is checked after that.
        BaseShipAppearance look = old.GetComponent<BaseShipAppearance>();
        Assert.Equal(new Color(1, 0, 0, 1), look.CurrBodyPartColor);
        Assert.Equal(1, Effects(own));
        Assert.Equal((1, 1), (old.GetComponent<BaseShipController>().anchorState, old.GetComponent<Animator>().GetInteger("ActID")));
        var marker = new GameObject("battleeffect@301361_fire");
        // The marker stands for a battle effect left on the model. It hangs under the model
        // itself, so it would go back into the pool with it if the release did not remove it.
        marker.transform.SetParent(old.transform, false);

        Assert.True(look.Body_S.activeSelf);
        own.UpdateSpeed(0, 1002, false, 3);
        Assert.False(look.Body_S.activeSelf); // reverted on its way back
        // The variable still holds a reference, so the engine's own comparison is used, which
        // treats a destroyed object as null.
        Assert.True(marker == null);
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
        Assert.StartsWith("ship_1002", own.shipModel.name);
        // Row '1002_3' names the same effect, so exactly one must remain: none would mean it was
        // not loaded again, two that the old one was not removed.
        Assert.Equal(1, Effects(own));
    }

    [Fact]
    public void ChangeShipOfTheSameViewReskinsWithoutALoadAndAnEffectOfTheSameNameStays()
    {
        using SeaWorld sea = SkinWorld();
        SynMainPlayer own = OwnShip();
        own.UpdateSpeed(0, 1001, false, 3);
        GameObject fx = own.transform.Find("fx_gold").gameObject;
        own.ChangeShip(1001, "ship_1001", false, 2);
        Assert.Equal(1, sea.Out(1001));
        Assert.Equal(new Color(0, 1, 0, 1), own.shipModel.GetComponent<BaseShipAppearance>().CurrBodyPartColor);
        // Same object, not just same name: the effect was neither destroyed nor loaded again when
        // the quality went from 3 to 2.
        Assert.Same(fx, own.transform.Find("fx_gold").gameObject);

        // a row whose effect is one letter long shows none
        own.ChangeShip(1001, "ship_1001", false, 1);
        Assert.Equal(0, Effects(own));
    }

    /// <summary>
    /// A negative setting shows the cube. Otherwise the higher of the ship's level and the fleet's
    /// wins: setting 0 with fleet level 2 shows B2,S2, and standing level 1 with fleet level 0
    /// shows B1,S1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, -1, "cube(0,255,0)")]
    [InlineData(0, 2, 0, "B2,S2")]
    [InlineData(0, 0, 1, "B1,S1")]
    public void TheOwnModelsDetailIsAGreenCubeOrAtLeastTheFleetsLevel(int setting, int fleetLevel, int standing, string shown)
    {
        using var sea = new SeaWorld();
        sea.Quality.lodValue = standing;
        SynMainPlayer own = OwnShip();
        own.UpdateShipDefaultLod(fleetLevel);
        own.UpdateSpeed(0, 1001, false, 1);
        // The third row skips this call, so that the standing level alone decides the detail of a
        // freshly loaded model.
        if (standing == 0 || setting < 0) own.UpdateShipLod(setting);
        sea.Frame();
        Assert.Equal(shown, SyncedShipTests.Shown(own.shipModel));
    }

    /// <summary>
    /// The limit is inclusive: at exactly 50 the collider is still on.
    /// </summary>
    [Theory]
    [InlineData(50f, true)]
    [InlineData(50.5f, false)]
    public void TheBoxColliderIsOnUpToHeight50(float height, bool on)
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShip();
        own.transform.position = new Vector3(0, height, 0);
        sea.Frame();
        Assert.Equal(on, own.GetComponent<BoxCollider>().enabled);
    }

    [Fact]
    public void UpkeepGivesTheModelTheBodysSpeedAndStopsABodyWithoutModel()
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShip();
        var body = own.GetComponent<FakeBody>();
        body.velocity = new Vector3(3, 0, 4);
        own.UpdateSpeed(0, 4444, false, 1); // no such view: no model
        Assert.Equal(Vector3.Zero, body.velocity);
        own.UpdateSpeed(0, 1001, false, 1);
        // The velocity is set again because the upkeep without a model cleared it. Its length, the
        // root of 9 + 16, is the 5 the model must get.
        body.velocity = new Vector3(3, 0, 4);
        own.UpdateSpeed(0, 1001, false, 1);
        Assert.Equal(5f, own.shipModel.GetComponent<BaseShipController>().speed);
        own.UpdateShipDrag(0.7f);
        Assert.Equal(0.7f, body.drag);
        own.PlaySailAnimation(true, 1);
        Assert.Equal((1, 1), (own.shipModel.GetComponent<BaseShipController>().anchorState, own.shipModel.GetComponent<Animator>().GetInteger("ActID")));
    }

    [Fact]
    public void StrandingRollsTheModelTheShortWayOverASecond()
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        own.SetStrand(true, -20f);
        sea.Frames(30);
        // Half a second in, the roll must lie between 360 and 340. Going the long way up from 0 it
        // would be far below that range.
        Assert.InRange(own.shipModel.transform.localEulerAngles.Z, 340.5f, 359.5f);
        sea.Frames(31);
        Assert.Equal(340f, own.shipModel.transform.localEulerAngles.Z, 2);
        // a new model takes the roll again
        own.UpdateSpeed(0, 1002, false, 1);
        // One frame more than a second, counted from the new model: it starts its own roll rather
        // than taking over the finished one.
        sea.Frames(61);
        Assert.Equal(340f, own.shipModel.transform.localEulerAngles.Z, 2);
    }

    /// <summary>
    /// The camera starts at yaw 350, and the turns expected in the orbit tests are counted from
    /// there.
    /// </summary>
    private static (SynMainPlayer own, Camera cam) OrbitWorld()
    {
        SynMainPlayer own = OwnShip();
        Camera cam = SeaWorld.MainCamera(new Vector3(0, 50, -100));
        CameraFollowAndRotate rig = cam.gameObject.AddComponent<CameraFollowAndRotate>();
        rig.enabled = false; // holds its target, steps nothing
        rig.target = own.transform;
        cam.transform.eulerAngles = new Vector3(20, 350, 0);
        return (own, cam);
    }

    /// <summary>
    /// From yaw 350 to 10 the orbit takes the plain difference of -340, not the short 20. Over 1 s
    /// that is ten turns of -34. Over 0.55 s a full turn is about -61.8, so five of them make
    /// -309.1 and a sixth, shorter one adds the missing -30.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 10, -340f)]
    [InlineData(0.5f, 5, -340f)]
    [InlineData(0.55f, 6, -340f)]
    public void AnOrbitTurnsAtOnceAndEveryTenthInWholeStepsAndAPartialLastOneToTheAngleAskedFor(float time, int turns, float total)
    {
        using var sea = new SeaWorld();
        (SynMainPlayer own, Camera cam) = OrbitWorld();
        var seen = new List<float>();
        float last = cam.transform.eulerAngles.Y;
        float distance = Vector3.Distance(cam.transform.position, own.transform.position);
        Assert.True(own.CameraRation(10f, time));
        // The angle is read before the frame is run, so the turn made inside the call itself is
        // counted first. 150 frames are about 2.5 s, well beyond the longest orbit, so a turn too
        // many would also be seen.
        for (int f = 0; f < 150; f++)
        {
            float now = cam.transform.eulerAngles.Y;
            if (MathF.Abs(Mathf.DeltaAngle(last, now)) > 1e-3f) seen.Add(Mathf.DeltaAngle(last, now));
            last = now;
            sea.Frame();
        }
        Assert.Equal(turns, seen.Count);
        Assert.Equal(total, seen.Sum(), 2);
        Assert.Equal(-34f * 0.1f / (time / 1f) * 10f, seen[0], 2);
        // the camera keeps its distance from what it orbits
        Assert.Equal(distance, Vector3.Distance(cam.transform.position, own.transform.position), 2);
    }

    [Fact]
    public void ANewOrbitStopsTheOneUnderWayAndTheCameraMovesAnswerFalseWithoutAMainCamera()
    {
        using var sea = new SeaWorld();
        (SynMainPlayer own, Camera cam) = OrbitWorld();
        // The first turn of -34 falls at once and takes the yaw from 350 to 316. Two frames are
        // too short for another, so the next orbit starts at 316. Were the first one still
        // running, the yaw would end at 10.
        own.CameraRation(10f, 1f);   // -340 over a second
        sea.Frames(2);
        own.CameraRation(316f, 0.1f); // from 316 to 316: nothing more to turn
        sea.Frames(90);
        Assert.Equal(316f, cam.transform.eulerAngles.Y, 2);

        own.CameraRation(2f);
        sea.Frames(130);
        Vector3 e = cam.transform.eulerAngles;
        // The roll is compared as a distance from 0, because a tiny error may read as just under
        // 360.
        Assert.Equal((15f, 315f, 0f), (MathF.Round(e.X, 2), MathF.Round(e.Y, 2), MathF.Round(MathF.Abs(Mathf.DeltaAngle(0, e.Z)), 2)));
        // Only the yaw is meant to change, so the pitch of 15 from the previous move must survive.
        own.CameraRationY(90f, 0.5f);
        sea.Frames(40);
        Assert.Equal((15f, 90f), (MathF.Round(cam.transform.eulerAngles.X, 2), MathF.Round(cam.transform.eulerAngles.Y, 2)));

        EngineObject.Destroy(cam.gameObject);
        // No frame runs after the destroy, so these calls must find the main camera gone already.
        Assert.False(own.CameraRation(1f));
        Assert.False(own.CameraRation(1, 2, 3, 1f));
        Assert.False(own.CameraRationY(1, 1f));
        Assert.False(own.CameraRation(10f, 1f));
        Assert.False(own.CameraLookAt(Vector3.One, 1f));
    }

    /// <summary>
    /// Adds a line to the global calls for what it hears. The arrays come from the host and count
    /// from 0: spray[0] is the entry's position and trail[2] its sacle, so one number from each
    /// shows which entry was picked.
    /// </summary>
    private const string ControllerScript = """
        local M = {}
        function M.New(m) return setmetatable({}, { __index = m }) end
        function M:OnChangeEffectState(v, show) calls[#calls + 1] = "effect:" .. v .. ":" .. tostring(show) end
        function M:ClearEffectState() calls[#calls + 1] = "clear" end
        function M:OnChangedShip(spray, trail) calls[#calls + 1] = "ship:" .. tostring(spray[0].X) .. ":" .. tostring(trail[2].Z) end
        return M
        """;

    [Fact]
    public void TheScriptHearsEffectStatesAndTheSprayAndWakeOfTheFirstEntriesThatFitTheModelName()
    {
        using var sea = new SeaWorld();
        using var h = new ScriptBridgeHost(sea.Scope, ("shipctl.lua", ControllerScript));
        // The list has to exist before the ship is used, since the script's methods append to it.
        h.State.DoString("calls = {}");
        SynMainPlayer own = OwnShip("shipctl");
        ShipLuaController ctl = own.GetComponent<ShipLuaController>();
        // An entry fits when its name is part of the model's name, and the first fit wins. For
        // ship_1001(Fellow) the first spray entry fails and the empty name gives 9; for ship_1002
        // the first entry already gives 2. The wake's ship_10 fits both, giving 3.
        ctl.sprayInfos.Add(new ShipVfxInfo { shipModel = "ship_1002", position = new Vector3(2, 0, 0) });
        ctl.sprayInfos.Add(new ShipVfxInfo { shipModel = "", position = new Vector3(9, 0, 0) });
        ctl.trailInfos.Add(new ShipVfxInfo { shipModel = "ship_10", sacle = new Vector3(1, 1, 3) });

        own.SetEffect(4, true);
        own.ClearEffect();
        own.ChangeShip(1001, "ship_1001(Fellow)", false, 1); // the empty name fits every model
        own.ChangeShip(1002, "ship_1002", false, 1);
        ctl.trailInfos.Clear();
        own.ChangeShip(1002, "ship_1002", false, 1);        // no wake entry: nothing sent
        // A missing model name must pass without an exception and send nothing, so the list ends
        // at ship:2:3.
        own.ChangeShip(1002, null, false, 1);
        Assert.Equal("effect:4:true,clear,ship:9:3,ship:2:3", h.Eval("table.concat(calls, ',')"));
    }
}
