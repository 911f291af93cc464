/*
 * Checks how a ship model shows one detail level, all of them, or a coloured placeholder cube in
 * their place. Each test builds a TestShip inside a fresh ShipWorld, which supplies the cube
 * prefab and its material, drives the ship's controller, and reads back the active parts through
 * Shown and Cube. A frame is run only where a test depends on the controller's start step having
 * happened.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The ship model component: detail levels, the placeholder cube, render layers.</summary>
public sealed class ShipModelTests : IDisposable
{
    private readonly ShipWorld w = new();

    public void Dispose() => w.Dispose();

    private static string Name(Transform t) => t == null ? "-" : t.name;

    // hull 1 and the last transparent part are empty entries
    [Theory]
    [InlineData(0, "B0,S0,T0", "B0", "S0", "T0")]
    [InlineData(1, "S1,T1", "B2", "S1", "T1")] // an empty entry shows no stand-in, but the lookup takes the last entry
    [InlineData(2, "B2,S2", "B2", "S2", "-")]
    [InlineData(5, "B2,S2", "B2", "S2", "-")] // beyond the arrays: their last entries, and only the very last is tried
    [InlineData(-1, "", "-", "-", "-")]
    public void AForcedLevelShowsItsEntryOrTheLastAndTheLookupsAgree(int level, string shown, string body, string sail, string transparent)
    {
        // The hull gap lies in the middle and the transparent gap at the end, which separates two
        // rules: at level 1 the hull lookup falls through to B2, while at level 5 the transparent
        // lookup meets the empty last entry and gives up.
        var ship = new TestShip(bodies: new[] { "B0", null, "B2" }, transparents: new[] { "T0", "T1", null });
        ship.Controller.ForceLod(level, 0);
        Assert.Equal(shown, ship.Shown());
        Assert.Equal(level, ship.Controller.currlodValue);
        Assert.Equal((body, sail, transparent),
            (Name(ship.Controller.GetShipBody(level)), Name(ship.Controller.GetShipSail(level)), Name(ship.Controller.GetShipTransparent(level))));
    }

    [Fact]
    public void EmptyOrMissingArraysAreSkipped()
    {
        var ship = new TestShip();
        // Set after construction, because TestShip turns a null array argument into its three
        // default parts and would never leave the property null.
        ship.Controller.Lodtransparents = null;
        ship.Controller.Lodsails = Array.Empty<GameObject>();
        ship.Controller.ForceLod(1, 0);
        ship.Controller.EnableLod(false);
        ship.Controller.ResetShipLayer(3);
        Assert.Null(ship.Controller.GetShipTransparent(0));
        Assert.Null(ship.Controller.GetShipSail(0));
        Assert.Equal("B1", Name(ship.Controller.GetShipBody(1)));
    }

    /// <summary>
    /// Indexes 1, 2 and 3 give red, green and blue; 0, 7 and -2 fall to white. The channels are
    /// compared as 255, not 1, so unit-range colours would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, 255, 0, 0)]
    [InlineData(2, 0, 255, 0)]
    [InlineData(3, 0, 0, 255)]
    [InlineData(0, 255, 255, 255)]
    [InlineData(7, 255, 255, 255)]
    [InlineData(-2, 255, 255, 255)]
    public void ANegativeLevelShowsTheCubeInTheColourOfItsIndex(int index, float r, float g, float b)
    {
        var ship = new TestShip();
        ship.Controller.ForceLod(-1, index);
        GameObject cube = ship.Cube;
        Assert.NotNull(cube);
        Assert.True(cube.activeSelf);
        Assert.Equal("", ship.Shown());
        Assert.Equal(new Color(r, g, b, 1f), cube.GetComponent<MeshRenderer>().material.color);
    }

    [Fact]
    public void TheCubeIsMadeOnceSizedByTheBoxColliderAndHiddenByAnyLevelOrTheGroup()
    {
        var ship = new TestShip();
        ship.Controller.ForceLod(-1, 3);
        GameObject cube = ship.Cube;
        Assert.Same(ship.Root.transform, cube.transform.parent);
        // Place and size are the centre and size of TestShip's box collider. The prefab's own
        // scale of 2, 1.5, 8 must have been overwritten for this to hold.
        Assert.Equal(new Vector3(0, 6, 1), cube.transform.localPosition);
        Assert.Equal(new Vector3(8, 14, 32), cube.transform.localScale);
        Assert.Equal(Quaternion.Identity, cube.transform.localRotation);
        // the cube's colour lives on its own copy of the material, not on the placeholder's shared one
        Assert.Equal(new Color(1, 1, 1, 1), Engine.Resources.Load<Material>("Materials/Placeholder").color);

        ship.Controller.ForceLod(0, 0);
        Assert.False(cube.activeSelf);
        Assert.Equal("B0,S0,T0", ship.Shown());

        ship.Controller.ForceLod(-1, 1);
        Assert.Same(cube, ship.Cube);
        // Cube returns just the first match, so a second cube could hide behind it; counting the
        // children by prefix rules that out.
        Assert.Single(ship.Root.transform.Children, c => c.name.StartsWith("ShipCube", StringComparison.Ordinal));
        Assert.Equal(new Color(255, 0, 0, 1), cube.GetComponent<MeshRenderer>().material.color);
        ship.Controller.EnableLod(true);
        Assert.False(cube.activeSelf);
        Assert.Equal("B0,B1,B2,S0,S1,S2,T0,T1,T2", ship.Shown());
    }

    [Fact]
    public void WithoutABoxColliderTheCubeTakesTheDefaultPlaceAndSize()
    {
        var ship = new TestShip(collider: false);
        ship.Controller.ForceLod(-3, 2);
        Assert.Equal(new Vector3(0, 10, 0), ship.Cube.transform.localPosition);
        Assert.Equal(new Vector3(10, 20, 30), ship.Cube.transform.localScale);
    }

    [Fact]
    public void OffSwitchingHidesEverythingAndAForcedLevelOrCubeShowsAlone()
    {
        var ship = new TestShip();
        w.Frame(); // the start step finds the level-of-detail group
        LODGroup group = ship.Root.GetComponent<LODGroup>();
        Assert.True(group.enabled);

        ship.Controller.EnableLod(false);
        Assert.Equal("", ship.Shown());
        Assert.False(ship.Controller.isShow);
        Assert.False(group.enabled);
        // The group and isShow are off at this point, yet a forced level turns its own parts on
        // without EnableLod(true) first.
        ship.Controller.ForceLod(0, 0);
        Assert.Equal("B0,S0,T0", ship.Shown());

        ship.Controller.EnableLod(false);
        ship.Controller.ForceLod(-1, 1);
        Assert.Equal("", ship.Shown());
        Assert.True(ship.Cube.activeSelf);

        ship.Controller.EnableLod(true);
        Assert.True(group.enabled);
        Assert.True(ship.Controller.isShow);
        Assert.Equal(-1, ship.Controller.currlodValue); // switching leaves the last forced level
        Assert.False(ship.Cube.activeSelf);
    }

    [Fact]
    public void AForcedLevelBeforeTheStartStepStillSwitchesTheGroupOff()
    {
        var ship = new TestShip();
        // No frame has run, so the controller has not found its group yet. The forced state has to
        // be kept until the start step finds it, or the group would still be enabled after the
        // frame.
        ship.Controller.ForceLod(1, 0);
        w.Frame();
        Assert.False(ship.Root.GetComponent<LODGroup>().enabled);
    }

    [Fact]
    public void WithoutTheCubeInTheBuiltInResourcesANegativeLevelShowsNothing()
    {
        // ShipWorld wrote this prefab in its constructor. With it gone there is no cube to show,
        // and the call must still hide the normal parts.
        File.Delete(Path.Combine(w.Res.Content, "ShipCube.prefab"));
        var ship = new TestShip();
        ship.Controller.ForceLod(-1, 3);
        Assert.Equal("", ship.Shown());
        Assert.Null(ship.Cube);
    }

    [Fact]
    public void SailsAndTransparentPartsGoToTheNoReflectionLayerAndHullsToTheGivenOne()
    {
        var ship = new TestShip(bodies: new[] { "B0", null, "B2" });
        var rope = new GameObject("rope");
        // The rope hangs below a listed sail, so a recursive layer change would give it 20. It
        // keeps 0, unlike the children reached by the registry's ChangeLayer.
        rope.transform.SetParent(ship.Part("S0").transform, false);
        ship.Controller.ResetShipLayer(9);
        Assert.Equal(20, BaseShipController.noReflection);
        Assert.All(ship.Controller.Lodsails.Concat(ship.Controller.Lodtransparents), p => Assert.Equal(20, p.layer));
        Assert.Equal(new[] { 9, 9 }, new[] { ship.Part("B0").layer, ship.Part("B2").layer });
        Assert.Equal(0, rope.layer); // only the listed objects
        Assert.Equal(0, ship.Root.layer);
    }
}
