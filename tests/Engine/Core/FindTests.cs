/*
 * Checks the ways to look things up: objects by name, path, tag or component type, and layers by
 * name. FindTests builds a small tree afresh for each test, with one inactive branch. Searches
 * over the whole world pass over inactive objects, searches from a Transform see them, and
 * component searches below an object see them only if asked. LayerTests needs no tree; it works on
 * the name table of LayerMask, which is shared by all tests until a fresh host resets it.
 */
namespace Tidewright.Engine.Tests;

public class FindTests : EngineTest
{
    private readonly GameObject _fleet, _ship, _mast, _hiddenDeck, _underHidden, _harbour;

    public FindTests()
    {
        // fleet/ship/mast, fleet/deck (inactive)/cannon, harbour
        _fleet = new GameObject("fleet");
        _ship = Child("ship", _fleet);
        _mast = Child("mast", _ship);
        _hiddenDeck = Child("deck", _fleet);
        _underHidden = Child("cannon", _hiddenDeck);
        // Only the deck is switched off. The cannon's own flag stays on, so it is hidden by its
        // parent alone, and a search that checked just the object's own flag would wrongly return
        // it.
        _hiddenDeck.SetActive(false);
        _harbour = new GameObject("harbour");
    }

    private static GameObject Child(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// A plain name is found at any depth. In a path each step must be a direct child, so
    /// "fleet/mast" fails for leaving out the ship, and a leading slash starts at a root, so
    /// "/ship/mast" fails because the ship is not one. A trailing slash is ignored.
    /// </summary>
    public static TheoryData<string, string> Lookups => new()
    {
        { "mast", "mast" },
        { "harbour", "harbour" },
        { "fleet/ship/mast", "mast" },
        { "/fleet/ship", "ship" },
        { "/fleet", "fleet" },
        { "fleet/ship/", "ship" },
        // inactive objects, and active ones under them, are not found
        { "deck", null },
        { "cannon", null },
        { "fleet/deck/cannon", null },
        { "/ship/mast", null },
        { "fleet/mast", null },
        { "nobody", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void FindByNameOrPath(string query, string expectedName)
    {
        GameObject hit = GameObject.Find(query);
        Assert.Equal(expectedName, hit?.name);
    }

    [Fact]
    public void FindSkipsInactiveNamesakesAndFindsAnActiveOne()
    {
        var hiddenTwin = new GameObject("twin");
        hiddenTwin.SetActive(false);
        var twin = new GameObject("twin");
        Assert.Same(twin, GameObject.Find("twin"));
        // The inactive twin is not a fallback once the active one is gone.
        EngineObject.Destroy(twin);
        Assert.Null(GameObject.Find("twin"));
    }

    [Fact]
    public void APathPassesOverAnInactiveNamesakeToAnActiveOne()
    {
        var hiddenShip = Child("ship", _fleet);
        Child("flag", hiddenShip);
        // Puts the hidden ship ahead of the active one. A walk that settled on the first child
        // named "ship" would end there and miss the flag.
        hiddenShip.transform.SetAsFirstSibling();
        hiddenShip.SetActive(false);
        var flag = Child("flag", _ship);
        Assert.Same(flag, GameObject.Find("fleet/ship/flag"));
    }

    [Fact]
    public void TransformFindWalksChildrenByRelativePathAndSeesInactiveOnes()
    {
        Assert.Same(_mast.transform, _fleet.transform.Find("ship/mast"));
        Assert.Same(_underHidden.transform, _fleet.transform.Find("deck/cannon"));
        // Find starts at the direct children, and the mast is a grandchild; FindDeep goes down to
        // any depth.
        Assert.Null(_fleet.transform.Find("mast"));
        Assert.Same(_mast.transform, _fleet.transform.FindDeep("mast"));
    }

    [Fact]
    public void FindByTagReturnsActiveObjectsOnly()
    {
        _ship.tag = "Player";
        _underHidden.tag = "Player";
        _harbour.tag = "Player";
        Assert.Same(_ship, GameObject.FindWithTag("Player"));
        // The cannon has the tag as well but lies under the inactive deck, so it is left out.
        Assert.Equal(new[] { _ship, _harbour }, GameObject.FindGameObjectsWithTag("Player"));
        _ship.SetActive(false);
        Assert.Same(_harbour, GameObject.FindGameObjectWithTag("Player"));
        Assert.Null(GameObject.FindWithTag("Enemy"));
    }

    [Fact]
    public void AnEmptyTagMeansUntagged()
    {
        Assert.True(_mast.CompareTag(Tags.Untagged));
        _mast.tag = "Enemy";
        Assert.True(_mast.CompareTag("Enemy"));
        // Null clears the tag, and reading it back gives the Untagged name instead of null.
        _mast.tag = null;
        Assert.Equal(Tags.Untagged, _mast.tag);
    }

    [Fact]
    public void FindObjectOfTypeSkipsInactiveObjects()
    {
        var hidden = _underHidden.AddComponent<RoutineOwner>();
        Assert.Null(GameObject.FindObjectOfType<RoutineOwner>());
        var shown = _mast.AddComponent<RoutineOwner>();
        Assert.Same(shown, GameObject.FindObjectOfType<RoutineOwner>());
        // Both components match here, but the ship comes before the deck among the fleet's
        // children, so the mast's is met first.
        Assert.Same(shown, _fleet.GetComponentInChildren<RoutineOwner>(includeInactive: true));
        Assert.Null(_hiddenDeck.GetComponentInChildren<RoutineOwner>());
        Assert.Same(hidden, _hiddenDeck.GetComponentInChildren<RoutineOwner>(includeInactive: true));
        Assert.Equal(new[] { shown }, _fleet.GetComponentsInChildren<RoutineOwner>());
        Assert.Equal(2, _fleet.GetComponentsInChildren<RoutineOwner>(includeInactive: true).Length);
    }
}

public class LayerTests : EngineTest
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(32, false)]
    [InlineData(-1, false)]
    public void LayersRunFrom0To31(int layer, bool accepted)
    {
        // Starts from a valid layer other than 0, so a refused value shows as the old 5 being
        // kept, with one error logged.
        var go = new GameObject("a") { layer = 5 };
        go.layer = layer;
        Assert.Equal(accepted ? layer : 5, go.layer);
        Assert.Equal(accepted ? 0 : 1, Errors.Count());
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void NamedLayers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // Unknown names give -1, which has no name to translate back.
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void NamesCanBeGivenAndMasksBuiltFromThem()
    {
        LayerMask.SetName(9, "Ships");
        Assert.Equal(9, LayerMask.NameToLayer("Ships"));
        int mask = LayerMask.GetMask("Ships", "Water", "Nope");
        // The unknown "Nope" adds no bit: 512 + 16 = 528.
        Assert.Equal((1 << 9) | (1 << 4), mask);
        Assert.True(LayerMask.Contains(mask, 9));
        Assert.False(LayerMask.Contains(mask, 0));
        // C# uses only the low five bits of a shift count, so 1 << 32 equals 1 and would match;
        // the layer has to be checked against its range first.
        Assert.False(LayerMask.Contains(LayerMask.Everything, 32));
        Assert.Equal("", LayerMask.LayerToName(40));
    }

    [Fact]
    public void AFreshHostForgetsLayerNamesGivenByEarlierTests()
    {
        LayerMask.SetName(9, "Ships");
        HeadlessHost.CreateFresh();
        Assert.Equal(-1, LayerMask.NameToLayer("Ships"));
    }
}
