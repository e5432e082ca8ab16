/*
 * Tests the state machine as a component that the engine steps, where the graph tests drive it by
 * hand. States are added to the component's graph before the first frame, which starts the graph
 * in the first state added. Small behaviours and a probe component then trigger a move or record
 * an end, and the tests check in which part of the frame the effect shows.
 */
using Versefold.Platform.Core;
using Versefold.Platform.Graph;

namespace Versefold.Platform.Tests.Graph;

public class StateMachineComponentTests
{
    [Theory]
    [InlineData(TransitionTiming.Immediate, "B", "B")]
    [InlineData(TransitionTiming.LaterInFrame, "A", "B")]
    public void A_trigger_moves_the_graph_at_once_or_at_the_late_step_of_the_same_frame(TransitionTiming timing, string duringUpdate, string atDraw)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Screens");
        var machine = obj.AddComponent<StateMachine>();
        var a = machine.Graph.AddState("A");
        var b = machine.Graph.AddState("B");
        a.AddBehaviour(new Go(new StateLink(b, timing)));
        var probe = obj.AddComponent<Probe>();
        // The graph starts in this frame. The probe has nothing to send yet, so the trigger
        // belongs wholly to the next one.
        host.RunFrame();
        Assert.Same(a, machine.Graph.CurrentState);

        probe.Send = () =>
        {
            machine.SendTrigger("next");
            // Read straight after the trigger, still inside Update: an immediate link already
            // shows B, a later one still shows A.
            probe.SeenInUpdate = machine.Graph.CurrentState?.Name;
        };
        var frame = host.Engine.Time.FrameCount + 1;
        host.RunFrame();

        Assert.Equal(duringUpdate, probe.SeenInUpdate);
        Assert.Equal(atDraw, machine.Graph.CurrentState?.Name);
        // Proves that a single frame passed, so the later link was applied in the frame that asked
        // for it.
        Assert.Equal(frame, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Destroying_the_component_ends_the_current_state()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Screens");
        var machine = obj.AddComponent<StateMachine>();
        var ended = false;
        machine.Graph.AddState("A").AddBehaviour(new OnEnd(() => ended = true));
        host.RunFrame();

        host.Engine.Destroy(obj);
        // The end of the state is checked once this frame has run after the destroy call.
        host.RunFrame();

        Assert.True(ended);
        Assert.False(machine.Graph.IsRunning);
    }

    private sealed class Go(StateLink link) : StateBehaviour
    {
        public override void OnTrigger(string message) => Transition(link);
    }

    private sealed class OnEnd(Action ended) : StateBehaviour
    {
        public override void OnStateEnd() => ended();
    }

    private sealed class Probe : Component
    {
        public Action? Send { get; set; }

        public string? SeenInUpdate { get; set; }

        protected override void Update()
        {
            Send?.Invoke();
            // Cleared after use, so the trigger is sent in one frame only.
            Send = null;
        }
    }
}
