/*
 * Checks the rules of the static event bus KXEvent: how handlers are added, removed and fired for
 * an EventID, and how the signature of the handlers already there limits what else is accepted.
 * The small handlers write a line to calls, so a test can compare who ran, with what and in what
 * order, while refusals are read from the scope's log. The bus is shared by the whole process, so
 * it is emptied before and after each test. The last test follows EffectItem, a component that
 * listens on the bus.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

public sealed class EventBusTests : IDisposable
{
    /// <summary>
    /// Gives Supply two parameters like Heal but of another type, so that the two differ in type
    /// arguments alone and not in count.
    /// </summary>
    private enum Camp { A, B }

    private readonly TestScope s = new();
    private readonly List<string> calls = new();

    public EventBusTests() => KXEvent.ResetForTests();

    public void Dispose()
    {
        // Handlers left on the bus would hold this test's objects and run in the next test.
        KXEvent.ResetForTests();
        s.Dispose();
    }

    private void Heal(int id, int hp) => calls.Add($"heal {id} {hp}");
    private void Supply(Camp camp, int used) => calls.Add($"supply {camp} {used}");
    private void A() => calls.Add("a");
    private void B() => calls.Add("b");
    private void Dead(int id) => calls.Add($"dead {id}");

    private int ErrorCount() => s.Logs.Count(l => l.kind == LogKind.Error);

    [Fact]
    public void A_handler_of_another_signature_is_refused_with_the_logged_text_and_the_first_still_fires()
    {
        KXEvent.AddHandler<int, int>(EventID.REQ_SHIP_ADDHP, Heal);
        KXEvent.AddHandler<Camp, int>(EventID.REQ_SHIP_ADDHP, Supply);

        // Both sides read Callback`2, because a generic type's short name gives the number of its
        // type arguments and not which they are.
        Assert.Contains((LogKind.Error, "添加事件监听错误，EventID:REQ_SHIP_ADDHP，添加的事件Callback`2,已存在的事件Callback`2"), s.Logs);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, 3, 40);
        // Reaches nobody: Supply was refused and Heal takes two ints, so only the first firing
        // leaves a line.
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, Camp.B, 5);
        Assert.Equal(new[] { "heal 3 40" }, calls);
    }

    [Fact]
    public void Removing_with_another_signature_logs_the_same_text_and_keeps_the_stored_handler()
    {
        KXEvent.AddHandler<int>(EventID.REQ_SHIP_DEAD, Dead);
        // Neither handler was ever added; the mismatch with the stored int handler is reported
        // before that could matter.
        KXEvent.RemoveHandler(EventID.REQ_SHIP_DEAD, A);
        KXEvent.RemoveHandler<int, int>(EventID.REQ_SHIP_DEAD, Heal);

        Assert.Contains((LogKind.Error, "添加事件监听错误，EventID:REQ_SHIP_DEAD，添加的事件Callback,已存在的事件Callback`1"), s.Logs);
        Assert.Contains((LogKind.Error, "添加事件监听错误，EventID:REQ_SHIP_DEAD，添加的事件Callback`2,已存在的事件Callback`1"), s.Logs);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, 9);
        Assert.Equal(new[] { "dead 9" }, calls);
    }

    [Fact]
    public void The_same_handler_added_twice_runs_twice_and_the_emptied_entry_accepts_a_new_signature()
    {
        KXEvent.AddHandler<int, int>(EventID.REQ_SHIP_ADDHP, Heal);
        KXEvent.AddHandler<int, int>(EventID.REQ_SHIP_ADDHP, Heal);
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, 1, 1);
        Assert.Equal(2, calls.Count);

        // a fresh delegate of the same target and method counts as the same handler
        KXEvent.RemoveHandler(EventID.REQ_SHIP_ADDHP, new Callback<int, int>(Heal));
        calls.Clear();
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, 1, 1);
        // One removal takes one of the two, not both.
        Assert.Single(calls);

        KXEvent.RemoveHandler<int, int>(EventID.REQ_SHIP_ADDHP, Heal);
        // The entry goes with its last handler, and the signature with it; otherwise Supply would
        // be refused below as it is while Heal is stored.
        Assert.False(KXEvent.HasEntry(EventID.REQ_SHIP_ADDHP));
        KXEvent.AddHandler<Camp, int>(EventID.REQ_SHIP_ADDHP, Supply);
        calls.Clear();
        KXEvent.FireEvent(EventID.REQ_SHIP_ADDHP, Camp.A, 7);
        Assert.Equal(new[] { "supply A 7" }, calls);
        Assert.Equal(0, ErrorCount());
    }

    [Fact]
    public void Handlers_run_in_order_of_addition_and_removal_takes_the_last_occurrence()
    {
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, A);
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, B);
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, A);
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Equal(new[] { "a", "b", "a" }, calls);

        // From a, b, a the last a goes, which leaves a, b; taking the first would leave b, a.
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, A);
        calls.Clear();
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Equal(new[] { "a", "b" }, calls);
    }

    [Fact]
    public void Removing_from_an_id_without_handlers_does_nothing_in_every_form()
    {
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_EXIT, A);
        KXEvent.RemoveHandler<int>(EventID.REQ_SHIP_DEAD, Dead);
        KXEvent.RemoveHandler<int, int>(EventID.REQ_SHIP_ADDHP, Heal);
        KXEvent.RemoveHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, (_, _, _, _, _) => { });

        // A removal must not leave an empty entry behind either, in any of the four forms.
        Assert.False(KXEvent.HasEntry(EventID.REQ_BATTLE_EXIT));
        Assert.False(KXEvent.HasEntry(EventID.REQ_SHIP_DEAD));
        Assert.False(KXEvent.HasEntry(EventID.REQ_SHIP_ADDHP));
        Assert.False(KXEvent.HasEntry(EventID.REQ_SHIP_DEMAGE));
        Assert.Equal(0, ErrorCount());
    }

    [Fact]
    public void Firing_calls_only_a_handler_of_exactly_the_firing_signature()
    {
        KXEvent.FireEvent(EventID.REQ_SHIP_ATTR); // no listener
        KXEvent.AddHandler<int>(EventID.REQ_SHIP_DEAD, Dead);
        // A float is not converted to the handler's int. Unlike adding or removing, firing with
        // another signature is silent, as the error count below shows.
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, 1.5f);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, 1, 2);
        Assert.Empty(calls);
        Assert.Equal(0, ErrorCount());

        var got = new List<object>();
        KXEvent.AddHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, (id, d, crit, dodged, skill) => got.AddRange(new object[] { id, d, crit, dodged, skill }));
        KXEvent.FireEvent(EventID.REQ_SHIP_DEMAGE, 4, 120, true, false, true);
        // Five different positions with mixed values, so that arguments passed on in the wrong
        // order would show.
        Assert.Equal(new object[] { 4, 120, true, false, true }, got);
    }

    [Fact]
    public void A_throwing_handler_stops_the_later_ones_and_reaches_the_firer()
    {
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, A);
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, () => throw new InvalidOperationException("boom"));
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, B);
        // The handlers run one after another in the firing call itself, so the exception comes out
        // here and B is not reached.
        Assert.Throws<InvalidOperationException>(() => KXEvent.FireEvent(EventID.REQ_BATTLE_END));
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void A_null_handler_is_logged_and_ignored()
    {
        // The cast picks the form without arguments, as a bare null has no type to choose by.
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, (Callback)null);
        Assert.True(s.Logged(LogKind.Error, "REQ_BATTLE_END"));
        Assert.False(KXEvent.HasEntry(EventID.REQ_BATTLE_END));
    }

    [Fact]
    public void An_effect_item_goes_back_to_its_pool_on_battle_end_and_exit_and_unsubscribes_when_destroyed()
    {
        var go = new GameObject("effect");
        var item = go.AddComponent<EffectItem>();
        int returned = 0;
        // Stands for the pool: it counts the return and switches the object off, which is how the
        // item knows on the next event that it is already back.
        item.ReturnToPool = o => { returned++; o.SetActive(false); };

        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Equal(1, returned);
        KXEvent.FireEvent(EventID.REQ_BATTLE_END); // inactive now: nothing to give back
        Assert.Equal(1, returned);

        // Active again, as if taken from the pool once more, so that the exit event has something
        // to return.
        go.SetActive(true);
        KXEvent.FireEvent(EventID.REQ_BATTLE_EXIT);
        Assert.Equal(2, returned);

        EngineObject.Destroy(go);
        // The item was the only listener on either id since the reset, so a missing entry proves
        // that it took off both its handlers.
        Assert.False(KXEvent.HasEntry(EventID.REQ_BATTLE_END));
        Assert.False(KXEvent.HasEntry(EventID.REQ_BATTLE_EXIT));
    }
}
