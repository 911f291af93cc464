using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tidewright.Engine;
using Xunit.Abstractions;

namespace Tidewright.Game.Tests;

/// <summary>
/// The whole game in one process for a long stretch of game time, booted as the host boots it (the start scene of
/// the executable, in a test build, offline: the scripts' stand-in sails the traffic). Each round sails out from
/// the home port, fights computer fleets met at sea (as a tap on them starts the battle) to their end screens and
/// back to the sea, sails back into the home port's harbour and its city, visits the home port and one of its
/// buildings from the start screen, and sails on until the round's end. After the first round (the warm-up, which
/// meets every fleet once, so that every pool and cache the rounds use is made) the game is counted at sea off the
/// home port; after the last it is counted again at the same place, and each count must be back at its level within
/// its stated tolerance, with no error logged on the way.
/// <para>
/// The game time is <see cref="MinutesVariable"/> minutes (default 4, which CI runs in well under a minute), with a
/// battle for every three minutes and at least one more than the warm-up's. The full run, 30 minutes of game time
/// and ten battles, is <c>TIDEWRIGHT_SOAK_MINUTES=30 dotnet test tests/Game --filter "FullyQualifiedName~GameSoakTests"</c>;
/// its figures are in bench/README.md.
/// </para>
/// </summary>
public sealed class GameSoakTests : IDisposable
{
    public const string MinutesVariable = "TIDEWRIGHT_SOAK_MINUTES";
    private const float DefaultMinutes = 4f;

    // Tolerances against the count after the warm-up. The runtime's shared buffer pool keeps the report writer's
    // largest buffers (4 MB of text, 1 MB of bytes, one to three of each: about 11 MB at most in the full run)
    // between battles and lets them go on its own clock; the scripts keep the last battle's report text (about
    // 330 KB) until the next; a pool grows to the most of its objects ever out at once (up to its limit), which a
    // later battle may pass by one or two. Scene objects outside the pools and every handler count must be back
    // exactly.
    private const long ManagedSlackBytes = 16L << 20;
    private const double ScriptSlackKb = 512;
    private const double PooledSlack = 0.05;

    private readonly HostedGame g = new();
    private readonly ITestOutputHelper _out;

    public GameSoakTests(ITestOutputHelper output) => _out = output;

    public void Dispose() => g.Dispose();

    private static float Minutes()
    {
        string v = Environment.GetEnvironmentVariable(MinutesVariable);
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float m) && m > 0f ? m : DefaultMinutes;
    }


    private bool AtSea() => g.Script("SeaScreen.window ~= nil and SeaScreen.window.isShowing and SeaWorld.state.paused == nil") is true;

    // out to sea from the start screen, where the own ship lay; its model in and the tiles around it loaded
    private void SetSail()
    {
        HostedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Settle(() => AtSea() && g.Script("SeaWorld.OwnShip() ~= nil and SeaWorld.OwnShip():GetComponent(LuaHelper.GetType('Tidewright.SynMainPlayer')):getShipModel() ~= nil") is true
            && WorldStreaming.Settled()), "the sea did not open: " + WorldStreaming.Status() + " " + g.Errors());
    }

    private void BackToHarbour()
    {
        HostedGame.Click("组件_海上", "btnBack");
        Assert.True(g.Until(() => HostedGame.Window("组件_海上") is null, 5), "the sea did not close");
    }

    // the own ship sails to the real point as a tap there sends it, and arrives (or goes ashore, at an open port)
    private void SailTo(float x, float z)
    {
        string at = FormattableString.Invariant($"{x}, {z}");
        Assert.Equal(true, g.Script($"(function() local sx, sz = SeaSync.ToScene({at}) return Sailing.SailTo(Vector3.New(sx, 0, sz)) end)()"));
        Assert.True(g.Settle(() => g.Script("Sailing.sailing") is false, 240), $"the trip to ({at}) did not end: {g.Errors()}");
    }

    private bool Ashore(string kind) => g.Script("Ports.kind") as string == kind && HostedGame.Window("组件_岸上") is not null;

    // into the home port's harbour by sea, as a trip that ends at its berth goes in; into its city, back to the
    // harbour and out to sea again
    private void VisitPort()
    {
        var (x, z) = HomeBerth();
        SailTo(x, z);
        Assert.True(g.Settle(() => Ashore("port")), "the home port's harbour did not open: " + g.Errors());
        g.Run(5f);
        HostedGame.Click("组件_岸上", "btnGo");
        Assert.True(g.Settle(() => Ashore("city")), "the city did not open: " + g.Errors());
        g.Run(5f);
        HostedGame.Click("组件_岸上", "btnGo");
        Assert.True(g.Settle(() => Ashore("port")), "the harbour did not open again: " + g.Errors());
        HostedGame.Click("组件_岸上", "btnLeave");
        Assert.True(g.Settle(AtSea), "the way back to sea did not come: " + g.Errors());
    }

    // the home port's berth, in real (unshifted) world units
    private (float x, float z) HomeBerth()
    {
        object[] r = g.Lua.State.DoString("local _, row = SeaPorts.ById(SeaPorts.HomeId) return row.x, row.z");
        return (Convert.ToSingle(r[0], CultureInfo.InvariantCulture), Convert.ToSingle(r[1], CultureInfo.InvariantCulture));
    }

    // the home port from the start screen, a visit to one of its buildings and back, and home
    private void VisitHome(string building)
    {
        HostedGame.Click("组件_主界面", "btnPort");
        Assert.True(g.Settle(() => Ashore("home")), "the home port did not open: " + g.Errors());
        Assert.Equal(true, g.Script($"HomePort.Visit('{building}')"));
        Assert.True(g.Until(() => g.Script("HomePort.state") as string == "at", 20), $"the flight to {building} did not arrive");
        Assert.Equal(true, g.Script("HomePort.Return()"));
        Assert.True(g.Until(() => g.Script("HomePort.current") is null, 20), $"the flight back from {building} did not arrive");
        HostedGame.Click("组件_岸上", "btnLeave");
        Assert.True(g.Until(() => g.Script("StartScreen.window.isShowing") is true, 10), "the home port did not lead home");
    }

    // the computer fleets at their places in the sea, as kind and id
    private string[] Fleets() =>
        g.Lua.State.DoString<string>("local k = {} for _, r in pairs(SeaSync.npcs) do k[#k + 1] = r.kind .. ',' .. r.id end table.sort(k) return table.concat(k, ';')")
            .Split(';', StringSplitOptions.RemoveEmptyEntries);

    private int _battles;

    // a computer fleet of the sea fought, as a tap on it starts the battle, with the automatic skills to the end
    // screen, and the way back to the sea
    private void Encounter(string fleet)
    {
        _battles++;
        var battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        Assert.Equal(true, g.Script($"SeaWorld.Engage({fleet})"));
        Assert.True(g.Settle(() => HostedGame.Window("组件_战斗") is not null), $"the battle against {fleet} is in {battle.FSM}: {g.Errors()}");
        HostedGame.Click("组件_战斗", "btnAuto");
        Assert.True(g.Until(() => HostedGame.Window("组件_战斗结算") is not null, 200), $"the battle is in {battle.FSM}: {g.Errors()}");
        HostedGame.Click("组件_战斗结算", "btnReturn");
        Assert.True(g.Until(AtSea, 5), "the battle did not lead back to the sea");
    }

    private int _round;

    // one round: a sail out to sea, battles against fleets met there, the sail back into the home port's harbour
    // and its city, the home port and one of its buildings from the start screen, and the sea again until the
    // round's end, where the census finds the ship at the home port's berth
    private void Round(float roundEnd, IEnumerable<string> fleets)
    {
        _round++;
        SetSail();
        var (hx, hz) = HomeBerth();
        float a = _round * 1.3f;
        SailTo(hx + 900f * MathF.Sin(a), hz + 900f * MathF.Cos(a));
        foreach (string fleet in fleets) Encounter(fleet);
        VisitPort();
        BackToHarbour();
        VisitHome(g.Lua.State.DoString<string>($"return HomePort.Buildings[{_round % 8 + 1}].code"));
        SetSail();
        g.Run(Math.Max(10f, roundEnd - g.GameSeconds));
        BackToHarbour();
        _out.WriteLine($"round {_round}: {g.GameSeconds:0} s of game time, {_battles} battles");
        g.TakeErrors();
    }

    /// <summary>
    /// What the game holds: managed memory after a full collection; scene objects outside the pools (what the pools
    /// keep in waiting is counted as pooled objects, made so far: waiting and taken); script memory; the scripts'
    /// event listeners and beat handlers; the battle bus's handlers apart from those of pooled bullets and effects
    /// (each listens for the battle's end to go back to its pool, so they come and go with the pools), and handlers
    /// whose object is gone, which would be a leak at any count.
    /// </summary>
    private readonly record struct Census(long managedBytes, int sceneObjects, int pools, int pooledObjects, double scriptKb,
        int scriptListeners, int beats, int busHandlers, int deadHandlers, string traffic)
    {
        public override string ToString() =>
            $"{traffic}; managed {managedBytes / 1048576.0:0.0} MB, {sceneObjects} scene objects, {pooledObjects} pooled objects in {pools} pools, " +
            $"scripts {scriptKb / 1024:0.0} MB, {scriptListeners} script listeners, {beats} beat handlers, {busHandlers} battle bus handlers" +
            (deadHandlers > 0 ? $", {deadHandlers} of objects gone" : "");
    }

    // counted at sea once the round's releases have run: the cache trims and the release of unused assets
    private Census Take()
    {
        SetSail();
        g.Run(25f);
        g.TakeErrors();
        Census c = Count();
        BackToHarbour();
        return c;
    }

    private Census Count()
    {
        double kb = g.Lua.State.DoString<double>("collectgarbage('collect') collectgarbage('collect') return collectgarbage('count')");
        double listeners = g.Lua.State.DoString<double>("local n = 0 for _, l in pairs(Event._listeners) do n = n + #l end return n");
        double beats = g.Lua.State.DoString<double>("return UpdateBeat:Count() + LateUpdateBeat:Count() + FixedUpdateBeat:Count()");
        GameObjectPool[] pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool).Pools.ToArray();
        var waiting = new HashSet<GameObject>(pools.Select(p => p.poolRoot).Distinct()
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.gameObject));
        int objects = World.Current.AllObjects().Count(o => !waiting.Contains(o));
        Delegate[] handlers = KXEvent.Handlers.ToArray();
        int dead = handlers.Count(h => h.Target is Component c && !EngineObject.IsAlive(c));
        int bus = handlers.Count(h => h.Target is not (BulletScript or EffectItem));
        // compacted, large objects too, so that what is counted is what lives rather than where it happens to lie
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        GC.WaitForPendingFinalizers();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        string traffic = g.Lua.State.DoString<string>("local c = SeaSync.counts return c.ships .. ' ships, ' .. c.escorts .. ' escorts, ' .. c.npcs .. ' fleets at sea'");
        return new Census(GC.GetTotalMemory(false), objects, pools.Length, pools.Sum(p => p.poolSize), kb, (int)listeners, (int)beats,
            bus, dead, traffic);
    }

    [Fact]
    public void A_long_stretch_of_sea_and_battles_ends_with_the_memory_objects_and_handlers_of_its_first_round()
    {
        float minutes = Minutes();
        var wall = Stopwatch.StartNew();
        g.Boot();
        // the warm-up meets every fleet once, so that what their battles load is in before the census; the rounds
        // after it meet one each, in turn
        SetSail();
        string[] fleets = Fleets();
        BackToHarbour();
        int battles = Math.Max(fleets.Length + 1, (int)MathF.Round(minutes / 3f));
        int rounds = battles - fleets.Length + 1;
        float round = minutes * 60f / rounds;
        Round(round, fleets);
        Census baseline = Take();
        _out.WriteLine($"after the warm-up ({g.GameSeconds:0} s of game time, {_battles} battles): {baseline}");
        for (int i = 2; i <= rounds; i++) Round(i * round, new[] { fleets[i % fleets.Length] });
        Census end = Take();
        _out.WriteLine($"after {_battles} battles ({g.GameSeconds / 60f:0.0} min of game time, {wall.Elapsed.TotalSeconds:0} s): {end}");

        string errors = g.Errors();
        Assert.True(errors.Length == 0, errors);
        Assert.True(Math.Abs(end.managedBytes - baseline.managedBytes) <= ManagedSlackBytes, $"managed memory: {baseline} then {end}");
        Assert.True(Math.Abs(end.scriptKb - baseline.scriptKb) <= ScriptSlackKb, $"script memory: {baseline} then {end}");
        Assert.True(end.sceneObjects == baseline.sceneObjects, $"scene objects: {baseline} then {end}");
        Assert.True(end.pools == baseline.pools && end.pooledObjects >= baseline.pooledObjects &&
            end.pooledObjects <= baseline.pooledObjects * (1 + PooledSlack), $"pooled objects: {baseline} then {end}");
        Assert.Equal((baseline.scriptListeners, baseline.beats, baseline.busHandlers, 0), (end.scriptListeners, end.beats, end.busHandlers, end.deadHandlers));
    }
}
