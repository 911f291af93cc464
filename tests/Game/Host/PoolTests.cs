/*
 * Checks the named GameObject pools, their limit on sounding copies, pools built from a resource
 * path, and the generic ObjectPool. The pool tests work through PoolWorld, which registers the
 * managers and supplies the template, and then compare three views of a pool: its counters, the
 * objects under its root and the captured log. Log texts are matched exactly, so they form part of
 * the tested behaviour. The log texts and warnings appear only when the channel is set for a test
 * build, which has to happen before the calls under test.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests.Host;

/// <summary>A test build's world with the pool manager and the sound manager on "GameManager", and a template with a sound source.</summary>
public sealed class PoolWorld : IDisposable
{
    public TestScope Scope { get; } = new();
    public ObjectPoolManager Pools { get; }
    public SoundManager Sound { get; }
    public GameObject Template { get; }

    public PoolWorld(bool testBuild = true)
    {
        // Without this setting errors are logged with empty text and warnings are dropped, so any
        // test that matches a message needs it.
        if (testBuild) SDKManager.currentChannel = 1000;
        // The events are static and would carry listeners from one world into the next, so they
        // are cleared both here and in Dispose.
        KXEvent.ResetForTests();
        new GameObject("GameManager");
        Pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        Template = new GameObject("Shot");
        // A scale other than 1 lets a test tell a return that restores the template's scale from
        // one that merely resets it to one.
        Template.transform.localScale = new Vector3(2, 2, 2);
        Template.AddComponent<AudioSource>().playOnAwake = false;
        Template.SetActive(false);
    }

    public GameObjectPool Pool(string name = "A", int init = 2, int max = 3) => Pools.CreatePool(name, init, max, Template);

    public int Count(LogKind kind, string text)
    {
        // Counts under the list's own lock, so that an entry added under the same lock cannot
        // change the list during the enumeration.
        lock (Scope.Logs) return Scope.Logs.Count(l => l.kind == kind && l.text == text);
    }

    public List<(LogKind kind, string text)> Logs
    {
        // Hands out a copy made under the lock, so callers can enumerate it while further entries
        // are logged.
        get { lock (Scope.Logs) return Scope.Logs.ToList(); }
    }

    public void Dispose()
    {
        KXEvent.ResetForTests();
        Scope.Dispose();
    }
}

public sealed class PoolTests : IDisposable
{
    private readonly PoolWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Finds waiting copies in the scene rather than through the pool's counters, which gives the
    /// tests a second, independent view. It relies on copies keeping the "Shot" prefix, so it finds
    /// nothing for a pool made from a template with another name.
    /// </summary>
    private static Transform[] Waiting(GameObjectPool p) =>
        p.poolRoot.Children.Where(c => c.gameObject.name.StartsWith("Shot") && !c.gameObject.activeSelf).ToArray();

    [Fact]
    public void APoolGrowsOneCopyPerTakeToItsMaximumThenWarns()
    {
        GameObjectPool p = w.Pool("A", 2, 3);
        Transform root = p.poolRoot;
        Assert.Equal(ObjectPoolManager.PoolRootName, root.gameObject.name);
        Assert.Same(w.Pools.transform, root.parent);
        Assert.Equal(2, Waiting(p).Length);
        // The active count is the copies made less the copies waiting: 2 - 2 = 0 here, and 3 - 0 =
        // 3 after the takes below.
        Assert.Equal(0, p.GetPoolActiveObj());

        GameObject[] taken = { w.Pools.MustGet("A"), w.Pools.MustGet("A"), w.Pools.MustGet("A") };
        Assert.Equal(3, taken.Distinct().Count());
        Assert.All(taken, go => Assert.True(go.activeSelf));
        Assert.Equal(3, p.poolSize);
        Assert.Equal(3, p.GetPoolActiveObj());
        long stamp = p.GetLastUsetimer();
        Assert.True(stamp > 0 && stamp % 1000 == 0);

        // Two initial copies and one grown copy have used up the maximum of 3, so the fourth take
        // gives null and must leave the size alone.
        Assert.Null(w.Pools.MustGet("A"));
        Assert.Equal(1, w.Count(LogKind.Warning, "No object available in pool. Consider setting fixedSize to false.: A"));
        Assert.Equal(3, p.poolSize);
    }

    [Fact]
    public void ACopyGivenBackAfterThePoolWentWithTheSceneIsDestroyedWithoutAnError()
    {
        // closing the game mid-battle: the pools' root goes before the effects that still hold copies
        GameObjectPool p = w.Pool("A", 1, 2);
        GameObject taken = w.Pools.MustGet("A");
        // Moving the copy out from under the root keeps it alive when the root is destroyed;
        // otherwise Release would be given an object that is already dead.
        taken.transform.SetParent(new GameObject("ship").transform, false);
        EngineObject.Destroy(p.poolRoot.gameObject);
        w.Pools.Release("A", taken);
        // There is no root left to put the copy under, so the return destroys it instead of
        // keeping it.
        Assert.False(EngineObject.IsAlive(taken));
        Assert.DoesNotContain(w.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Get hands out only what is waiting: the pool stays at 1 copy although 5 are allowed. The
    /// refusal to grow is logged first, then the general warning, which is the only one MustGet
    /// gives at its maximum.
    /// </summary>
    [Fact]
    public void TheNonGrowingTakeWarnsTwiceInOrderWhenNothingWaits()
    {
        GameObjectPool p = w.Pool("A", 1, 5);
        Assert.NotNull(w.Pools.Get("A"));
        Assert.Null(w.Pools.Get("A"));
        Assert.Equal(1, p.poolSize);
        var warnings = w.Logs.Where(l => l.kind == LogKind.Warning).Select(l => l.text).ToArray();
        Assert.Equal(new[]
        {
            "No object available & cannot grow pool: A",
            "No object available in pool. Consider setting fixedSize to false.: A",
        }, warnings);
    }

    [Fact]
    public void ASecondCreateWithTheSameNameReturnsTheFirstPoolUnchanged()
    {
        GameObjectPool first = w.Pool("A", 2, 3);
        // All three differing arguments are ignored for a name already in use: the maximum stays
        // 3, not 9, and 2 copies wait, not 5.
        GameObjectPool again = w.Pools.CreatePool("A", 5, 9, new GameObject("Other"));
        Assert.Same(first, again);
        Assert.Equal(3, again.maxSize);
        Assert.Equal(2, Waiting(first).Length);
        Assert.Same(first, w.Pools.GetPool("A"));
    }

    /// <summary>
    /// The first two rows expect the same text with and without a template, which fixes the order
    /// of the checks: the name comes before the template.
    /// </summary>
    public static TheoryData<string, bool, string> BadCreates => new()
    {
        // name, with a template, the error logged
        { null, true, "CreatePool: no pool name was given" },
        { null, false, "CreatePool: no pool name was given" },
        { "B", false, "CreatePool B: no object template was given" },
    };

    [Theory]
    [MemberData(nameof(BadCreates))]
    public void CreatingWithoutANameOrATemplateIsLoggedAndMakesNoPool(string name, bool withTemplate, string error)
    {
        Assert.Null(w.Pools.CreatePool(name, 2, 3, withTemplate ? w.Template : null));
        Assert.Equal(1, w.Count(LogKind.Error, error));
        // Two of the rows pass null here, so looking up a null name has to give null rather than
        // throw.
        Assert.Null(w.Pools.GetPool(name));
        Assert.Null(w.Pools.GetPool("B"));
        // the name stays free for a proper pool
        Assert.NotNull(w.Pool("B"));
    }

    [Fact]
    public void AnExistingPoolIsReturnedEvenWhenNoTemplateIsGiven()
    {
        GameObjectPool p = w.Pool("A");
        // The lookup of an existing pool must come before the template check, or this call would
        // log an error and return null.
        Assert.Same(p, w.Pools.CreatePool("A", 5, 9, null));
        Assert.DoesNotContain(w.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void NamesWithoutAPoolAreLoggedAndChangeNothing()
    {
        GameObjectPool p = w.Pool("A");
        var go = new GameObject("stray");
        Assert.Null(w.Pools.GetPool("B"));
        // GetPool is the silent way to ask whether a pool exists; with an unknown name the takes
        // below log errors, and the three other calls log warnings.
        Assert.Empty(w.Logs);

        Assert.Null(w.Pools.Get("B"));
        Assert.Null(w.Pools.MustGet("B"));
        Assert.Equal(2, w.Count(LogKind.Error, "Invalid pool name specified: B"));

        w.Pools.Release("B", go);
        w.Pools.Dispose("B");
        w.Pools.RevertInitState("B");
        Assert.Equal(3, w.Count(LogKind.Warning, "No pool available with name: B"));
        // The stray object is still active and has no parent, so Release did nothing to it once
        // the name was not found.
        Assert.True(go.activeSelf);
        Assert.Null(go.transform.parent);
        Assert.Equal(2, Waiting(p).Length);
    }

    [Fact]
    public void AReleasedObjectGoesBackInactiveAtTheTemplatesScaleUnderTheRoot()
    {
        GameObjectPool p = w.Pool("A", 1, 3);
        GameObject go = w.Pools.MustGet("A");
        go.transform.SetParent(null);
        go.transform.localScale = new Vector3(5, 5, 5);
        go.transform.localPosition = new Vector3(1, 2, 3);

        w.Pools.Release("A", go);
        Assert.False(go.activeSelf);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Same(p.poolRoot, go.transform.parent);
        // Only activity, scale and parent are restored. The local position survives the return, so
        // whoever takes the copy next has to place it.
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(0, p.GetPoolActiveObj());
        // A waiting copy is reused before the pool grows, even though the maximum of 3 would allow
        // a new one.
        Assert.Same(go, w.Pools.MustGet("A"));
    }

    [Fact]
    public void WrongPoolNamesAndNullAreRefusedWithTheExactTexts()
    {
        GameObjectPool a = w.Pool("A", 1, 3);
        GameObjectPool b = w.Pool("B", 1, 3);
        GameObject fromB = w.Pools.MustGet("B");

        // The name passed must match the pool's own name. The refused object stays active and
        // still counts as out of pool B.
        a.ReturnObjectToPool("B", fromB, true);
        Assert.Equal(1, w.Count(LogKind.Error, "Trying to add object to incorrect pool A "));
        a.ReturnObjectToPool("A", null, true);
        Assert.Equal(1, w.Count(LogKind.Error, "Trying to add  null to  pool "));
        var dead = w.Pools.MustGet("A");
        // A destroyed object is treated like null on return, so the same text is logged a second
        // time.
        EngineObject.Destroy(dead);
        a.ReturnObjectToPool("A", dead, true);
        Assert.Equal(2, w.Count(LogKind.Error, "Trying to add  null to  pool "));

        Assert.True(fromB.activeSelf);
        Assert.Equal(1, b.GetPoolActiveObj());
        // The destroyed copy never came back, so pool A still counts it: 1 made - 0 waiting = 1.
        Assert.Equal(1, a.GetPoolActiveObj());
        Assert.Empty(Waiting(a));
    }

    [Fact]
    public void AnObjectReturnedTwiceIsRefusedAndNeverHandedOutTwice()
    {
        GameObjectPool p = w.Pool("A", 0, 5);
        GameObject first = w.Pools.MustGet("A");
        Assert.Equal(1, p.CurrsoundNum);

        w.Pools.Release("A", first);
        w.Pools.Release("A", first);
        // Three returns of one object give one success and two errors. Going straight to the pool
        // meets the same check as going through the manager.
        p.ReturnObjectToPool("A", first, false);
        Assert.Equal(2, w.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("already back in the pool")));
        Assert.Equal(0, p.CurrsoundNum);

        GameObject again = w.Pools.MustGet("A");
        // Had the object been stored twice, this take would give the same one again; instead the
        // pool grows to 2.
        GameObject other = w.Pools.MustGet("A");
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(2, p.poolSize);
        Assert.Equal(2, p.GetPoolActiveObj());
    }

    /// <summary>
    /// The cap limits sound, not takes: with a cap of 1 the second object is still handed out, but
    /// with its source disabled.
    /// </summary>
    [Fact]
    public void TheSoundCapLimitsSoundingObjectsAndFreesAPlaceOnReturn()
    {
        GameObjectPool p = w.Pool("A", 0, 5);
        p.SetMaxNum(1);
        GameObject a = w.Pools.MustGet("A");
        GameObject b = w.Pools.MustGet("A");
        Assert.True(a.GetComponent<AudioSource>().enabled);
        Assert.False(b.GetComponent<AudioSource>().enabled);
        Assert.Equal(1, p.CurrsoundNum);

        w.Pools.Release("A", b); // a silent object frees no place
        Assert.Equal(1, p.CurrsoundNum);
        w.Pools.Release("A", a);
        Assert.Equal(0, p.CurrsoundNum);
        GameObject c = w.Pools.MustGet("A");
        Assert.True(c.GetComponent<AudioSource>().enabled);
    }

    /// <summary>
    /// The switch is read at each take, by both the ordinary and the effect take. Turning it back
    /// on affects the next take, which then counts as the first sounding object.
    /// </summary>
    [Fact]
    public void WithSoundEffectsOffTakenSourcesAreSilentAndTakeNoPlace()
    {
        GameObjectPool p = w.Pool("A", 0, 5);
        w.Sound.SwtichEff(false);
        GameObject a = w.Pools.MustGet("A");
        GameObject e = p.GetEffectAvailableObject();
        Assert.False(a.GetComponent<AudioSource>().enabled);
        Assert.False(e.GetComponent<AudioSource>().enabled);
        Assert.Equal(0, p.CurrsoundNum);

        w.Sound.SwtichEff(true);
        Assert.True(w.Pools.MustGet("A").GetComponent<AudioSource>().enabled);
        Assert.Equal(1, p.CurrsoundNum);
    }

    [Fact]
    public void TheSoundingCountNeverGoesBelowZero()
    {
        // the plain take has no sound step: the template's enabled source takes no place, so it frees none
        GameObjectPool p = w.Pool("A", 2, 5);
        // With a cap of 1, a count that slipped to -1 would let two objects sound at once.
        p.SetMaxNum(1);
        GameObject plain = w.Pools.Get("A");
        Assert.True(plain.GetComponent<AudioSource>().enabled);
        w.Pools.Release("A", plain);
        Assert.Equal(0, p.CurrsoundNum);

        // a silent take whose source someone switched on later frees no place either
        w.Sound.SwtichEff(false);
        GameObject muted = w.Pools.MustGet("A");
        // The source is now enabled although the take counted no place, so a return that judged by
        // the enabled flag would wrongly lower the count.
        muted.GetComponent<AudioSource>().enabled = true;
        w.Sound.SwtichEff(true);
        w.Pools.Release("A", muted);
        Assert.Equal(0, p.CurrsoundNum);

        GameObject sounding = w.Pools.MustGet("A");
        Assert.True(sounding.GetComponent<AudioSource>().enabled);
        Assert.Equal(1, p.CurrsoundNum);
    }

    [Fact]
    public void TheEffectTakeAddsOrEnablesTheEffectComponentWhichReturnsTheObjectAtTheBattlesEnd()
    {
        GameObjectPool p = w.Pool("A", 1, 3);
        GameObject e = p.GetEffectAvailableObject();
        EffectItem item = e.GetComponent<EffectItem>();
        Assert.NotNull(item);
        Assert.True(item.enabled);
        // Switched off by hand so that the next effect take has to enable the existing component.
        // Adding a second one would fail the single-component check.
        item.enabled = false;
        w.Pools.Release("A", e);

        GameObject again = p.GetEffectAvailableObject();
        Assert.Same(e, again);
        Assert.Single(again.GetComponents<EffectItem>());
        Assert.True(again.GetComponent<EffectItem>().enabled);

        // The event is handled before FireEvent returns, so the object is already inactive and
        // back under the root on the next line.
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.False(again.activeSelf);
        Assert.Equal(0, p.GetPoolActiveObj());
        Assert.Same(p.poolRoot, again.transform.parent);
    }

    [Fact]
    public void APreparedPoolHoldsItsCopiesAheadWithTheirEffectItemsAndTakesMakeNoMore()
    {
        GameObjectPool p = w.Pool("A", 1, 3);
        // The request for 10 is cut to the maximum: 1 existing copy + 2 new ones = 3.
        p.Prepare(10, withEffect: true);
        Assert.Equal(3, p.poolSize); // never past the maximum
        Assert.Equal(3, Waiting(p).Length);
        // the first copy was made by the pool itself; the prepared ones carry their item, disabled until taken
        Assert.Equal(2, Waiting(p).Count(c => c.gameObject.GetComponent<EffectItem>() is { enabled: false }));

        p.Prepare(2, withEffect: true);
        Assert.Equal(3, p.poolSize);

        // One of these copies has no effect item yet and gets it during the take; the other two
        // only have theirs enabled. All three must end with exactly one.
        GameObject[] taken = { p.GetEffectAvailableObject(), p.GetEffectAvailableObject(), p.GetEffectAvailableObject() };
        Assert.Equal(3, p.poolSize);
        Assert.All(taken, go => Assert.True(go.GetComponent<EffectItem>().enabled));
        Assert.All(taken, go => Assert.Single(go.GetComponents<EffectItem>()));
        Assert.Null(p.GetEffectAvailableObject());

        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.All(taken, go => Assert.False(go.activeSelf));
        Assert.Equal(0, p.GetPoolActiveObj());
        Assert.DoesNotContain(w.Logs, l => l.kind == LogKind.Error);
    }

    [Theory]
    // copies made ahead: none, some, up to the maximum; both pools start with 2 and may hold 6
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(6)]
    public void CopiesMadeAheadAreFirstTakenJustWhenTheyWouldHaveBeenMadeAndTheMaximumStillHolds(int ahead)
    {
        // what a shot's first launch does (its script put on) follows the moments a copy is taken for the first
        // time, so those moments must not move when the pool is made ready: the same mix of takes and returns
        // on a pool that only grows as it is taken from, and on one made ready
        List<string> Mix(string name)
        {
            GameObjectPool pool = w.Pools.GetPool(name);
            var everTaken = new HashSet<GameObject>();
            var outNow = new List<GameObject>();
            var seen = new List<string>();
            // The fixed seed gives both pools the same draws. A draw depends on how many objects
            // are out, so the sequences stay in step only while both pools give and refuse alike.
            var rng = new Random(7);
            for (int step = 0; step < 300; step++)
            {
                if (outNow.Count > 0 && rng.Next(2) == 0)
                {
                    int i = rng.Next(outNow.Count);
                    w.Pools.Release(name, outNow[i]);
                    outNow.RemoveAt(i);
                    seen.Add("back");
                    continue;
                }
                GameObject go = pool.GetNextAvailableObject();
                if (go is null) seen.Add("none");
                else
                {
                    outNow.Add(go);
                    // Add is true only the first time an object is seen. Take, return, take must
                    // read first, back, again; a pool that offered its prepared copies ahead of
                    // returned ones would read first, back, first.
                    seen.Add(everTaken.Add(go) ? "first" : "again");
                }
            }
            // Proves that the walk used all 6 allowed copies; the check for "none" below proves
            // that it also asked for more than that.
            Assert.Equal(6, everTaken.Count);
            return seen;
        }
        w.Pool("plain", 2, 6);
        w.Pool("ready", 2, 6).Prepare(ahead, withEffect: false);
        List<string> plain = Mix("plain");
        Assert.Contains("none", plain);
        Assert.Equal(plain, Mix("ready"));
    }

    [Fact]
    public void ReturnAllTakesBackWhatStillExists()
    {
        GameObjectPool p = w.Pool("A", 0, 5);
        GameObject a = w.Pools.MustGet("A"), b = w.Pools.MustGet("A"), c = w.Pools.MustGet("A");
        EngineObject.Destroy(b);
        p.ReturnAllObjectToPool();
        Assert.False(a.activeSelf);
        Assert.False(c.activeSelf);
        // Three were made and two came back, so 3 - 2 = 1.
        Assert.Equal(1, p.GetPoolActiveObj()); // the destroyed copy is still counted as made
        // The destroyed copy's sound place is given up as well, so it cannot use up part of the
        // cap for good.
        Assert.Equal(0, p.CurrsoundNum);
        Assert.DoesNotContain(w.Logs, l => l.kind == LogKind.Error);

        // the map was emptied: the objects can be taken again without a failure
        Assert.NotNull(w.Pools.MustGet("A"));
        Assert.NotNull(w.Pools.MustGet("A"));
        Assert.DoesNotContain(w.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void RevertInitStateShrinksBackToTheInitialCount()
    {
        GameObjectPool p = w.Pool("A", 2, 10);
        var taken = Enumerable.Range(0, 10).Select(_ => w.Pools.MustGet("A")).ToList();
        Assert.Equal(10, p.poolSize);
        foreach (GameObject go in taken) w.Pools.Release("A", go);

        // All ten copies are waiting at this point, so 10 - 2 = 8 are destroyed and both the size
        // and the waiting copies fall to 2.
        w.Pools.RevertInitState("A");
        Assert.Equal(2, p.poolSize);
        Assert.Equal(8, taken.Count(go => !EngineObject.IsAlive(go)));
        Assert.Equal(2, Waiting(p).Length);
        Assert.Equal(0, p.GetPoolActiveObj());
    }

    [Fact]
    public void DisposingWhileObjectsAreOutReportsTheLeakAndDestroysOnlyTheWaitingOnes()
    {
        GameObjectPool p = w.Pool("A", 3, 5);
        GameObject a = w.Pools.MustGet("A");
        GameObject b = w.Pools.MustGet("A");
        // Collected before the disposal, because Waiting reads the children of the pool's root and
        // the test needs these objects afterwards.
        Transform[] waiting = Waiting(p);

        w.Pools.Dispose("A");
        // The message runs name, size and waiting count together: pool A, 3 made, and 3 - 2 = 1
        // waiting.
        Assert.Equal(1, w.Count(LogKind.Error, "对象池内存泄露，请检查对象池ApoolSize3availableObjStack1"));
        Assert.All(waiting, t => Assert.False(EngineObject.IsAlive(t.gameObject)));
        // Copies that are out belong to whoever took them. Disposal leaves them alive, and their
        // holder has to destroy them, as the pool's name is gone.
        Assert.True(EngineObject.IsAlive(a) && EngineObject.IsAlive(b));
        Assert.Null(w.Pools.GetPool("A"));
        Assert.Null(w.Pools.MustGet("A"));
    }
}

/// <summary>Release builds make the same log calls with empty texts; warnings are not written at all.</summary>
public sealed class PoolReleaseBuildTests : IDisposable
{
    private readonly PoolWorld w = new(testBuild: false);

    public void Dispose() => w.Dispose();

    [Fact]
    public void ReleaseBuildsLogErrorsWithoutTextAndDropWarnings()
    {
        w.Pool("A", 0, 0);
        Assert.Null(w.Pools.Get("B"));
        Assert.Null(w.Pools.MustGet("A"));
        w.Pools.Release("B", null);
        // One entry remains from three failing calls: the error of Get. The empty take and the
        // unknown name in Release only warn, and the null object adds no error because the name is
        // looked up first.
        Assert.Equal(new[] { (LogKind.Error, "") }, w.Logs);
    }
}

/// <summary>Pools made from a template loaded by resource path, in both asset modes.</summary>
public sealed class PoolFromResourceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CreateObjPoolMakesThePoolThenCallsTheActionWithNull(bool bundleMode)
    {
        using var rw = new ResourceWorld(bundleMode);
        rw.WriteContent("VFX/Splash.prefab", Fixture.Prefab("Splash"));
        // Bundle mode needs the bundle and the manifest written before Initialize, and all of it
        // in place before the pools ask for the template.
        if (bundleMode)
        {
            rw.WriteBundle("vfx/splash", Fixture.PrefabFile("VFX/Splash"));
            rw.WriteManifest(("vfx/splash", null));
            rw.Initialize();
        }
        var pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        var calls = new List<GameObject>();
        pools.CreateObjPool("splash", "VFX/Splash", 2, 4, go => calls.Add(go));
        // A missing resource still runs the action, with the same null argument, so the action
        // signals completion and not success. Callers learn the outcome from GetPool.
        pools.CreateObjPool("none", "VFX/Missing", 2, 4, go => calls.Add(go));
        // Loading may finish on a later step, so the world is run until both actions have been
        // called.
        Assert.True(rw.RunUntil(() => calls.Count == 2), "an action was never called");

        Assert.All(calls, Assert.Null);
        GameObjectPool p = pools.GetPool("splash");
        Assert.NotNull(p);
        Assert.Equal(2, p.poolSize);
        Assert.StartsWith("Splash", pools.MustGet("splash").name);
        Assert.Null(pools.GetPool("none"));
        Assert.True(rw.Logged(LogKind.Warning, "VFX/Missing is not found."));
    }
}

public sealed class GenericPoolTests : IDisposable
{
    private readonly TestScope s = new();

    public GenericPoolTests() => SDKManager.currentChannel = 1000;

    public void Dispose() => s.Dispose();

    [Fact]
    public void ReleasingAnElementThatIsAlreadyInThePoolIsRefused()
    {
        var got = new List<string>();
        var released = new List<string>();
        var pool = new ObjectPool<List<int>>(l => got.Add("get"), l => released.Add("release"));
        var a = new List<int>();
        var b = new List<int>();
        pool.Release(a);
        pool.Release(b);
        // At this point b lies on top of a, so a check of the top element alone would let this one
        // through.
        pool.Release(a); // not on top, still already there
        pool.Release(b);
        Assert.Equal(2, s.Logs.Count(l => l.kind == LogKind.Error && l.text == "Internal error. Trying to destroy object that is already released to pool."));
        Assert.Equal(2, pool.countInactive);
        // The release action ran only for the two accepted elements; a refused one must not
        // trigger it.
        Assert.Equal(2, released.Count);

        // Elements come back last in, first out.
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(new[] { "get", "get" }, got);
        Assert.Null(pool.Get());
        Assert.Contains(s.Logs, l => l.kind == LogKind.Error && l.text.Contains("the pool is empty"));

        // The pool is empty here, so all five count as active: 5 - 0 = 5.
        pool.countAll = 5;
        Assert.Equal(5, pool.countActive);
    }

    private sealed record Shot(int id);

    [Fact]
    public void Equal_values_and_equal_objects_are_separate_elements_and_only_the_same_object_is_refused()
    {
        var numbers = new ObjectPool<int>(null, null);
        numbers.Release(7);
        // A value type has no identity to compare, so the second 7 is a separate element and not a
        // repeated release.
        numbers.Release(7);
        Assert.Equal(2, numbers.countInactive);
        Assert.Equal((7, 7), (numbers.Get(), numbers.Get()));

        // records compare by value, but two shots are two objects
        var shots = new ObjectPool<Shot>(null, null);
        // These two are equal under the record's own Equals, so a duplicate check based on Equals
        // would wrongly refuse b.
        Shot a = new(1), b = new(1);
        shots.Release(a);
        shots.Release(b);
        shots.Release(a);
        Assert.Equal(2, shots.countInactive);
        Assert.Single(s.Logs, l => l.text == "Internal error. Trying to destroy object that is already released to pool.");
        Assert.Same(b, shots.Get());
        Assert.Same(a, shots.Get());
        // taken out, the same object may come back once more
        shots.Release(a);
        Assert.Same(a, shots.Get());
        // Still the single error from the earlier repeat: the release after Get was accepted
        // without a new one.
        Assert.Single(s.Logs, l => l.text == "Internal error. Trying to destroy object that is already released to pool.");
    }
}
