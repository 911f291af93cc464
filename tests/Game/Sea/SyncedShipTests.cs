/*
 * Drives SynPlayer, SynOnlyShowNpc and SynNpc through the calls that place a ship, report it again
 * and stop it, and checks where it stands and which model hangs under it. A test makes a SeaWorld
 * first, then a ship, calls InitData and looks at the result, after frames or Settle where time
 * has to pass. With later set, the model's load is still open after InitData, so a stop or a new
 * view can come before the answer. sea.Out counts the models of a view that are out of their pool,
 * which shows one that was not given back.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Other players' ships and escorts: gliding, sailing on, plates, detail levels, skins and their loads in either order.</summary>
public sealed class SyncedShipTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Speed 0 by default keeps the ship from sailing on, so that a test of gliding sees the glide
    /// alone. The last two flags are set opposite, so just one of the two plates is in use.
    /// </summary>
    private static SynPlayer Placed(SeaWorld sea, Vector3 at, Vector3 heading, float speed = 0f, int view = 1001, bool npcPlate = false)
    {
        SynPlayer ship = SeaWorld.ShipObject<SynPlayer>();
        ship.InitData(7, 1, speed, at, heading, view, 0, false, 1, npcPlate, !npcPlate);
        return ship;
    }

    private static void Report(SynPlayer ship, Vector3 to, Vector3 heading, float speed = 0f, int view = 1001, bool needUpdate = true) =>
        ship.SynPos(7, 1, speed, to, heading, view, 0, false, needUpdate, 1, 1.0f, false, true);

    [Theory]
    [InlineData(50f, true)]
    [InlineData(99.9f, true)]
    [InlineData(100f, false)]
    [InlineData(150f, false)]
    public void AReportNearerThan100GlidesOverASecondAndAFartherOneJumpsHeightIncluded(float distance, bool glides)
    {
        using var sea = new SeaWorld();
        SynPlayer ship = Placed(sea, new Vector3(0, 2, 0), Vector3.UnitZ);
        Report(ship, new Vector3(distance, 5, 0), Vector3.UnitX);
        if (!glides)
        {
            Near(new Vector3(distance, 5, 0), ship.transform.position);
            return;
        }
        sea.Frames(30);
        // linear on x and z, the height untouched, the heading nearly round already (quintic ease-out)
        Near(new Vector3(distance / 2f, 2, 0), ship.transform.position, 0.01f);
        // At half time a quintic ease-out has done 1 - 0.5^5 = 0.96875 of the turn from 0 to 90
        // degrees, about 87.2.
        Assert.InRange(ship.GetRatationY(), 85f, 89.9f);
        // 61 frames in all, one more than the second needs, so the glide has ended.
        sea.Frames(31);
        Near(new Vector3(distance, 2, 0), ship.transform.position);
        Assert.Equal(90f, ship.GetRatationY(), 2);
    }

    [Fact]
    public void BetweenCompletedGlidesAShipSailsOnAtItsSpeedButNotAfterAJump()
    {
        using var sea = new SeaWorld();
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitX, speed: 10f);
        sea.Frames(60);
        Near(new Vector3(10, 0, 0), ship.transform.position, 0.01f);

        Report(ship, new Vector3(500, 0, 0), Vector3.UnitX, speed: 10f); // a jump: waits for a glided report
        sea.Frames(60);
        Near(new Vector3(500, 0, 0), ship.transform.position);

        Report(ship, new Vector3(520, 0, 0), Vector3.UnitX, speed: 10f);
        sea.Frames(61); // the glide's second, then sailing on
        // A frame of sailing adds 10 / 60, about 0.17, so the range leaves room for a frame or two
        // after arrival.
        Assert.InRange(ship.transform.position.X, 520f, 520.5f);
        sea.Frames(60);
        Assert.Equal(530f, ship.transform.position.X, 1);

        // a report without a position stops sailing on all the same
        Report(ship, Vector3.Zero, Vector3.UnitX, speed: 10f, needUpdate: false);
        // Read after the report, so the comparison below can be exact: any drift at speed 10 in
        // the next half second would show.
        float x = ship.transform.position.X;
        sea.Frames(30);
        Assert.Equal(x, ship.transform.position.X);
    }

    [Theory]
    [InlineData(100f, true, 0.2f)]
    [InlineData(399.9f, true, 0.7998f)]
    [InlineData(400f, false, 0f)]
    public void ThePlateInUseScalesWithCameraDistanceAndHidesFrom400(float distance, bool shown, float scale)
    {
        using var sea = new SeaWorld();
        SeaWorld.MainCamera(new Vector3(0, 0, -distance));
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitZ, npcPlate: true);
        sea.Frame();
        UIPanel npc = ship.GetNpcUIPanel(), player = ship.GetUIPanel();
        Assert.Equal(shown, npc.gameObject.activeSelf);
        // The scale is distance / 500: 100 gives 0.2 and 399.9 gives 0.7998. In the row of 400 the
        // plate is hidden and its scale is not checked.
        if (shown) Assert.Equal(scale, npc.transform.localScale.X, 4);
        // the other plate is not looked after
        Assert.False(player.gameObject.activeSelf);
        // At 399.9 the plate in use stands at 0.7998 while this one still has 0.2.
        Assert.Equal(0.2f, player.transform.localScale.X, 4);
    }

    /// <summary>The names of the shown parts of a model, hulls then sails, with the cube's colour when it shows.</summary>
    internal static string Shown(GameObject model)
    {
        // Level slots may be null, so they are skipped before activeSelf is read. Concat keeps
        // hulls before sails, the order in which the expected strings are written.
        BaseShipController c = model.GetComponent<BaseShipController>();
        var names = c.Lodbodys.Concat(c.Lodsails).Where(p => p != null && p.activeSelf).Select(p => p.name).ToList();
        GameObject cube = model.transform.Children.Select(t => t.gameObject).FirstOrDefault(g => g.name.StartsWith("ShipCube", StringComparison.Ordinal));
        if (cube != null && cube.activeSelf)
        {
            Color k = cube.GetComponent<MeshRenderer>().material.color;
            names.Add($"cube({k.r:0},{k.g:0},{k.b:0})");
        }
        // With the level group enabled, the parts of the three levels are active together, and the
        // prefix tells this from a fixed level.
        bool auto = model.GetComponent<LODGroup>() is { enabled: true };
        return (auto ? "auto:" : "") + string.Join(",", names);
    }

    /// <summary>
    /// In these rows setting -1 gives the cube, blue for a player and red for the other two. At 0
    /// the player leaves the choice to the level group, while an escort and an npc show the parts
    /// of their own level. An own level of 2 makes a player show B2 where the setting is 1, and an
    /// npc's setting 3 ends at B2 as well.
    /// </summary>
    [Theory]
    [InlineData("player", -1, 1, "cube(0,0,255)")]
    [InlineData("player", 0, 1, "auto:B0,B1,B2,S0,S1,S2")]
    [InlineData("player", 2, 1, "B2,S2")]
    [InlineData("player", 1, 2, "B2,S2")]
    [InlineData("escort", -1, 1, "cube(255,0,0)")]
    [InlineData("escort", 0, 1, "B1,S1")]
    [InlineData("escort", 0, 2, "B2,S2")]
    [InlineData("npc", -1, 1, "cube(255,0,0)")]
    [InlineData("npc", 0, 1, "B1,S1")]
    [InlineData("npc", 3, 1, "B2,S2")]
    public void EachShipKindMapsTheDetailSettingItsOwnWay(string kind, int setting, int ownLevel, string shown)
    {
        using var sea = new SeaWorld();
        // once on a model that arrives while the setting stands, once when the setting changes under a model
        sea.Quality.lodValue = setting;
        // lodValue has to be set before Make, as the model arrives within that call and takes the
        // setting then.
        GameObject first = Make(kind, ownLevel, out Action<int> _);
        sea.Frame(); // the level group takes its switch when the model starts
        Assert.Equal(shown, Shown(first));
        // Back to 0, so the second model starts from that setting and any other level has to come
        // from the call of change.
        sea.Quality.lodValue = 0;
        GameObject model = Make(kind, ownLevel, out Action<int> change);
        sea.Frame();
        change(setting);
        Assert.Equal(shown, Shown(model));
    }

    /// <summary>
    /// UpdateShipDefaultLod comes before InitData in the three branches, so that the ship's own
    /// level is known when its model arrives. change is bound to the ship just made and lets the
    /// caller send a setting without knowing the kind.
    /// </summary>
    private static GameObject Make(string kind, int ownLevel, out Action<int> change)
    {
        // Single throws unless exactly one model hangs under the ship, so Make needs a SeaWorld
        // that answers loads during the call.
        GameObject ModelOf(Component c) => c.transform.Children.Select(t => t.gameObject).Single(g => g.name.StartsWith("ship_", StringComparison.Ordinal));
        switch (kind)
        {
            case "player":
                SynPlayer p = SeaWorld.ShipObject<SynPlayer>();
                p.UpdateShipDefaultLod(ownLevel);
                p.InitData(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, 1, false, true);
                change = p.UpdateShipLod;
                return ModelOf(p);
            case "escort":
                SynOnlyShowNpc e = SeaWorld.ShipObject<SynOnlyShowNpc>();
                e.UpdateShipDefaultLod(ownLevel);
                e.InitData(5, 1001, Vector3.Zero, 0);
                change = e.UpdateShipLod;
                return ModelOf(e);
            default:
                SynNpc n = SeaWorld.ShipObject<SynNpc>();
                n.UpdateShipDefaultLod(ownLevel);
                n.InitData(5, 3, 1001, Vector3.Zero, 0, true);
                change = n.UpdateShipLod;
                return ModelOf(n);
        }
    }

    /// <summary>
    /// Keys are view and grade. Grade 3 has values that can be used throughout, grade 2 a sail
    /// colour that does not parse and an effect name of one letter, and grade 4 names that climb
    /// out of their folders with "../".
    /// </summary>
    private const string Skins = """
        gData.baseShipQualitySkinMap = {
          ['1001_3'] = { id = 1, quality = 3, baseShipId = 1001, bodyPartColor = '#ff0000', sailPartColor = '#0000ff', sailPartTexture = 'emblem', effect = 'fx_gold', desc = '' },
          ['1001_2'] = { id = 2, quality = 2, baseShipId = 1001, bodyPartColor = '#ff0000', sailPartColor = 'blue-ish', sailPartTexture = '', effect = 'x', desc = '' },
          ['1001_4'] = { id = 3, quality = 4, baseShipId = 1001, bodyPartColor = '#ff0000', sailPartColor = '#0000ff', sailPartTexture = '../Ships/ship_1002', effect = '../secret', desc = '' },
        }
        """;

    private static SeaWorld SkinWorld()
    {
        var sea = new SeaWorld();
        sea.Data(Skins);
        sea.W.Res.WriteContent("Texture/emblem.png", Fixture.Png(new Color(1, 1, 0, 1)));
        sea.W.Res.WriteContent("VFX/ui/fx_gold.prefab", Fixture.Prefab("fx_gold"));
        return sea;
    }

    [Fact]
    public void TheSkinOfViewAndGradeGivesBothColoursTheSailDecalAndTheEffectAndAnEffectOfTheSameNameStays()
    {
        using SeaWorld sea = SkinWorld();
        SynPlayer ship = SeaWorld.ShipObject<SynPlayer>();
        ship.InitData(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, 3, false, true);
        BaseShipAppearance look = ship.GetShipModel().GetComponent<BaseShipAppearance>();
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)), (look.CurrBodyPartColor, look.CurrSailPartColor));
        Assert.Equal("emblem", look.CurrSailPartTexture?.name);
        Assert.True(look.Body_S.activeSelf); // grade 3
        GameObject fx = ship.transform.Find("fx_gold")?.gameObject;
        Assert.NotNull(fx);

        // a new model of the same grade keeps the effect already there
        ship.SynPos(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1002, 0, false, false, 3, 1f, false, true);
        // Skins has no 1002_3, and the effect hangs under the ship, not under its model. So it
        // must outlive both changes of model, and the return to 1001 must not add a second one.
        ship.SynPos(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, false, 3, 1f, false, true);
        Assert.Single(ship.transform.Children, c => c.gameObject.name == "fx_gold");
    }

    [Fact]
    public void ASailColourThatDoesNotParseKeepsBothColoursAndAOneLetterEffectLoadsNothing()
    {
        using SeaWorld sea = SkinWorld();
        SynPlayer ship = SeaWorld.ShipObject<SynPlayer>();
        ship.InitData(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, 2, false, true);
        BaseShipAppearance look = ship.GetShipModel().GetComponent<BaseShipAppearance>();
        // The body colour #ff0000 would parse, but the two colours are applied together or not at
        // all, so the model keeps the ones it came with.
        Assert.Equal((TestShip.HullTeam, TestShip.SailWhite), (look.CurrBodyPartColor, look.CurrSailPartColor));
        Assert.Null(look.CurrSailPartTexture);
        Assert.DoesNotContain(ship.transform.Children, c => c.gameObject.name == "x");
    }

    [Fact]
    public void SkinNamesThatLeaveTheirFoldersAreRefusedAndLoadNothing()
    {
        using SeaWorld sea = SkinWorld();
        SynPlayer ship = SeaWorld.ShipObject<SynPlayer>();
        ship.InitData(7, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, 4, false, true);
        BaseShipAppearance look = ship.GetShipModel().GetComponent<BaseShipAppearance>();
        Assert.Equal(new Color(1, 0, 0, 1), look.CurrBodyPartColor);
        Assert.Null(look.CurrSailPartTexture);
        Assert.True(sea.Scope.Logged(LogKind.Error, "Refused sail texture name \"../Ships/ship_1002\""));
        Assert.True(sea.Scope.Logged(LogKind.Error, "Refused quality effect name \"../secret\""));
        // The refused name points at another ship's model, so a second ship_ child would show that
        // it was loaded.
        Assert.Equal(1, ship.transform.Children.Count(c => c.gameObject.name.StartsWith("ship_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShipStoppedBeforeOrAfterItsModelCameShowsNoneAndTheModelIsBackInItsPool(bool later)
    {
        using var sea = new SeaWorld(later);
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitZ);
        // With later the load is still open here, and its answer must end up back in the pool;
        // otherwise the ship has to give back the model it already shows.
        ship.StopSyn(true);
        sea.Settle();
        Assert.Null(ship.GetShipModel());
        Assert.Equal(0, sea.Out(1001));
        Assert.False(ship.GetUIPanel().gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AViewReportedWhileOrAfterTheModelLoadsEndsWithThatViewsModelAndNoOther(bool later)
    {
        using var sea = new SeaWorld(later);
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitZ);
        Report(ship, Vector3.Zero, Vector3.UnitZ, view: 1002, needUpdate: false);
        sea.Settle();
        Assert.StartsWith("ship_1002", ship.GetShipModel()?.name);
        // The model of 1001 is back in its pool, whether it was shown or came too late.
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
        Assert.Single(ship.transform.Children, c => c.gameObject.name.StartsWith("ship_", StringComparison.Ordinal));

        // and back: the model of the view reported now, not kept from before
        Report(ship, Vector3.Zero, Vector3.UnitZ, view: 1001, needUpdate: false);
        sea.Settle();
        Assert.StartsWith("ship_1001", ship.GetShipModel()?.name);
        Assert.Equal((1, 0), (sea.Out(1001), sea.Out(1002)));
    }

    [Fact]
    public void AShipReusedFromItsPoolWhileItsOldModelLoadsTakesOnlyItsNewOne()
    {
        using var sea = new SeaWorld(later: true);
        // Two loads end up open for one ship, 1001 and then 1002, and the answer to the first no
        // longer fits the view it wants.
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitZ, view: 1001);
        // removed by the registry without a stop (as a script might), then taken for another ship
        ship.InitData(8, 1, 0, Vector3.Zero, Vector3.UnitZ, 1002, 0, false, 1, false, true);
        sea.Settle();
        Assert.StartsWith("ship_1002", ship.GetShipModel()?.name);
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
        Assert.Equal("8", ship.getId());
    }

    [Fact]
    public void AShipStoppedAndTakenAgainForTheSameViewWhileItsModelLoadsStillGetsItsModel()
    {
        using var sea = new SeaWorld(later: true);
        SynPlayer ship = Placed(sea, Vector3.Zero, Vector3.UnitZ, view: 1001);
        // The view is the same before and after the stop, so comparing views cannot tell the two
        // requests apart. The new one must still be served, and just one model may stay out.
        ship.StopSyn(true); // removed by the registry
        ship.InitData(8, 1, 0, Vector3.Zero, Vector3.UnitZ, 1001, 0, false, 1, false, true);
        sea.Settle();
        Assert.StartsWith("ship_1001", ship.GetShipModel()?.name);
        Assert.Equal(1, sea.Out(1001));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEscortEndsWithOneModelOfTheViewLastReportedWhateverTheAnswersDid(bool later)
    {
        using var sea = new SeaWorld(later);
        SynOnlyShowNpc escort = SeaWorld.ShipObject<SynOnlyShowNpc>();
        escort.InitData(5, 1001, new Vector3(3, 0, 3), 90);
        // This report changes the view and the next repeats it, so the next must move the escort
        // without adding a second model of 1002.
        escort.SynInfo(5, 1002, new Vector3(4, 0, 4), 90);
        escort.SynInfo(5, 1002, new Vector3(5, 0, 5), 180);
        sea.Settle();
        var models = escort.transform.Children.Select(t => t.gameObject).Where(g => g.name.StartsWith("ship_", StringComparison.Ordinal)).ToList();
        Assert.Single(models);
        Assert.StartsWith("ship_1002", models[0].name);
        Assert.Equal((0, 1), (sea.Out(1001), sea.Out(1002)));
        Assert.Equal(new Vector3(5, 0, 5), escort.transform.position);

        escort.RealseNpc();
        sea.Settle();
        Assert.Equal((0, 0), (sea.Out(1001), sea.Out(1002)));
    }
}
