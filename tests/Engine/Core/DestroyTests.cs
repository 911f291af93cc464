/*
 * Checks that a destroyed object behaves as if it were null, though the test still holds a real
 * reference to it, and that destruction runs each step once. Destroy without a delay acts within
 * the call, so most tests look at the result without running a frame. Probe components note their
 * steps under names such as "p.OnDestroy", and the tests count those notes. Probe's onDisable and
 * onDestroy hooks let a test call Destroy again from inside a destruction that is still going on.
 */
namespace Tidewright.Engine.Tests;

public class DestroyedCountsAsAbsentTests : EngineTest
{
    /// <summary>
    /// The reference is not null, which is why Equals and IsDestroyed can be called on it. The
    /// operators, the conversion to bool, IsAlive and Equals are separate ways to ask the same
    /// thing and must agree.
    /// </summary>
    private static void AssertAbsent(EngineObject o)
    {
        Assert.True(o == null);
        Assert.False(o != null);
        Assert.False(o);
        Assert.False(EngineObject.IsAlive(o));
        Assert.True(o.Equals(null));
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void ADestroyedObjectAndItsComponentsAreAbsent()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Transform t = go.transform;
        Assert.True(go);
        Assert.True(go != null);

        EngineObject.Destroy(go);
        AssertAbsent(go);
        AssertAbsent(p);
        AssertAbsent(t);
        // Asking a destroyed object for components gives nothing and does not throw, unlike adding
        // one to it.
        Assert.Null(go.GetComponent<Probe>());
        Assert.Empty(go.GetComponents<Probe>());
        Assert.DoesNotContain(go, World.Current.Roots);
        Assert.False(go.activeInHierarchy);
    }

    [Fact]
    public void ADestroyedComponentIsAbsentWhileItsObjectLivesOn()
    {
        var go = new GameObject("a");
        var first = go.AddComponent(new Probe { label = "first" });
        var second = go.AddComponent(new Probe { label = "second" });

        EngineObject.Destroy(first);
        AssertAbsent(first);
        Assert.True(go);
        // With the first probe gone, the second becomes the first match.
        Assert.Same(second, go.GetComponent<Probe>());
        Assert.Equal(new[] { second }, go.GetComponents<Probe>());
        Host.Frame();
        Assert.Equal(0, Probe.Count("first.Update"));
        Assert.Equal(1, Probe.Count("second.Update"));
    }

    [Fact]
    public void ChildrenAreDestroyedWithTheirParent()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        child.transform.SetParent(parent.transform);
        grandchild.transform.SetParent(child.transform);
        var deep = grandchild.AddComponent<Probe>();
        var sibling = new GameObject("sibling");

        EngineObject.Destroy(child);
        AssertAbsent(child);
        AssertAbsent(grandchild);
        AssertAbsent(deep);
        Assert.True(parent);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Null(GameObject.Find("grandchild"));
        // The whole world is listed, so a grandchild left behind or moved to the root would show
        // up here.
        Assert.Equal(new[] { parent, sibling }, World.Current.AllObjects());
    }

    [Fact]
    public void TwoAbsentObjectsCompareEqualButALiveOneEqualsOnlyItself()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.True(a != b);
        Assert.False(a.Equals(b));
        EngineObject.Destroy(a);
        // One destroyed and one alive are unequal; only when both are gone do they match, as two
        // nulls would.
        Assert.True(a != b);
        EngineObject.Destroy(b);
        Assert.True(a == b);
        // a destroyed key can still be found and removed from a map
        var map = new Dictionary<EngineObject, int> { [a] = 1 };
        // The key was destroyed before it went into the map, so GetHashCode and Equals must both
        // still work on a destroyed object.
        Assert.True(map.Remove(a));
    }

    [Fact]
    public void DestroyingTwiceOrDestroyingNothingIsHarmless()
    {
        var go = new GameObject("a");
        var p = go.AddComponent(new Probe { label = "p" });
        EngineObject.Destroy(go);
        EngineObject.Destroy(go);
        // The probe already went with its object, so this is a repeat too, and OnDestroy still
        // counts one.
        EngineObject.Destroy(p);
        EngineObject.Destroy(null);
        Assert.Equal(1, Probe.Count("p.OnDestroy"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ATransformCannotBeDestroyedOnItsOwn()
    {
        var go = new GameObject("a");
        // The call is refused with one logged error, and the object keeps its transform.
        EngineObject.Destroy(go.transform);
        Assert.True(go.transform);
        Assert.Single(Errors);
    }

    [Fact]
    public void AddingToADestroyedObjectFails()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>());
    }

    [Fact]
    public void ADelayedDestroyWaitsForScaledTime()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        Host.Frame(0.25f);
        Assert.True(go);
        // The second frame brings the time to exactly 0.5, which already counts as due.
        Host.Frame(0.25f);
        Assert.False(go);
    }

    /// <summary>
    /// The test reads these sentences: "OnDisable" picks the hook, "itself" picks the target of the
    /// second Destroy, and a leading "component" picks what is destroyed first. Rewording one can
    /// change what runs.
    /// </summary>
    public static TheoryData<string> SelfDestroys => new()
    {
        "component OnDestroy destroys its object",
        "component OnDestroy destroys itself",
        "object OnDestroy destroys the object again",
        "object OnDisable destroys the object",
        "component OnDisable destroys its object",
    };

    // destroy steps that destroy again must not run twice or recurse without end
    [Theory]
    [MemberData(nameof(SelfDestroys))]
    public void DestroyingAgainFromADestroyStepRunsEachStepOnce(string how)
    {
        var go = new GameObject("a");
        var p = go.AddComponent(new Probe { label = "p" });
        var other = go.AddComponent(new Probe { label = "other" });
        bool fromDisable = how.Contains("OnDisable");
        Action<Probe> again = how.Contains("itself") ? self => EngineObject.Destroy(self) : self => EngineObject.Destroy(self.gameObject);
        if (fromDisable) p.onDisable = again; else p.onDestroy = again;

        if (how.StartsWith("component")) EngineObject.Destroy(p);
        else EngineObject.Destroy(go);

        Assert.Equal(1, Probe.Count("p.OnDisable"));
        Assert.Equal(1, Probe.Count("p.OnDestroy"));
        AssertAbsent(p);
        // In the "itself" case only the one probe is destroyed. In the others its object goes too,
        // even where the outer call named just the component, and takes the other probe with it.
        if (!how.Contains("itself"))
        {
            AssertAbsent(go);
            Assert.Equal(1, Probe.Count("other.OnDestroy"));
            AssertAbsent(other);
        }
        // The frame after such a destruction must run without throwing.
        Host.Frame();
    }

    [Fact]
    public void AComponentThatDestroysASiblingFromOnDestroyLeavesNoStepUnrun()
    {
        var go = new GameObject("a");
        var first = go.AddComponent(new Probe { label = "first" });
        var second = go.AddComponent(new Probe { label = "second" });
        var third = go.AddComponent(new Probe { label = "third" });
        // The second probe is destroyed while the object's own destruction is under way. Its early
        // removal must not make the third be skipped, nor let the second's step run twice.
        first.onDestroy = _ => EngineObject.Destroy(second);

        EngineObject.Destroy(go);
        foreach (string l in new[] { "first", "second", "third" })
            Assert.Equal(1, Probe.Count($"{l}.OnDestroy"));
    }

    [Fact]
    public void AnObjectNeverActiveGetsNoDestroyStep()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        // Added to an inactive object, the probe never wakes, so the journal stays empty: no
        // wake-up step, and none to match it at the end.
        go.AddComponent(new Probe { label = "p" });
        EngineObject.Destroy(go);
        Assert.Empty(Probe.Journal);
    }
}
