/*
 * Checks the queue that carries named events in two separate directions, Out and In. Tests
 * register handlers under an owner, fire events, and drain a direction with its Dispatch method,
 * which runs the handlers and returns how many events it took. Handlers write to _seen, so order
 * and content can be compared afterwards. The later tests cover firing from several threads, the
 * limit on waiting events and bytes, and the time-stamped log helpers.
 */
namespace Tidewright.Engine.Tests;

public class NamedEventQueueTests : EngineTest
{
    private readonly NamedEventQueue _q = new();
    private readonly List<string> _seen = new();
    private readonly object _owner = new();

    /// <summary>
    /// Registers a handler that writes "name:Int1" to _seen. Without an explicit owner it belongs
    /// to _owner, which matters to the test that unregisters by owner.
    /// </summary>
    private void Record(EventDirection d, string name, object owner = null) =>
        _q.Register(d, owner ?? _owner, name, (in NamedEvent e) => _seen.Add($"{e.Name}:{e.Int1}"));

    [Fact]
    public void Delivers_in_firing_order_across_names_and_only_the_drained_direction()
    {
        Record(EventDirection.Out, "a");
        Record(EventDirection.Out, "b");
        Record(EventDirection.In, "a");
        _q.FireOutEvent(new NamedEvent("a", 1, 0, null));
        _q.FireOutEvent(new NamedEvent("b", 2, 0, null));
        _q.FireInEvent(new NamedEvent("a", 3, 0, null));
        _q.FireOutEvent(new NamedEvent("a", 4, 0, null));

        Assert.Equal(3, _q.DispatchOutEvents());
        Assert.Equal(new[] { "a:1", "b:2", "a:4" }, _seen);
        // Draining Out leaves the In event "a" queued, although both directions use the same name.
        Assert.Equal(1, _q.PendingCount(EventDirection.In));

        _seen.Clear();
        Assert.Equal(1, _q.DispatchInEvents());
        Assert.Equal(new[] { "a:3" }, _seen);
        Assert.Equal(0, _q.DispatchOutEvents());
    }

    [Fact]
    public void Events_fired_during_a_drain_wait_for_the_next_one()
    {
        _q.Register(EventDirection.Out, _owner, "a", (in NamedEvent e) =>
        {
            _seen.Add("a" + e.Int1);
            // Event 1 fires 2 and event 2 fires 3, each during a drain, so three drains deliver
            // one event each and the fourth finds nothing.
            if (e.Int1 < 3) _q.FireOutEvent(new NamedEvent("a", e.Int1 + 1, 0, null));
            // draining again from inside a handler does not deliver out of turn
            Assert.Equal(0, _q.DispatchOutEvents());
        });
        _q.FireOutEvent(new NamedEvent("a", 1, 0, null));

        Assert.Equal(1, _q.DispatchOutEvents());
        Assert.Equal(new[] { "a1" }, _seen);
        Assert.Equal(1, _q.DispatchOutEvents());
        Assert.Equal(1, _q.DispatchOutEvents());
        Assert.Equal(0, _q.DispatchOutEvents());
        Assert.Equal(new[] { "a1", "a2", "a3" }, _seen);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_the_event_name_and_the_drain_goes_on()
    {
        _q.Register(EventDirection.Out, _owner, "bad", (in NamedEvent e) => throw new InvalidOperationException("script says no"));
        // A second handler for the same event, under another owner: it must still run after the
        // first one throws.
        Record(EventDirection.Out, "bad", new object());
        Record(EventDirection.Out, "good");
        _q.FireOutEvent(new NamedEvent("bad", 1, 0, null));
        _q.FireOutEvent(new NamedEvent("good", 2, 0, null));

        // The event whose handler threw is counted as delivered, so the result is 2 and not 1.
        Assert.Equal(2, _q.DispatchOutEvents());

        Assert.Equal(new[] { "bad:1", "good:2" }, _seen);
        string error = Assert.Single(Errors);
        Assert.Contains("\"bad\"", error);
        Assert.Contains("script says no", error);
    }

    [Fact]
    public void Dropping_inside_a_handler_discards_the_rest_of_the_batch_and_both_directions()
    {
        _q.Register(EventDirection.Out, _owner, "reset", (in NamedEvent e) =>
        {
            _seen.Add("reset");
            // Discards the two "later" events already in the running batch and the event waiting
            // in the other direction. The event fired on the next line survives, as it is queued
            // after the drop.
            _q.DropAll();
            _q.FireOutEvent(new NamedEvent("after", 9, 0, null));
        });
        Record(EventDirection.Out, "later");
        Record(EventDirection.Out, "after");
        Record(EventDirection.In, "in");
        _q.FireInEvent(new NamedEvent("in", 0, 0, null));
        // Has to be fired before the "later" events, because its handler can only discard what is
        // still undelivered.
        _q.FireOutEvent(new NamedEvent("reset"));
        _q.FireOutEvent(new NamedEvent("later", 1, 0, null));
        _q.FireOutEvent(new NamedEvent("later", 2, 0, null));

        _q.DispatchOutEvents();
        Assert.Equal(new[] { "reset" }, _seen);
        Assert.Equal(0, _q.DispatchInEvents());

        // what was fired after the drop is kept
        _q.DispatchOutEvents();
        Assert.Equal(new[] { "reset", "after:9" }, _seen);
    }

    [Fact]
    public void Unregister_removes_only_that_owners_handlers_in_both_directions()
    {
        var other = new object();
        Record(EventDirection.Out, "a");
        Record(EventDirection.In, "a");
        _q.Register(EventDirection.Out, other, "a", (in NamedEvent e) => _seen.Add("other"));
        _q.Unregister(_owner);
        _q.FireOutEvent(new NamedEvent("a"));
        _q.FireInEvent(new NamedEvent("a"));
        _q.FireOutEvent(new NamedEvent("nobody listens"));

        // Counts events, not handler calls: "a" reaches the other owner and "nobody listens"
        // reaches no handler, yet the result is 2.
        Assert.Equal(2, _q.DispatchOutEvents());
        Assert.Equal(1, _q.DispatchInEvents());
        Assert.Equal(new[] { "other" }, _seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Handlers_of_one_name_run_in_registration_order_and_see_every_slot()
    {
        var got = new List<string>();
        var payload = new byte[] { 1, 2 };
        // Comparing arrays with == compares references, so True means the handler got the very
        // array that was fired, not a copy with equal bytes.
        _q.Register(EventDirection.Out, _owner, "p", (in NamedEvent e) => got.Add($"1:{e.Int1},{e.Int2},{e.Flag},{e.Data == payload}"));
        _q.Register(EventDirection.Out, new object(), "p", (in NamedEvent e) => got.Add("2"));
        _q.Register(EventDirection.Out, _owner, "f", (in NamedEvent e) => got.Add($"f:{e.Flag}"));
        _q.FireOutEvent(new NamedEvent("p", -32768, int.MaxValue, payload));
        _q.FireOutEvent(new NamedEvent("f", true));

        _q.DispatchOutEvents();

        Assert.Equal(new[] { "1:-32768,2147483647,False,True", "2", "f:True" }, got);
    }

    [Fact]
    public void Events_fired_from_many_threads_all_arrive_each_thread_in_its_own_order()
    {
        const int threads = 4, perThread = 5000;
        var last = new int[threads];
        // Holds the last number seen from each thread. Starting at -1 makes 0 the first number
        // expected.
        Array.Fill(last, -1);
        // Plain counters are enough, as the handlers run inside DispatchOutEvents on the test's
        // own thread; the workers only fire.
        int outOfOrder = 0, count = 0;
        _q.Register(EventDirection.Out, _owner, "n", (in NamedEvent e) =>
        {
            // Int1 is the thread and Int2 its running number. After 4 only 5 is accepted, so a
            // lost or repeated event is noticed as well as a swapped one.
            if (e.Int2 != last[e.Int1] + 1) outOfOrder++;
            last[e.Int1] = e.Int2;
            count++;
        });
        // ToList creates the threads once, so the same ones are started and joined below.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) _q.FireOutEvent(new NamedEvent("n", t, i, null));
        })).ToList();
        workers.ForEach(w => w.Start());
        // Drains while the workers are still firing. The deadline turns a lost event into a failed
        // count instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (count < threads * perThread && DateTime.UtcNow < deadline) _q.DispatchOutEvents();
        workers.ForEach(w => w.Join(TimeSpan.FromSeconds(5)));
        _q.DispatchOutEvents();

        Assert.Equal(threads * perThread, count);
        Assert.Equal(0, outOfOrder);
    }

    // limit, and the bytes each event carries: how many events it takes to fill the direction
    [Theory]
    [InlineData(3, 1000L, 0L, 3)]
    [InlineData(100, 1000L, 300L, 4)]
    [InlineData(100, 1000L, 5000L, 1)]
    public void A_direction_is_full_once_its_events_or_their_bytes_reach_the_limit(int events, long bytes, long each, int toFill)
    {
        // With 300 bytes each, three events make 900 and leave room, while the fourth makes 1200
        // and fills the direction. A single event of 5000 bytes fills it alone.
        _q.Limit = new QueueLimit(events, bytes);
        for (int i = 1; i < toFill; i++) Assert.True(_q.FireOutEvent(new NamedEvent("a", i, 0, null), each), $"event {i}");
        // False reports that the direction is now full, not that the event was refused: the
        // pending count below includes it.
        Assert.False(_q.FireOutEvent(new NamedEvent("a", toFill, 0, null), each));
        Assert.False(_q.HasRoom(EventDirection.Out));
        // the other direction has a count of its own, and a full direction still takes what is fired
        Assert.True(_q.HasRoom(EventDirection.In));
        Assert.False(_q.FireOutEvent(new NamedEvent("a", toFill + 1, 0, null), each));
        Assert.Equal(toFill + 1, _q.PendingCount(EventDirection.Out));

        Assert.Equal(toFill + 1, _q.DispatchOutEvents());
        Assert.True(_q.HasRoom(EventDirection.Out));
        // One event carrying the whole byte limit fills the direction, so the drop has to give
        // back its bytes as well as its place in the count.
        _q.FireOutEvent(new NamedEvent("a"), bytes);
        _q.DropAll();
        Assert.True(_q.HasRoom(EventDirection.Out));
    }

    [Fact]
    public void A_batch_counts_until_its_drain_is_done_and_the_end_of_the_drain_wakes_a_waiting_thread()
    {
        // The byte limit is out of reach, so only the count of two events can fill the direction.
        _q.Limit = new QueueLimit(2, long.MaxValue);
        bool roomDuringDrain = true;
        // Goes false at the first handler call that finds no room, and stays false.
        _q.Register(EventDirection.Out, _owner, "a", (in NamedEvent e) => roomDuringDrain &= _q.HasRoom(EventDirection.Out));
        _q.FireOutEvent(new NamedEvent("a"));
        _q.FireOutEvent(new NamedEvent("a"));
        // Nobody is draining, so the wait runs out after 30 ms and returns false.
        Assert.False(_q.WaitForRoom(EventDirection.Out, 30));

        // Null means the waiting thread has not returned yet, which neither true nor false could
        // tell.
        bool? woke = null;
        var waiter = new Thread(() => woke = _q.WaitForRoom(EventDirection.Out, 10_000));
        waiter.Start();
        // Gives the thread time to enter its wait, so that a null afterwards means it is blocked.
        Thread.Sleep(50);
        Assert.Null(woke);
        Assert.Equal(2, _q.DispatchOutEvents());
        // Joining first ensures the thread has written its result before it is read.
        Assert.True(waiter.Join(TimeSpan.FromSeconds(10)));
        Assert.True(woke);
        // the delivered events held their memory until the drain let go of them
        Assert.False(roomDuringDrain);
    }

    [Fact]
    public void Time_stamped_log_lines_keep_their_kind()
    {
        NamedEventQueue.LogWarning("w");
        NamedEventQueue.LogError("e");
        // Passes only with exactly two log entries, in the order they were written.
        Assert.Collection(Logged,
            l => { Assert.Equal(LogKind.Warning, l.kind); Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{3}\] w$", l.text); },
            l => { Assert.Equal(LogKind.Error, l.kind); Assert.EndsWith("] e", l.text); });
    }
}
