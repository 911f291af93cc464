/*
 * Checks that EngineObject.Instantiate makes a separate copy of an object tree. The constructor
 * builds the source: a ship with a mast and an inactive flag, a harbour outside the tree, and two
 * Ship components whose fields point both into the tree and out of it. Tests copy all or part of
 * it and check that inward references lead into the copy while outward ones stay. Ship notes each
 * Awake in a static list, which the constructor empties before it builds, so the list starts with
 * the two source ships.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>
/// Carries fields of the kinds a copy has to handle: single references, a list, an array, a
/// dictionary and plain values. Awake and OnCloned record what they saw for the tests to read.
/// </summary>
public class Ship : Behaviour
{
    public Transform mast;
    public GameObject flag;
    public Ship escort;
    public GameObject harbour;
    public List<Transform> crew = new();
    public Transform[] guns = Array.Empty<Transform>();
    public Dictionary<string, GameObject> parts = new();
    public int[] numbers = { 1, 2, 3 };
    public float speed;
    public bool mastWasOwnAtAwake;
    public static readonly List<Ship> Awoken = new();
    public Component clonedFrom;

    protected override void Awake()
    {
        Awoken.Add(this);
        // For the two source ships this is false, since they awaken before their fields are
        // filled. A copy has to find its own mast here already, which shows that references are
        // remapped before Awake.
        mastWasOwnAtAwake = mast is not null && mast.IsChildOf(transform);
    }

    protected internal override void OnCloned(Component source) => clonedFrom = source;
}

public class InstantiateTests : EngineTest
{
    private readonly GameObject _proto, _mast, _flag, _harbour;
    private readonly Ship _ship, _escortShip;

    public InstantiateTests()
    {
        // The list is static and outlives a test, so ships of earlier tests must go before new
        // ones awaken.
        Ship.Awoken.Clear();
        _harbour = new GameObject("harbour");
        _proto = new GameObject("ship") { tag = "Player", layer = 9 };
        _proto.transform.localPosition = new(1, 2, 3);
        _mast = new GameObject("mast") { layer = 3 };
        _mast.transform.SetParent(_proto.transform, false);
        _mast.transform.localPosition = new(0, 5, 0);
        _flag = new GameObject("flag");
        _flag.transform.SetParent(_mast.transform, false);
        _flag.SetActive(false);

        // Both ships awaken inside these AddComponent calls, this one first; that fixes the start
        // of the Awoken list.
        _ship = _proto.AddComponent<Ship>();
        _escortShip = _mast.AddComponent<Ship>();
        _ship.mast = _mast.transform;
        _ship.flag = _flag;
        _ship.escort = _escortShip;
        _ship.harbour = _harbour;
        // The list, the array and the dictionary each hold one reference into the tree and one to
        // the harbour, so remapping is tested entry by entry.
        _ship.crew.Add(_mast.transform);
        _ship.crew.Add(_harbour.transform);
        _ship.guns = new[] { _flag.transform, _harbour.transform };
        _ship.parts["flag"] = _flag;
        _ship.parts["harbour"] = _harbour;
        _ship.speed = 3.5f;
        // Closes a circle, ship to escort and back, which a copier that simply followed references
        // would never finish.
        _escortShip.escort = _ship;
    }

    [Fact]
    public void TheCopyIsADeepCopyOfTheTree()
    {
        GameObject copy = EngineObject.Instantiate(_proto);
        Assert.Equal("ship(Clone)", copy.name);
        Assert.Equal("Player", copy.tag);
        Assert.Equal(9, copy.layer);
        Assert.Contains(copy, World.Current.Roots);

        Transform mast = copy.transform.Find("mast");
        Transform flag = copy.transform.Find("mast/flag");
        Assert.NotSame(_mast.transform, mast);
        Assert.Equal(3, mast.gameObject.layer);
        // No rotation is set, so the positions add up: (1, 2, 3) + (0, 5, 0).
        Assert.Equal(new Vector3(1, 7, 3), mast.position);
        Assert.False(flag.gameObject.activeSelf);
        Assert.True(copy.activeSelf);
        Assert.Equal(1, mast.childCount);
        // The source keeps its one child, so the mast was copied and not moved over.
        Assert.Equal(1, _proto.transform.childCount);
    }

    [Fact]
    public void ReferencesIntoTheTreePointAtTheCopyAndOthersStay()
    {
        Ship ship = EngineObject.Instantiate(_proto).GetComponent<Ship>();
        Transform mast = ship.transform.Find("mast");
        Ship escort = mast.GetComponent<Ship>();

        Assert.Same(mast, ship.mast);
        Assert.Same(mast.Find("flag").gameObject, ship.flag);
        Assert.Same(escort, ship.escort);
        Assert.Same(ship, escort.escort);
        Assert.Same(_harbour, ship.harbour);
        Assert.Equal(new[] { mast, _harbour.transform }, ship.crew);
        Assert.Equal(new[] { mast.Find("flag"), _harbour.transform }, ship.guns);
        Assert.Same(mast.Find("flag").gameObject, ship.parts["flag"]);
        Assert.Same(_harbour, ship.parts["harbour"]);
        Assert.Equal(3.5f, ship.speed);
        // Set by OnCloned, which is handed the matching component of the source.
        Assert.Same(_ship, ship.clonedFrom);
        // the source is untouched
        Assert.Same(_mast.transform, _ship.mast);
        Assert.Same(_escortShip, _ship.escort);
    }

    [Fact]
    public void TheCopyDoesNotShareCollectionsWithItsSource()
    {
        Ship ship = EngineObject.Instantiate(_proto).GetComponent<Ship>();
        ship.crew.Clear();
        ship.guns[0] = null;
        ship.parts.Clear();
        // An array of plain numbers holds nothing to remap, yet it must be copied as well, or this
        // write would reach the source.
        ship.numbers[0] = 99;
        Assert.Equal(2, _ship.crew.Count);
        Assert.Same(_flag.transform, _ship.guns[0]);
        Assert.Equal(2, _ship.parts.Count);
        Assert.Equal(1, _ship.numbers[0]);
    }

    [Fact]
    public void TheCopyAwakensOnceWithItsReferencesAlreadyRemapped()
    {
        Ship ship = EngineObject.Instantiate(_proto).GetComponent<Ship>();
        // Each ship appears once, and in the copy the root awakens before its child.
        Assert.Equal(new[] { _ship, _escortShip, ship, ship.transform.Find("mast").GetComponent<Ship>() }, Ship.Awoken);
        Assert.True(ship.mastWasOwnAtAwake);
        Assert.True(ship.isActiveAndEnabled);
    }

    [Fact]
    public void AnInactiveSourceGivesAnInactiveCopyThatAwakensOnActivation()
    {
        _proto.SetActive(false);
        GameObject copy = EngineObject.Instantiate(_proto);
        Ship ship = copy.GetComponent<Ship>();
        Assert.False(copy.activeSelf);
        // Awake waits for the first activation, though the component already exists and can be
        // fetched.
        Assert.DoesNotContain(ship, Ship.Awoken);
        copy.SetActive(true);
        // Compares by identity, because the engine's own equality also treats two destroyed
        // objects as equal.
        Assert.Single(Ship.Awoken, s => ReferenceEquals(s, ship));
    }

    [Fact]
    public void CopyingAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        var second = _proto.AddComponent<RoutineOwner>();
        // The whole object is copied, not just the component; the result is the new object's
        // counterpart of the one passed in.
        RoutineOwner copied = EngineObject.Instantiate(second);
        Assert.NotSame(second, copied);
        Assert.Equal("ship(Clone)", copied.gameObject.name);
        Assert.Same(copied, copied.GetComponent<RoutineOwner>());
    }

    [Fact]
    public void ACopyOfANestedObjectStartsAsARootAtTheSourcesWorldPose()
    {
        _proto.transform.localEulerAngles = new(0, 90, 0);
        // The mast stands at (1, 7, 3), turned by its parent. The copy has no parent, so it must
        // take the world pose as its own; keeping the local one would put it at (0, 5, 0),
        // unturned.
        Vector3 worldPos = _mast.transform.position;
        GameObject copy = EngineObject.Instantiate(_mast);
        Assert.Null(copy.transform.parent);
        Near.Equal(worldPos, copy.transform.position);
        Near.Same(_mast.transform.rotation, copy.transform.rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyUnderAParentKeepsTheLocalOrTheWorldPose(bool worldPositionStays)
    {
        var dock = new GameObject("dock");
        dock.transform.localPosition = new(100, 0, 0);
        _proto.transform.localEulerAngles = new(0, 90, 0);
        Vector3 sourceWorld = _mast.transform.position;

        GameObject copy = EngineObject.Instantiate(_mast, dock.transform, worldPositionStays);
        Assert.Same(dock.transform, copy.transform.parent);
        // Kept in the world, the copy stays at (1, 7, 3). Otherwise its local (0, 5, 0) is applied
        // to the dock at (100, 0, 0), which gives (100, 5, 0).
        if (worldPositionStays) Near.Equal(sourceWorld, copy.transform.position);
        else Near.Equal(new Vector3(100, 5, 0), copy.transform.position);
    }

    [Fact]
    public void ACopyCanBePlacedInTheWorld()
    {
        GameObject copy = EngineObject.Instantiate(_proto, new Vector3(7, 0, 7), Rotation.Euler(0, 180, 0));
        // The given position replaces the source's (1, 2, 3) and is not added to it. The mast
        // follows 5 above, and the half turn makes forward point along -Z.
        Near.Equal(new Vector3(7, 0, 7), copy.transform.position);
        Near.Equal(new Vector3(7, 5, 7), copy.transform.Find("mast").position);
        Near.Equal(-Vector3.UnitZ, copy.transform.forward);
    }

    [Fact]
    public void CopyingADestroyedObjectFails()
    {
        EngineObject.Destroy(_proto);
        // The reference is not null, so the refusal has to come from a check for destroyed
        // objects.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(_proto));
    }
}
