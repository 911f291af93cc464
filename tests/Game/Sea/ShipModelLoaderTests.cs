/*
 * Covers MustGetShipObj, which hands a model of a ship view to a callback. The first request for a
 * registered view makes its pool; callers wait in a queue while the template loads, then get
 * objects of their own in call order, or null if the load failed. With built-in resources the
 * answer comes inside the call, with bundles some frames later, so the bundle tests run frames
 * through RunUntil before they look at the results. The pool's active count tells how many objects
 * are handed out.
 */
using Tidewright.Engine;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The shared loader of ship models: one pool per view id, made on first demand, its waiting callers served in order.</summary>
public sealed class ShipModelLoaderTests
{
    /// <summary>
    /// Passing one list to several recorders puts their answers in a single sequence, so the order
    /// between callers can be checked: "a:none", then "b:none".
    /// </summary>
    private static (List<string> got, Action<GameObject> cb) Recorder(string label, List<string> into = null)
    {
        var got = into ?? new List<string>();
        return (got, go => got.Add($"{label}:{(go == null ? "none" : go.name)}"));
    }

    [Fact]
    public void BeforeAnyPathIsRegisteredEveryRequestGetsNoneAtOnceAndQuietly()
    {
        using var w = new ShipWorld();
        var (got, cb) = Recorder("a");
        w.Ships.MustGetShipObj("1001", cb);
        // No frame has run since the call, so the answer must have come from inside it.
        Assert.Equal(new[] { "a:none" }, got);
        Assert.Null(w.Pools.GetPool("1001"));
        // Locked because an entry added during the search would break the enumeration. A world
        // with no path at all stays quiet, unlike one where only the asked view is missing.
        lock (w.Scope.Logs) Assert.DoesNotContain(w.Scope.Logs, l => l.kind >= LogKind.Warning);
    }

    [Theory]
    [InlineData("1002")]
    [InlineData("ship")]
    [InlineData("")]
    [InlineData(null)]
    public void AViewNeverRegisteredIsWarnedAndGetsNoneAtOnceWithNothingQueued(string poolName)
    {
        using var w = new ShipWorld();
        w.Res.WriteContent("Ships/ship_1002.prefab", Fixture.Prefab("ship_1002"));
        // With one view registered the manager counts as set up, so an unknown view is worth a
        // warning. The prefab of 1002 exists, which shows that the missing path alone decides.
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        var (got, cb) = Recorder("a");
        w.Ships.MustGetShipObj(poolName, cb);
        Assert.Equal(new[] { "a:none" }, got);
        Assert.True(w.Scope.Logged(LogKind.Warning, $"no model path is registered for the ship view \"{poolName}\""));

        // registered later, the view loads as any other
        w.Ships.AddShipPath(1002, "Ships/ship_1002");
        w.Ships.MustGetShipObj("1002", cb);
        // Two entries and not three: the refused request was not kept and answered late.
        Assert.Equal(new[] { "a:none", "a:ship_1002(Clone)" }, got);
    }

    [Fact]
    public void ARegisteredEmptyPathGetsNoneAtOnce()
    {
        using var w = new ShipWorld();
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        // Registering the same view again replaces its path, here with none.
        w.Ships.AddShipPath(1001, null);
        var (got, cb) = Recorder("a");
        w.Ships.MustGetShipObj("1001", cb);
        Assert.Equal(new[] { "a:none" }, got);
        Assert.Null(w.Pools.GetPool("1001"));
    }

    [Fact]
    public void FromBuiltInResourcesThePoolIsMadeAndTheModelDeliveredInsideTheCall()
    {
        using var w = new ShipWorld();
        w.Res.WriteContent("Ships/ship_1001.prefab", Fixture.Prefab("ship_1001"));
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        var objects = new List<GameObject>();
        w.Ships.MustGetShipObj("1001", go => objects.Add(go));
        Assert.Single(objects);
        GameObjectPool pool = w.Pools.GetPool("1001");
        Assert.Equal((1, 500), (pool.initSize, pool.maxSize));
        w.Ships.MustGetShipObj("1001", go => objects.Add(go));
        // The pool starts with one object, so the second request makes it hand out another one and
        // not the first again.
        Assert.Equal(2, objects.Distinct().Count());
        Assert.All(objects, o => Assert.True(o.activeInHierarchy));
        Assert.Equal(2, pool.GetPoolActiveObj());
        // The release goes by the pool's name, the view id as text, and brings the active count
        // from 2 to 1.
        w.Pools.Release("1001", objects[0]);
        Assert.Equal(1, pool.GetPoolActiveObj());
    }

    private static ShipWorld BundleWorld(bool withBundle)
    {
        // Bundle and manifest are written before Initialize, which has to find them. Without the
        // bundle the manifest is empty while the path is still registered, so a request gets as
        // far as loading and fails there.
        var w = new ShipWorld(bundleMode: true);
        if (withBundle) w.Res.WriteBundle("ships/ship_1001", Fixture.PrefabFile("Ships/ship_1001"));
        w.Res.WriteManifest(withBundle ? new[] { ("ships/ship_1001", (string[])null) } : Array.Empty<(string, string[])>());
        w.Res.Initialize();
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        return w;
    }

    [Fact]
    public void FromBundlesTwoEarlyRequestsShareOnePoolAndAreServedLaterInCallOrderWithObjectsOfTheirOwn()
    {
        using ShipWorld w = BundleWorld(withBundle: true);
        var order = new List<string>();
        var objects = new List<GameObject>();
        w.Ships.MustGetShipObj("1001", go => { order.Add("first"); objects.Add(go); });
        w.Ships.MustGetShipObj("1001", go => { order.Add("second"); objects.Add(go); });
        // Nothing may arrive inside the calls; otherwise the test would not exercise the queue.
        Assert.Empty(order);
        Assert.True(w.Res.RunUntil(() => order.Count == 2));
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.All(objects, o => Assert.NotNull(o));
        Assert.NotSame(objects[0], objects[1]);
        GameObjectPool pool = w.Pools.GetPool("1001");
        // The pool began with 1 and grew to 2, one object for each waiting caller; two pools made
        // by two requests would not show this size.
        Assert.Equal((1, 500, 2), (pool.initSize, pool.maxSize, pool.poolSize));

        // once the pool exists, a request is served inside the call
        w.Ships.MustGetShipObj("1001", go => { order.Add("third"); objects.Add(go); });
        Assert.Equal(3, order.Count);
        // A few more frames show that no caller is served a second time.
        w.Res.Frames(5);
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void ATemplateThatCannotLoadGivesNoneToEveryWaitingCallerAndTheNextRequestTriesAgain()
    {
        using ShipWorld w = BundleWorld(withBundle: false);
        var got = new List<string>();
        w.Ships.MustGetShipObj("1001", Recorder("a", got).cb);
        w.Ships.MustGetShipObj("1001", Recorder("b", got).cb);
        Assert.True(w.Res.RunUntil(() => got.Count == 2));
        Assert.Equal(new[] { "a:none", "b:none" }, got);
        Assert.Null(w.Pools.GetPool("1001"));
        Assert.True(w.Scope.Logged(LogKind.Error, "Invalid pool name specified: 1001"));

        // the bundle is there now: a new attempt, not a request waiting forever
        w.Res.WriteBundle("ships/ship_1001", Fixture.PrefabFile("Ships/ship_1001"));
        // If the failed attempt still counted as running, this request would only join its queue,
        // and the list would stay at two entries.
        w.Ships.MustGetShipObj("1001", Recorder("c", got).cb);
        Assert.True(w.Res.RunUntil(() => got.Count == 3));
        Assert.Equal("c:ship_1001(Clone)", got[2]);
    }

    [Fact]
    public void ARequestFromACallbackAfterAFailureStartsANewAttempt()
    {
        using var w = new ShipWorld();
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        var got = new List<string>();
        // Lets the callback ask again only once. The prefab is written just before the second
        // request, so that attempt succeeds where the first one failed.
        bool retried = false;
        // from built-in resources the failure is known inside the first call; the callback asks again from there
        w.Ships.MustGetShipObj("1001", go =>
        {
            got.Add(go == null ? "none" : go.name);
            if (retried) return;
            retried = true;
            w.Res.WriteContent("Ships/ship_1001.prefab", Fixture.Prefab("ship_1001"));
            w.Ships.MustGetShipObj("1001", g => got.Add("again:" + g.name));
        });
        Assert.Equal(new[] { "none", "again:ship_1001(Clone)" }, got);
    }

    [Fact]
    public void ACallerThatFailsIsLoggedAndTheCallersAfterItStillGetTheirModels()
    {
        using ShipWorld w = BundleWorld(withBundle: true);
        var got = new List<string>();
        // Queued first on purpose: its exception must not end the loop that serves the caller
        // behind it.
        w.Ships.MustGetShipObj("1001", go => throw new InvalidOperationException("a broken caller"));
        w.Ships.MustGetShipObj("1001", go => got.Add(go.name));
        // Waits for the second caller only, as the first one throws and adds nothing to the list.
        Assert.True(w.Res.RunUntil(() => got.Count == 1));
        Assert.Equal("ship_1001(Clone)", got[0]);
        Assert.True(w.Scope.Logged(LogKind.Error, "a broken caller"));
    }

    [Fact]
    public void TheScriptFormCallsAScriptFunctionWithTheModel()
    {
        using var w = new ShipWorld();
        using var h = new ScriptBridgeHost(w.Scope);
        w.Res.WriteContent("Ships/ship_1001.prefab", Fixture.Prefab("ship_1001"));
        // Both results can be read straight after the script, because built-in resources answer
        // inside the call. View 1009 has no path, so its function gets nil.
        h.State.DoString("""
            local ships = LuaHelper.GetSynPlayerManager()
            ships:AddShipPath(1001, "Ships/ship_1001")
            ships:MustGetShipObj("1001", function(go) result = go.name end)
            ships:MustGetShipObj("1009", function(go) missing = (go == nil) end)
            """);
        Assert.Equal("ship_1001(Clone)", h.Eval("result"));
        Assert.Equal(true, h.Eval("missing"));

        // a function the scripts have let go of is not called
        LuaFunction fn = h.State.GetFunction("print");
        fn.Dispose();
        w.Ships.MustGetShipObj("1001", fn);
        // Two objects are out: one went to the script's function, the other was taken by the
        // request with the disposed function.
        Assert.Equal(2, w.Pools.GetPool("1001").GetPoolActiveObj());
    }

    [Theory]
    [InlineData("01001")]
    [InlineData(" 1001")]
    [InlineData("+1001")]
    public void AViewWrittenOtherwiseIsStillTheOneViewWithTheOnePool(string written)
    {
        // The text is read as a number, so "01001", " 1001" and "+1001" all mean view 1001, and
        // the pool is named after the number and not after the text as written.
        using var w = new ShipWorld();
        w.Res.WriteContent("Ships/ship_1001.prefab", Fixture.Prefab("ship_1001"));
        w.Ships.AddShipPath(1001, "Ships/ship_1001");
        var objects = new List<GameObject>();
        w.Ships.MustGetShipObj(written, go => objects.Add(go));
        w.Ships.MustGetShipObj("1001", go => objects.Add(go));
        Assert.Equal(2, objects.Count(o => o != null));
        Assert.Null(w.Pools.GetPool(written));
        Assert.Equal(2, w.Pools.GetPool("1001").GetPoolActiveObj());
    }

    [Fact]
    public void ARequestWithoutACallbackTakesNoObjectThatNobodyWouldHold()
    {
        using ShipWorld w = BundleWorld(withBundle: true);
        var got = new List<GameObject>();
        // The cast picks the overload, since a bare null would fit the script function form too.
        // This request comes first and starts the load, so the next one finds it under way.
        w.Ships.MustGetShipObj("1001", (Action<GameObject>)null);
        w.Ships.MustGetShipObj("1001", go => got.Add(go));
        Assert.True(w.Res.RunUntil(() => got.Count == 1));
        // The one object belongs to the second caller. An object taken for the request without a
        // callback would make it 2, and nobody could release it.
        Assert.Equal(1, w.Pools.GetPool("1001").GetPoolActiveObj());
        // The same rule once the pool exists, where a request is served inside the call and not
        // from the queue.
        w.Ships.MustGetShipObj("1001", (Action<GameObject>)null);
        Assert.Equal(1, w.Pools.GetPool("1001").GetPoolActiveObj());
    }
}
