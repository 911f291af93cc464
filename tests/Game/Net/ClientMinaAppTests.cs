/*
 * Checks how network events travel through clientMinaApp to the scripts. Firing an event, from
 * whatever thread, puts it in the shared NamedEventQueue; the relay hands out events to CallScript
 * in a physics step, while in events go when DispatchInEvents is called. RecordingMinaApp
 * overrides CallScript to keep each call, so most tests follow one path: start the relay, fire
 * events, run a physics step, read Calls. The last tests use the real CallScript with a recording
 * Lua manager, and a loopback server in place of hand-fired packets.
 */
using Mina;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Net;

/// <summary>A relay whose script calls are recorded instead of reaching a Lua state.</summary>
public class RecordingMinaApp : clientMinaApp
{
    /// <summary>
    /// inStep is read from the engine clock at the moment of the call, which lets a test prove that
    /// delivery happened inside a physics step and not merely before the frame ended.
    /// </summary>
    public readonly List<(string name, object[] args, bool inStep)> Calls = new();
    public Action<string, object[]> OnCall;

    /// <summary>
    /// The call is recorded before OnCall runs, so a call whose handler throws or resets the client
    /// still shows in Calls. An exception from OnCall leaves through here into the relay, as a
    /// script error would.
    /// </summary>
    protected override void CallScript(string module, string func, params object[] args)
    {
        Calls.Add((module + "." + func, args, Time.inFixedTimeStep));
        OnCall?.Invoke(module + "." + func, args);
    }

    /// <summary>
    /// Filters Calls anew on each enumeration. The event name stays at index 0 of the arguments, so
    /// for a packet the id is at 1, the call number at 2 and the body at 3.
    /// </summary>
    public IEnumerable<object[]> Brocasts(string name) => Calls.Where(c => c.name == "Event.Brocast" && (string)c.args[0] == name).Select(c => c.args);
}

public class ClientMinaAppTests : IDisposable
{
    private readonly NetScope _net = new(capture: false);
    private TestScope Scope => _net.Scope;

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Adding the component is not enough: the frame run here lets it start, and MinaClient.app,
    /// which several tests use right away, is there only after that.
    /// </summary>
    private RecordingMinaApp StartRelay()
    {
        var go = new GameObject("clientMinaApp");
        var relay = go.AddComponent<RecordingMinaApp>();
        Scope.Host.Frame();
        return relay;
    }

    // steps frames until a physics step has run since the call
    private void PhysicsStep()
    {
        // A frame need not contain a physics step, so frames run until fixedTime has moved. The
        // limit of 20 turns a clock that stands still into a failed assert instead of a hang.
        double before = Time.fixedTime;
        Assert.True(Scope.Host.RunUntil(() => Time.fixedTime > before, 20));
    }

    // steps frames in real time, for what comes over a socket
    private bool FramesUntil(Func<bool> condition) => NetScope.Wait(() =>
    {
        // The frame runs inside the polled condition, so queued events are handed out while the
        // test waits for the socket. A plain NetScope.Wait runs no frames.
        Scope.Host.Frame();
        return condition();
    });

    /// <summary>
    /// The cast wraps ids to signed 16 bits: 0x8000 is 32768 and goes out as -32768, while 12 stays
    /// 12.
    /// </summary>
    private static void FirePacket(int id, int call, byte[] body) =>
        NamedEventQueue.Shared.FireOutEvent(new NamedEvent(NetEvents.EventBackFromServer, (short)id, call, body));

    [Fact]
    public void Starting_makes_the_protocol_client_and_destroying_ends_it()
    {
        RecordingMinaApp relay = StartRelay();
        Assert.Same(relay, clientMinaApp.GetInstance());
        Assert.NotNull(MinaClient.app);
        Assert.True(relay.gameObject.PersistAcrossLoads);
        // created, started, and the client made at the start
        Assert.Equal(3, Scope.Logs.Count(l => l.text == "clientapp::start()"));

        // No frame runs between Destroy and the asserts, so the teardown has to be complete when
        // Destroy returns.
        EngineObject.Destroy(relay.gameObject);
        Assert.Null(MinaClient.app);
        Assert.Null(clientMinaApp.GetInstance());
        Assert.True(Scope.Logged(LogKind.Info, "clientapp::OnDestroy(): begin"));
        Assert.True(Scope.Logged(LogKind.Info, "clientapp::OnDestroy(): end"));

        // a destroyed relay is no longer called
        FirePacket(1, 1, new byte[] { 1 });
        // Dispatching by hand reaches whatever is still registered for out events, so an empty
        // Calls shows that the relay took its handler off.
        NamedEventQueue.Shared.DispatchOutEvents();
        Assert.Empty(relay.Calls);
    }

    [Fact]
    public void A_physics_step_with_nothing_queued_calls_no_script()
    {
        RecordingMinaApp relay = StartRelay();
        PhysicsStep();
        PhysicsStep();
        Assert.Empty(relay.Calls);
    }

    [Fact]
    public void Packets_and_status_reach_Brocast_in_arrival_order_on_the_next_physics_step()
    {
        RecordingMinaApp relay = StartRelay();
        // Firing on another thread and joining it without running a frame shows that firing only
        // queues: had the relay been called directly, Calls would already hold entries at the
        // assert below.
        var t = new Thread(() =>
        {
            NamedEventQueue.Shared.FireOutEvent(new NamedEvent(NetEvents.ConnectStatus, true));
            FirePacket(0x8000, 5, new byte[] { 1, 0 });
            FirePacket(12, 6, Array.Empty<byte>());
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(5)));
        Assert.Empty(relay.Calls);

        PhysicsStep();

        Assert.Equal(3, relay.Calls.Count);
        Assert.All(relay.Calls, c => Assert.True(c.inStep));
        Assert.All(relay.Calls, c => Assert.Equal("Event.Brocast", c.name));
        Assert.Equal(new object[] { "onConnectStatus", true }, relay.Calls[0].args);
        object[] p = relay.Calls[1].args;
        Assert.Equal(("OnNetPacket", -32768, 5), ((string)p[0], (int)p[1], (int)p[2]));
        Assert.Equal(new byte[] { 1, 0 }, Assert.IsType<LuaByteBuffer>(p[3]).ToArray());
        // An empty body must reach the script as a buffer of length 0 that is not a null buffer;
        // the two are told apart by IsNull.
        Assert.Equal(0, ((LuaByteBuffer)relay.Calls[2].args[3]).Length);
        Assert.False(((LuaByteBuffer)relay.Calls[2].args[3]).IsNull);
    }

    [Fact]
    public void A_script_error_in_one_event_is_logged_and_the_next_event_still_arrives()
    {
        RecordingMinaApp relay = StartRelay();
        relay.OnCall = (name, args) =>
        {
            // Index 2 is the packet's call number. The length check comes first because a connect
            // status carries only two arguments. Only packet 1 throws.
            if (args.Length > 2 && (int)args[2] == 1) throw new InvalidOperationException("attempt to index a nil value");
        };
        FirePacket(1, 1, new byte[] { 1 });
        FirePacket(2, 2, new byte[] { 2 });

        PhysicsStep();

        Assert.Equal(new[] { 1, 2 }, relay.Brocasts("OnNetPacket").Select(a => (int)a[2]));
        Assert.True(Scope.Logged(LogKind.Error, "\"onEventBackFromServer\""));
        Assert.True(Scope.Logged(LogKind.Error, "attempt to index a nil value"));
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("a connect that cannot start")]
    public void A_script_that_resets_the_client_drops_the_events_still_waiting_in_that_step(string how)
    {
        RecordingMinaApp relay = StartRelay();
        // Both handlers act on the first packet, while 2 and 3 still wait in the same step. Port
        // -1 makes the connect fail before any socket work, and the waiting events must go in that
        // case too.
        relay.OnCall = how == "reset"
            ? (name, args) => MinaClient.app.reset()
            : (name, args) => MinaClient.app.ConnectServer("127.0.0.1", -1);
        FirePacket(1, 1, new byte[] { 1 });
        FirePacket(2, 2, new byte[] { 2 });
        FirePacket(3, 3, new byte[] { 3 });

        // The second step tells dropped from postponed: events merely put off would arrive in it.
        PhysicsStep();
        PhysicsStep();

        Assert.Equal(new[] { 1 }, relay.Brocasts("OnNetPacket").Select(a => (int)a[2]));
    }

    [Fact]
    public void The_boots_in_event_calls_MinaClientLua_Init()
    {
        RecordingMinaApp relay = StartRelay();
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.ResourceInitFinish));
        // In events need no physics step; the dispatch itself calls the relay and returns the
        // number of events handled, here 1.
        Assert.Equal(1, NamedEventQueue.Shared.DispatchInEvents());
        var call = Assert.Single(relay.Calls);
        Assert.Equal("MinaClientLua.Init", call.name);
        Assert.Empty(call.args);
    }

    [Fact]
    public void By_default_the_events_go_through_the_registered_Lua_host()
    {
        new GameObject("GameManager");
        var lua = AppFacade.Instance.AddManager<RecordingLuaManager>(ManagerName.Lua);
        // Only the connect status has the boolean true at index 1; a packet has its id there. So
        // the first broadcast throws and the packet after it must still come through.
        lua.ThrowWhen = (name, args) => args.Length > 1 && args[1] is true;
        var go = new GameObject("relay");
        // The plain component is used here, so its own CallScript runs and has to find the manager
        // registered above under ManagerName.Lua.
        go.AddComponent<clientMinaApp>();
        Scope.Host.Frame();

        NamedEventQueue.Shared.FireOutEvent(new NamedEvent(NetEvents.ConnectStatus, true));
        FirePacket(-2, 3, new byte[] { 4 });
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.ResourceInitFinish));
        NamedEventQueue.Shared.DispatchInEvents();
        PhysicsStep();

        // Init was fired last but comes first, because the in events were dispatched by hand
        // before the physics step that delivers the two out events.
        Assert.Equal(new[] { "MinaClientLua.Init", "Event.Brocast", "Event.Brocast" }, lua.Calls.Select(c => c.name));
        Assert.Equal(new object[] { "onConnectStatus", true }, lua.Calls[1].args);
        Assert.Equal(("OnNetPacket", -2, 3), ((string)lua.Calls[2].args[0], (int)lua.Calls[2].args[1], (int)lua.Calls[2].args[2]));
        Assert.True(Scope.Logged(LogKind.Error, "script error in Event.Brocast"));
    }

    [Fact]
    public void Through_a_loopback_server_the_scripts_connect_send_and_get_the_answer()
    {
        using var server = new LoopbackServer();
        RecordingMinaApp relay = StartRelay();
        MinaClient.app.ConnectServer("127.0.0.1", server.Port);
        ServerPeer peer = server.Accept();
        Assert.True(FramesUntil(() => relay.Brocasts("onConnectStatus").Any()));

        Assert.Equal(1, MinaClient.app.SendClientCall(1001, new byte[] { 1, 2, 3 }));
        SentFrame asked = peer.ReadFrame();
        // The server answers with id 1001 + 1 = 1002, the call number it was sent, and the
        // reversed body gzipped. The script must see { 3, 2, 1 }, already inflated.
        peer.Send(Frames.Make(asked.Id + 1, asked.Call, asked.Body.Reverse().ToArray(), zip: true));
        Assert.True(FramesUntil(() => relay.Brocasts("OnNetPacket").Any()));

        object[] packet = relay.Brocasts("OnNetPacket").Single();
        Assert.Equal((1002, 1), ((int)packet[1], (int)packet[2]));
        Assert.Equal(new byte[] { 3, 2, 1 }, ((LuaByteBuffer)packet[3]).ToArray());

        // packets queued at the moment the connection is lost are never delivered
        peer.Send(Frames.Make(5, 5, new byte[] { 5 }));
        peer.Close();
        // This wait runs no frames on purpose: the lost connection and its events must be sitting
        // in the queue, undelivered, when the physics steps below begin.
        Assert.True(NetScope.Wait(() => Scope.Logged(LogKind.Error, "log:OnDisconnected:") && !MinaClient.app.NetIsConnect()
                                        && NamedEventQueue.Shared.PendingCount(EventDirection.Out) > 0));
        Thread.Sleep(100);
        PhysicsStep();
        PhysicsStep();
        Assert.Single(relay.Brocasts("OnNetPacket"));
        // Status events survive the loss although the packet does not: true from the connect, then
        // false.
        Assert.Equal(new object[] { true, false }, relay.Brocasts("onConnectStatus").Select(a => a[1]));
    }
}
