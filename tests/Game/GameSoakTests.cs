using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tidewright.Engine;
using Xunit.Abstractions;

namespace Tidewright.Game.Tests;

/// <summary>
/// The whole game in one process for a long stretch of game time, booted as the host boots it (the start scene of
/// the executable, in a test build): rounds at sea, each with a battle fought to its end screen and back. After the
/// first round (the warm-up: every pool and cache the rounds use is made in it) the game is counted at sea; after
/// the last it is counted again at the same point of its round, and each count must be back at its level within
/// its stated tolerance, with no error logged on the way.
/// <para>
/// The game time is <see cref="MinutesVariable"/> minutes (default 4, which CI runs in seconds), with a battle for
/// every three minutes and at least two. The full run, 30 minutes of game time and ten battles, is
/// <c>TIDEWRIGHT_SOAK_MINUTES=30 dotnet test tests/Game --filter "FullyQualifiedName~GameSoakTests"</c>;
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


    private void SetSail()
    {
        HostedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Until(() => HostedGame.Window("组件_海上") is not null, 10), "the sea did not open: " + g.Errors());
    }

    private void BackToHarbour()
    {
        HostedGame.Click("组件_海上", "btnBack");
        Assert.True(g.Until(() => HostedGame.Window("组件_海上") is null, 5), "the sea did not close");
    }

    private bool Ashore(string kind) => g.Script("Ports.kind") as string == kind && HostedGame.Window("组件_岸上") is not null;

    // from the sea into a port as the sea goes in when its ship reaches one, into its city, back to the port and
    // out to sea again
    private void VisitPort(string key)
    {
        Assert.Equal(true, g.Script($"Ports.EnterPort('{key}')"));
        Assert.True(g.Until(() => Ashore("port"), 20), $"the port {key} did not open: {g.Errors()}");
        g.Run(5f);
        HostedGame.Click("组件_岸上", "btnGo");
        Assert.True(g.Until(() => Ashore("city"), 20), $"the city of {key} did not open: {g.Errors()}");
        g.Run(5f);
        HostedGame.Click("组件_岸上", "btnGo");
        Assert.True(g.Until(() => Ashore("port"), 20), $"the port {key} did not open again: {g.Errors()}");
        HostedGame.Click("组件_岸上", "btnLeave");
        Assert.True(g.Until(() => g.Script("Ports.kind") is null && HostedGame.Window("组件_岸上") is null, 10), $"{key}: the way back to sea did not come");
    }

    // the home port from the start screen, a visit to one of its buildings and back, and home
    private void VisitHome(string building)
    {
        HostedGame.Click("组件_主界面", "btnPort");
        Assert.True(g.Until(() => Ashore("home"), 20), "the home port did not open: " + g.Errors());
        Assert.Equal(true, g.Script($"HomePort.Visit('{building}')"));
        Assert.True(g.Until(() => g.Script("HomePort.state") as string == "at", 20), $"the flight to {building} did not arrive");
        Assert.Equal(true, g.Script("HomePort.Return()"));
        Assert.True(g.Until(() => g.Script("HomePort.current") is null, 20), $"the flight back from {building} did not arrive");
        HostedGame.Click("组件_岸上", "btnLeave");
        Assert.True(g.Until(() => g.Script("StartScreen.window.isShowing") is true, 10), "the home port did not lead home");
    }

    // a battle fought with its automatic skills to the end screen, and the way home
    private void Battle()
    {
        var battle = AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        HostedGame.Click("组件_主界面", "btnPractice");
        HostedGame.Click("组件_演习", "btnStart");
        Assert.True(g.Until(() => HostedGame.Window("组件_战斗") is not null, 30), $"the battle is in {battle.FSM}: {g.Errors()}");
        HostedGame.Click("组件_战斗", "btnAuto");
        Assert.True(g.Until(() => HostedGame.Window("组件_战斗结算") is not null, 200), $"the battle is in {battle.FSM}: {g.Errors()}");
        HostedGame.Click("组件_战斗结算", "btnReturn");
        Assert.True(g.Until(() => g.Script("StartScreen.window.isShowing") is true, 5), "the battle did not go home");
    }

    private int _round;

    // one round: at sea with a visit to a port, the home port and a visit to one of its buildings, a battle, and
    // the sea again until the round's end
    private void Round(float roundEnd)
    {
        _round++;
        SetSail();
        g.Run(20f);
        string[] ports = g.Lua.State.DoString<string>("local k = {} for key in pairs(gData.baseCityMap) do k[#k + 1] = key end table.sort(k) return table.concat(k, ',')")
            .Split(',');
        VisitPort(ports[_round % ports.Length]);
        BackToHarbour();
        VisitHome(g.Lua.State.DoString<string>($"return HomePort.Buildings[{_round % 8 + 1}].code"));
        Battle();
        SetSail();
        g.Run(Math.Max(10f, roundEnd - g.GameSeconds));
        BackToHarbour();
        _out.WriteLine($"round {_round}: {g.GameSeconds:0} s of game time");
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
        int scriptListeners, int beats, int busHandlers, int deadHandlers)
    {
        public override string ToString() =>
            $"managed {managedBytes / 1048576.0:0.0} MB, {sceneObjects} scene objects, {pooledObjects} pooled objects in {pools} pools, " +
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
        return new Census(GC.GetTotalMemory(false), objects, pools.Length, pools.Sum(p => p.poolSize), kb, (int)listeners, (int)beats,
            bus, dead);
    }

    [Fact]
    public void A_long_stretch_of_sea_and_battles_ends_with_the_memory_objects_and_handlers_of_its_first_round()
    {
        float minutes = Minutes();
        int battles = Math.Max(2, (int)MathF.Round(minutes / 3f));
        float round = minutes * 60f / battles;
        var wall = Stopwatch.StartNew();
        g.Boot();
        Round(round);
        Census baseline = Take();
        _out.WriteLine($"after the warm-up ({g.GameSeconds:0} s of game time): {baseline}");
        for (int i = 2; i <= battles; i++) Round(i * round);
        Census end = Take();
        _out.WriteLine($"after {battles} battles ({g.GameSeconds / 60f:0.0} min of game time, {wall.Elapsed.TotalSeconds:0} s): {end}");

        Assert.Equal("", g.Errors());
        Assert.True(Math.Abs(end.managedBytes - baseline.managedBytes) <= ManagedSlackBytes, $"managed memory: {baseline} then {end}");
        Assert.True(Math.Abs(end.scriptKb - baseline.scriptKb) <= ScriptSlackKb, $"script memory: {baseline} then {end}");
        Assert.True(end.sceneObjects == baseline.sceneObjects, $"scene objects: {baseline} then {end}");
        Assert.True(end.pools == baseline.pools && end.pooledObjects >= baseline.pooledObjects &&
            end.pooledObjects <= baseline.pooledObjects * (1 + PooledSlack), $"pooled objects: {baseline} then {end}");
        Assert.Equal((baseline.scriptListeners, baseline.beats, baseline.busHandlers, 0), (end.scriptListeners, end.beats, end.busHandlers, end.deadHandlers));
    }
}
