/*
 * Checks how the own ship's fellows are added, linked, rebuilt and cleared. A test makes a
 * SeaWorld first, gives the own ship its model through UpdateSpeed, adds fellows through
 * CreateFellowShip and reads the leader from each model's controller. A link is settled when the
 * fellow is made, and later changes reach it only through ResetFollow, so many checks come in
 * pairs, before and after that call. The world decides whether a view's model comes at once or
 * only as frames run.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The own ship's following fleet: adding, the chain, departures, rebuilding and clearing, with models coming at once or later.</summary>
public sealed class FellowTests
{
    /// <summary>
    /// The vectors are nullable because C# allows no other constant than the default for a struct
    /// parameter. Left out, they mean 30 behind and a port at (500, 0, 500).
    /// </summary>
    private static void Add(SynMainPlayer own, string id, int view = 1002, string behind = null, bool departing = false,
        Vector3? offset = null, Vector3? at = null, float scale = 1f, Vector3? city = null) =>
        own.CreateFellowShip(id, view, 1, scale, 10f, at ?? new Vector3(0, 0, -30), offset ?? new Vector3(0, 0, -30), city ?? new Vector3(500, 0, 500),
            departing, behind);

    /// <summary>
    /// Null means either no such fellow or one without a model, so tests that must tell these apart
    /// ask Fellows itself.
    /// </summary>
    private static GameObject Model(SynMainPlayer own, string id) => own.Fellows.TryGetValue(id, out var f) ? f.obj : null;
    /// <summary>
    /// Needs a fellow whose model is there; for one still loading it throws instead of giving null.
    /// </summary>
    private static GameObject Leader(SynMainPlayer own, string id) => Model(own, id).GetComponent<BaseShipController>().following;

    [Fact]
    public void FellowsChainBehindTheOwnModelInTheOrderTheyComeOrBehindTheOneNamed()
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        Add(own, "a");
        Add(own, "b");
        Add(own, "c", behind: "a");
        Assert.Same(own.shipModel, Leader(own, "a"));
        Assert.Same(Model(own, "a"), Leader(own, "b"));
        Assert.Same(Model(own, "a"), Leader(own, "c"));
        Assert.StartsWith("ship_1002(Fellow)", Model(own, "a").name);
        Assert.False(Model(own, "a").GetComponent<BoxCollider>().enabled);

        // an id already there changes nothing but the port it would leave from
        Add(own, "a", scale: 3f, offset: new Vector3(5, 0, 0), city: new Vector3(1, 0, 1));
        Assert.Equal(Vector3.One, Model(own, "a").transform.localScale);
        Assert.Equal(new Vector3(0, 0, -30), Model(own, "a").GetComponent<BaseShipController>().offset);
        own.ResetFollow();
        Assert.Equal(new Vector3(1, 0, 1), Model(own, "a").GetComponent<BaseShipController>().closestCity);
        // The leader named when adding does not outlast a rebuild: c was behind a and is now
        // behind b, the one added before it.
        Assert.Same(Model(own, "b"), Leader(own, "c")); // rebuilt in the order of adding
    }

    [Fact]
    public void AFellowMadeWhileTheOwnModelOrItsLeaderStillLoadsFollowsNothingUntilTheChainIsRebuilt()
    {
        using var sea = new SeaWorld(later: true, 1001, 1002, 1003);
        sea.Now(1002); // fellows come at once, the own model later
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        Add(own, "a");
        Assert.Null(Leader(own, "a"));
        sea.Settle();
        Assert.NotNull(own.shipModel);
        // The own model's arrival links nothing by itself.
        Assert.Null(Leader(own, "a"));
        own.ResetFollow();
        Assert.Same(own.shipModel, Leader(own, "a"));

        Add(own, "slow", view: 1003);           // later
        Add(own, "b", behind: "slow");          // at once, behind one still loading
        Assert.Null(Leader(own, "b"));
        sea.Settle();
        own.ResetFollow();
        // The order of adding is a, slow, b, so the rebuild puts b behind slow without needing the
        // name.
        Assert.Same(Model(own, "slow"), Leader(own, "b"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADepartingFellowStartsFourOffsetsBehindWithEveryPartHiddenAndOtherwiseAtItsPlace(bool departing)
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.transform.position = new Vector3(100, 0, 100);
        own.UpdateSpeed(0, 1001, false, 1);
        Add(own, "a", departing: departing, at: new Vector3(8, 0, -12), city: new Vector3(100, 0, 100)); // 120 from the port: still leaving
        GameObject m = Model(own, "a");
        sea.Frame(); // the model's level group takes its switch when it starts
        // Departing: (100, 0, 100) plus four times (0, 0, -30) gives (100, 0, -20). Otherwise the
        // place asked for is added to the own position: (100 + 8, 0, 100 - 12).
        Assert.Equal(departing ? new Vector3(100, 0, -20) : new Vector3(108, 0, 88), m.transform.position);
        Assert.Equal(departing ? "" : "B0,S0", SyncedShipTests.Shown(m));
        Assert.Equal(departing, m.GetComponent<BaseShipAppearance>().isStashed);
    }

    [Fact]
    public void AViewChangeOfTheOwnShipLeavesTheFellowsBehindTheOldModelUntilTheChainIsRebuilt()
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        // Kept because the view change below replaces own.shipModel.
        GameObject old = own.shipModel;
        Add(own, "a");
        own.UpdateSpeed(0, 1002, false, 1);
        Assert.Single(own.Fellows);
        Assert.Same(old, Leader(own, "a"));
        own.ResetFollow();
        Assert.Same(own.shipModel, Leader(own, "a"));

        // a change of ship by the scripts lets every fellow go
        own.ChangeShip(1001, "ship_1001", false, 1);
        sea.Frame();
        Assert.Empty(own.Fellows);
    }

    [Fact]
    public void ClearingTakesTheOthersAtOnceAndALoadingFellowInThePassAfterItCameButNoFellowAddedAfterItBegan()
    {
        using var sea = new SeaWorld(later: true);
        sea.Now(1002);
        // The own ship gets no model here, so the counts of 1001 and 1002 are the fellows' alone.
        SynMainPlayer own = OwnShipTests.OwnShip();
        Add(own, "quick");
        Add(own, "slow", view: 1001);
        GameObject quick = Model(own, "quick");
        own.ClearAllFellow();
        Assert.False(own.Fellows.ContainsKey("quick"));
        Assert.False(quick.activeSelf);
        Assert.Equal(0, sea.Out(1002));

        Add(own, "late");                     // after the clearing began: it stays
        // Model gives null once an id is gone, so this succeeds only if the fellow is still listed
        // when its model is first seen.
        Assert.True(sea.Until(() => Model(own, "slow") != null));
        // From here a pass is at most 0.1 s away and is noticed within a frame, hence the bound of
        // 0.1 + 1/60 and a little for rounding.
        float arrived = Time.time;
        Assert.True(sea.Until(() => !own.Fellows.ContainsKey("slow")));
        // one pass every tenth, on frame time
        Assert.True(Time.time - arrived <= 0.1f + 1f / 60f + 1e-4f, $"cleared {Time.time - arrived} s after it came");
        Assert.Equal(0, sea.Out(1001));
        // Thirty frames are about half a second, time for several more passes, and none of them
        // may take the late fellow.
        sea.Frames(30);
        Assert.True(own.Fellows.ContainsKey("late"));
        Assert.Equal(1, sea.Out(1002));
    }

    [Fact]
    public void AFellowWithoutAModelLeavesTheChainWholeAndIsClearedQuietly()
    {
        using var sea = new SeaWorld();
        SynMainPlayer own = OwnShipTests.OwnShip();
        own.UpdateSpeed(0, 1001, false, 1);
        Add(own, "a");
        Add(own, "ghost", view: 4444); // no path for it: the loader gives none
        Add(own, "b");
        Assert.Null(Model(own, "ghost"));
        // The ghost is skipped as a leader, so b follows the last fellow that has a model.
        Assert.Same(Model(own, "a"), Leader(own, "b"));
        own.ResetFollow();
        Assert.Same(Model(own, "a"), Leader(own, "b"));

        own.ClearAllFellow();
        // Empty with no frame run: the ghost is not waited for like a model still loading.
        Assert.Empty(own.Fellows);
        Assert.Equal(0, sea.Out(1002));
        lock (sea.Scope.Logs) Assert.DoesNotContain(sea.Scope.Logs, l => l.kind == LogKind.Error);
    }
}
