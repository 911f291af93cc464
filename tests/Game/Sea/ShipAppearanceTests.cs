/*
 * Exercises BaseShipAppearance on ships built in code: Init picks the hull variant and records the
 * set-up look, the setters change colour and decal, Revert puts the recorded look back, and Stash
 * and Recover park a look and restore it. Init takes its parts from the level the controller
 * shows, so tests that depend on a certain level call ForceLod first. Checks read the Curr values,
 * the materials or both, because a setter has to keep the two in step.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The ship's look: hull variants by quality, team colour, sail colour and decal, revert, park and recover.</summary>
public sealed class ShipAppearanceTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1), Blue = new(0, 0, 1, 1), Black = new(0, 0, 0, 1);
    private readonly ShipWorld w = new();

    public void Dispose() => w.Dispose();

    private static Material Mat(GameObject part) => part.GetComponent<Renderer>().material;

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "Body_A")]
    [InlineData(3, "Body_S")]
    [InlineData(4, "Body_SR")]
    [InlineData(0, "")]
    [InlineData(5, "")]
    public void InitShowsTheHullVariantOfItsQualityOnly(int quality, string shown)
    {
        var ship = new TestShip();
        // Switching Body_S on by hand makes Init prove that it also hides: for qualities 0, 1 and
        // 5 the list must come out empty although a variant was showing.
        ship.Look.Body_S.SetActive(true);
        ship.Look.Init(quality);
        // Joining the names catches a second variant left on: quality 3 must give "Body_S", and
        // with Body_A still active it would read "Body_S,Body_A".
        string actual = string.Join(",", new[] { ship.Look.Body_SR, ship.Look.Body_S, ship.Look.Body_A }.Where(v => v.activeSelf).Select(v => v.name));
        Assert.Equal(shown, actual);
        // 0 and 5 match no variant, yet the number is kept as given and not clamped.
        Assert.Equal(quality, ship.Look.quality);
    }

    [Fact]
    public void InitTakesTheLookOfTheCurrentLevelAndTheDecalOnlyFromADecalShader()
    {
        var decal = new Texture2D(2, 2) { name = "emblem" };
        var ship = new TestShip(sailDecal: decal);
        // Has to come before Init, which takes the parts of the level shown at that moment. The
        // first argument decides both: with (2, 0) the sail is S2, not S0.
        ship.Controller.ForceLod(2, 0);
        ship.Look.Init(1);
        Assert.Equal("B2", ship.Look.BodyPart.name);
        Assert.Equal("S2", ship.Look.SailPart.name);
        Assert.Equal((TestShip.HullTeam, TestShip.SailWhite), (ship.Look.CurrBodyPartColor, ship.Look.CurrSailPartColor));
        Assert.Same(decal, ship.Look.OrignSailPartTexture);
        Assert.Same(decal, ship.Look.CurrSailPartTexture);

        // the test is case-sensitive: "decal" is not "Decal"
        var plain = new TestShip(name: "plain", sailDecal: decal, sailShader: new Shader("Custom/decal sail", "v", "f"));
        plain.Look.Init(1);
        Assert.Null(plain.Look.OrignSailPartTexture);
        Assert.Null(plain.Look.CurrSailPartTexture);
    }

    [Fact]
    public void ColoursReachTheCurrentPartsOwnMaterialOnceAndNoOtherShip()
    {
        var holder = new GameObject("templates");
        // The inactive holder keeps the template out of the active scene, while the clones are
        // made without that parent.
        holder.SetActive(false);
        var template = new TestShip();
        template.Root.transform.SetParent(holder.transform, false);
        GameObject a = EngineObject.Instantiate(template.Root), b = EngineObject.Instantiate(template.Root);
        BaseShipAppearance look = a.GetComponent<BaseShipAppearance>();
        a.GetComponent<BaseShipController>().ForceLod(0, 0);
        look.Init(1);
        Material hull = Mat(look.BodyPart.gameObject);
        // The version goes up with a write to the material, so a rise of one after two equal
        // SetBodyColor calls shows that the second was skipped.
        int before = hull.version;
        look.SetBodyColor(Red);
        look.SetBodyColor(Red);
        Assert.Equal(before + 1, hull.version);
        Assert.Equal(Red, hull.GetColor("_TeamColor"));
        look.SetSailColor(Blue);
        var emblem = new Texture2D(2, 2);
        look.SetSailTexture(emblem);
        Material sail = Mat(look.SailPart.gameObject);
        Assert.Equal((Blue, emblem), (sail.GetColor("_Color"), sail.GetTexture("_DecalTex")));
        Assert.Equal((Red, Blue), (look.CurrBodyPartColor, look.CurrSailPartColor));
        Assert.Same(emblem, look.CurrSailPartTexture);

        // The red must stay on B0 of ship a: the other clone, the template and even a's own next
        // hull level still show the set-up colour.
        Assert.Equal(TestShip.HullTeam, b.transform.Find("B0").GetComponent<Renderer>().sharedMaterial.GetColor("_TeamColor"));
        Assert.Equal(TestShip.HullTeam, template.Part("B0").GetComponent<Renderer>().sharedMaterial.GetColor("_TeamColor"));
        Assert.Equal(TestShip.HullTeam, a.transform.Find("B1").GetComponent<Renderer>().sharedMaterial.GetColor("_TeamColor"));

        // a null decal takes the decal off; a second null changes nothing
        look.SetSailTexture(null);
        // Read after the first null, which does write, so that only the second null is measured.
        int v = sail.version;
        look.SetSailTexture(null);
        Assert.Equal(v, sail.version);
        Assert.Null(sail.GetTexture("_DecalTex"));
    }

    [Fact]
    public void WithoutPartsTheSettersDoNothingAndKeepTheCurrentValues()
    {
        // Null hull entries and an empty sail list leave Init no part to take at level 0. The
        // setters must then not record a value either: red is asked for, but the current colours
        // stay at their default.
        var ship = new TestShip(bodies: new string[] { null, null }, sails: Array.Empty<string>());
        ship.Controller.ForceLod(0, 0);
        ship.Look.Init(1);
        Assert.Null(ship.Look.BodyPart);
        ship.Look.SetBodyColor(Red);
        ship.Look.SetSailColor(Red);
        ship.Look.SetSailTexture(new Texture2D(1, 1));
        Assert.Equal(default, ship.Look.CurrBodyPartColor);
        Assert.Equal(default, ship.Look.CurrSailPartColor);
        Assert.Null(ship.Look.CurrSailPartTexture);
    }

    [Fact]
    public void RevertHidesTheVariantsAndPutsBackTheSetUpLook()
    {
        var ship = new TestShip();
        ship.Controller.ForceLod(0, 0);
        ship.Look.Init(3);
        ship.Look.SetBodyColor(Red);
        ship.Look.SetSailColor(Black);
        ship.Look.SetSailTexture(new Texture2D(1, 1));
        ship.Look.Revert();
        Assert.False(ship.Look.Body_S.activeSelf);
        Material hull = Mat(ship.Part("B0")), sail = Mat(ship.Part("S0"));
        Assert.Equal((TestShip.HullTeam, TestShip.SailWhite), (hull.GetColor("_TeamColor"), sail.GetColor("_Color")));
        Assert.Null(sail.GetTexture("_DecalTex"));

        // a second Init takes what the materials show now as the set-up look
        ship.Look.SetBodyColor(Blue);
        ship.Look.Init(1);
        ship.Look.SetBodyColor(Red);
        // Goes back to blue and not to HullTeam, because the hull was blue when Init ran the
        // second time.
        ship.Look.Revert();
        Assert.Equal(Blue, hull.GetColor("_TeamColor"));
    }

    [Fact]
    public void StashParksTheLookOnceAndRecoverBringsItBack()
    {
        var ship = new TestShip();
        ship.Controller.ForceLod(0, 0);
        ship.Look.Init(4);
        ship.Look.SetBodyColor(Red);
        // Stash keeps the red aside and shows the set-up look meanwhile, so the variant is hidden
        // and the hull is back in HullTeam.
        ship.Look.Stash();
        Material hull = Mat(ship.Part("B0"));
        Assert.False(ship.Look.Body_SR.activeSelf);
        Assert.Equal(TestShip.HullTeam, hull.GetColor("_TeamColor"));

        // A colour set while parked must not enter the parked look. Had the second Stash stored
        // again, Recover would bring blue instead of red.
        ship.Look.SetBodyColor(Blue);
        ship.Look.Stash(); // already parked: the first look stays parked
        ship.Look.Init(2); // parked: the variants are left alone
        Assert.False(ship.Look.Body_A.activeSelf);
        ship.Look.Recover();
        Assert.Equal(Red, hull.GetColor("_TeamColor"));
        Assert.Equal(Red, ship.Look.CurrBodyPartColor);
        Assert.True(ship.Look.Body_SR.activeSelf);
        Assert.False(ship.Look.isStashed);

        ship.Look.SetBodyColor(Blue);
        ship.Look.Recover(); // nothing parked
        // The first Recover used up the parked look; a leftover copy would turn the hull red again
        // here.
        Assert.Equal(Blue, hull.GetColor("_TeamColor"));
    }
}
