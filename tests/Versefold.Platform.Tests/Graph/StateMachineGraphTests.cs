/*
 * Tests the state graph alone, without an engine: starting, triggers, immediate and delayed links,
 * and moves asked for at awkward moments. Behaviours attached to states write to a shared log, so
 * tests can compare the exact order of ends, begins and triggers. Immediate links act inside the
 * trigger call, while delayed ones stay pending until the graph is told to apply them, which a
 * test here does itself.
 */
using Versefold.Platform.Graph;

namespace Versefold.Platform.Tests.Graph;

public class StateMachineGraphTests
{
    private readonly List<string> _log = new();

    [Fact]
    public void Start_begins_the_first_state_and_triggers_reach_only_the_current_one()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        a.AddBehaviour(new Recorder("a", _log));
        b.AddBehaviour(new Recorder("b", _log));

        // Sent before the start, when no state is current, so it is dropped and not saved for
        // later.
        graph.SendTrigger("early");
        graph.Start();
        graph.SendTrigger("go");

        Assert.Same(a, graph.CurrentState);
        Assert.Equal(new[] { "a.begin", "a.trigger go" }, _log);
    }

    [Fact]
    public void An_immediate_link_ends_and_begins_inside_the_call()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        a.AddBehaviour(new Recorder("a", _log));
        var mover = a.AddBehaviour(new MoveOn("go", new StateLink(b), _log));
        a.AddBehaviour(new Recorder("a2", _log));
        b.AddBehaviour(new Recorder("b", _log));
        graph.Start();
        // Drops the begin entry, so the check below covers only what the trigger caused.
        _log.Clear();

        graph.SendTrigger("go");

        Assert.Same(b, graph.CurrentState);
        // The behaviour after the mover is not told the trigger: its state has already ended.
        Assert.Equal(new[] { "a.trigger go", "move", "a.end", "a2.end", "b.begin" }, _log);
        // A behaviour stays tied to the state it was added to, even after the graph has moved on.
        Assert.Same(a, mover.State);
    }

    [Fact]
    public void A_later_link_waits_for_the_late_step_and_the_first_request_wins()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        var c = graph.AddState("C");
        a.AddBehaviour(new MoveOn("go", new StateLink(b, TransitionTiming.LaterInFrame), _log));
        a.AddBehaviour(new MoveOn("go", new StateLink(c, TransitionTiming.LaterInFrame), _log));
        graph.Start();

        graph.SendTrigger("go");
        Assert.Same(a, graph.CurrentState);
        // Both behaviours ask for a move on the same trigger; the second request, for c, does not
        // replace the first.
        Assert.Same(b, graph.PendingState);

        graph.ApplyPendingTransition();
        Assert.Same(b, graph.CurrentState);
        Assert.Null(graph.PendingState);
    }

    [Fact]
    public void Disabled_behaviours_and_links_to_nowhere_do_nothing()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        var off = a.AddBehaviour(new MoveOn("go", new StateLink(b), _log));
        a.AddBehaviour(new MoveOn("nowhere", new StateLink(null), _log));
        // A disabled behaviour is not told of the trigger at all, so the single "move" in the log
        // comes from the link without a target.
        off.Enabled = false;
        graph.Start();

        graph.SendTrigger("go");
        graph.SendTrigger("nowhere");
        graph.ApplyPendingTransition();

        Assert.Same(a, graph.CurrentState);
        Assert.Equal(new[] { "move" }, _log);
    }

    [Fact]
    public void Moves_asked_for_while_a_state_ends_are_dropped()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        var c = graph.AddState("C");
        a.AddBehaviour(new MoveOn("go", new StateLink(b), _log));
        a.AddBehaviour(new MoveOnEnd(new StateLink(c)));
        b.AddBehaviour(new Recorder("b", _log));
        graph.Start();

        // This ends a, whose other behaviour asks for c while ending. The request is turned down
        // and the move to b goes through.
        graph.SendTrigger("go");

        Assert.Same(b, graph.CurrentState);
    }

    [Fact]
    public void A_state_that_moves_on_at_its_begin_chains_but_never_loops_forever()
    {
        var graph = new StateMachineGraph();
        var a = graph.AddState("A");
        var b = graph.AddState("B");
        var begins = 0;
        // The two states send the graph to each other as soon as they begin, which would never
        // settle without a limit.
        a.AddBehaviour(new OnBegin(() => begins++, new StateLink(b)));
        b.AddBehaviour(new OnBegin(() => begins++, new StateLink(a)));

        graph.Start();
        // The exact limit is left open; Start only has to return after a bounded number of begins,
        // with the move it did not make left pending.
        Assert.True(begins < 100);
        Assert.NotNull(graph.PendingState);

        // Stopping must also clear the pending move, or a later step could revive a stopped graph.
        graph.Stop();
        Assert.Null(graph.CurrentState);
        Assert.Null(graph.PendingState);
    }

    private sealed class Recorder(string name, List<string> log) : StateBehaviour
    {
        public override void OnStateBegin() => log.Add($"{name}.begin");

        public override void OnStateEnd() => log.Add($"{name}.end");

        public override void OnTrigger(string message) => log.Add($"{name}.trigger {message}");
    }

    private sealed class MoveOn(string message, StateLink link, List<string> log) : StateBehaviour
    {
        public override void OnTrigger(string m)
        {
            if (m == message)
            {
                // Logged before the move is asked for, because an immediate link writes its end
                // and begin entries inside that call.
                log.Add("move");
                Transition(link);
            }
        }
    }

    private sealed class MoveOnEnd(StateLink link) : StateBehaviour
    {
        /// <summary>
        /// Transition reports whether the request was accepted, and it must say no while the state
        /// is ending.
        /// </summary>
        public override void OnStateEnd() => Assert.False(Transition(link));
    }

    private sealed class OnBegin(Action begun, StateLink link) : StateBehaviour
    {
        public override void OnStateBegin()
        {
            // Counted before the move is asked for, so a begin counts even when its move is left
            // pending.
            begun();
            Transition(link);
        }
    }
}
