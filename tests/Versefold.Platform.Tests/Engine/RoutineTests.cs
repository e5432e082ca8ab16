/*
 * Drives routines, which are iterators run by a component, through a headless engine and checks
 * when each step runs. A test starts an iterator on the shared owner, runs frames by hand, then
 * compares the labels gathered in the step list with the expected order. Two private iterators
 * supply nearly all the work: one adds a numbered label per step, the other waits on one object
 * and then adds a label. The host must exist before the owner, because a scene object made without
 * naming an engine goes to the current one.
 */
using System.Collections;
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Frame counts in the tests rest on this step: each frame advances time by 0.1 before scaling,
    /// so half a second takes five frames.
    /// </summary>
    private readonly HeadlessHost _host = new(step: 0.1f);
    private readonly Owner _owner;
    private readonly List<string> _steps = new();

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_later_steps_once_per_frame()
    {
        var routine = _owner.StartRoutine(Steps("a", 3));
        Assert.NotNull(routine);
        Assert.Equal(["a0"], _steps);
        _host.RunFrame();
        Assert.Equal(["a0", "a1"], _steps);
        // One more frame would finish the routine; the extra four show that nothing is added after
        // the end.
        _host.RunFrames(5);
        Assert.Equal(["a0", "a1", "a2"], _steps);
        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
    }

    [Fact]
    public void A_routine_started_during_update_does_not_step_again_in_that_frame()
    {
        _owner.OnUpdate = () =>
        {
            // Update runs every frame, so this guard keeps the second frame from starting another
            // routine. Starting adds "u0" at once, which closes the guard.
            if (_steps.Count == 0)
            {
                _owner.StartRoutine(Steps("u", 3));
            }
        };
        _host.RunFrame();
        Assert.Equal(["u0"], _steps);
        _host.RunFrame();
        Assert.Equal(["u0", "u1"], _steps);
    }

    [Theory]
    [InlineData(1f, 0.5f, 5)]
    [InlineData(0.5f, 0.5f, 10)]
    [InlineData(1f, 0f, 1)]
    public void Wait_for_seconds_counts_scaled_time(float timeScale, float seconds, int framesUntilResumed)
    {
        // Scaled time per frame is 0.1 times the scale: at 0.5 a wait of 0.5 needs 0.5 / 0.05 = 10
        // frames. A wait of zero still costs one frame, so that row runs no frames before the
        // first check.
        _host.Engine.Time.TimeScale = timeScale;
        _owner.StartRoutine(WaitThen(new WaitForSeconds(seconds)));
        _host.RunFrames(framesUntilResumed - 1);
        Assert.DoesNotContain("resumed", _steps);
        _host.RunFrame();
        Assert.Contains("resumed", _steps);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_but_not_realtime_ones()
    {
        _host.Engine.Time.TimeScale = 0f;
        _owner.StartRoutine(WaitThen(new WaitForSeconds(0.1f), "scaled"));
        _owner.StartRoutine(WaitThen(new WaitForSecondsRealtime(0.2f), "realtime"));
        _host.RunFrames(10);
        Assert.Equal(["realtime"], _steps);
    }

    [Fact]
    public void A_routine_yielding_another_resumes_after_it_ends()
    {
        // The inner routine has already added "in0" here and needs two more frames to end, so the
        // outer one must still be waiting after the first.
        var inner = _owner.StartRoutine(Steps("in", 3))!;
        _owner.StartRoutine(WaitThen(inner, "outer"));
        _host.RunFrame();
        Assert.DoesNotContain("outer", _steps);
        _host.RunFrames(3);
        Assert.Equal(["in0", "in1", "in2", "outer"], _steps.Where(s => s != "in-end"));
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_goes_on()
    {
        _owner.StartRoutine(Nested());
        _host.RunFrames(5);
        Assert.Equal(["outer start", "n0", "n1", "outer end"], _steps);

        IEnumerator Nested()
        {
            _steps.Add("outer start");
            // Yielding a bare iterator, not a started routine, makes the runner step it in place
            // of the outer one until it ends.
            yield return Steps("n", 2);
            _steps.Add("outer end");
        }
    }

    [Fact]
    public void Stop_by_iterator_then_start_again_continues_where_it_was()
    {
        // The position lives in the iterator object itself, so the same instance must be passed
        // again to continue; a new call to Steps would begin at "p0".
        var iterator = Steps("p", 5);
        _owner.StartRoutine(iterator);
        _host.RunFrame();
        _owner.StopRoutine(iterator);
        _host.RunFrames(3);
        Assert.Equal(["p0", "p1"], _steps);

        // Restarting steps at once, as any start does, so "p2" appears without a frame.
        _owner.StartRoutine(iterator);
        Assert.Equal(["p0", "p1", "p2"], _steps);
        _host.RunFrame();
        _owner.StopRoutine(iterator);
        _owner.StartRoutine(iterator);
        Assert.Equal(["p0", "p1", "p2", "p3", "p4"], _steps);
    }

    [Fact]
    public void Stop_by_name_stops_only_that_name_and_stop_all_stops_every_run()
    {
        // The registered functions get only the owner, so they reach the step list through its
        // Tests property, which must be set before a start by name.
        RoutineTable.Register<Owner>("Count", o => o.Tests!.Steps("named", 10));
        RoutineTable.Register<Owner, string>("CountWith", (o, prefix) => o.Tests!.Steps(prefix, 10));
        _owner.Tests = this;
        var named = _owner.StartRoutine("Count");
        var withArg = _owner.StartRoutine("CountWith", "arg");
        var byIterator = _owner.StartRoutine(Steps("it", 10));
        Assert.NotNull(named);
        Assert.NotNull(withArg);
        // An argument of the wrong type is refused like an unknown name: the start returns null
        // and does not throw.
        Assert.Null(_owner.StartRoutine("CountWith", 5));
        Assert.Null(_owner.StartRoutine("Missing"));

        _owner.StopRoutine("Count");
        Assert.True(named.IsDone);
        Assert.False(withArg.IsDone);
        _owner.StopAllRoutines();
        Assert.True(withArg.IsDone);
        Assert.True(byIterator!.IsDone);
        Assert.True(byIterator.WasStopped);
    }

    [Fact]
    public void Routines_end_when_the_owner_is_deactivated_or_destroyed()
    {
        var first = _owner.StartRoutine(Steps("x", 100))!;
        // Deactivation ends the routine inside this call, with no frame needed, and an inactive
        // owner refuses new starts by returning null.
        _owner.SceneObject.SetActive(false);
        Assert.True(first.IsDone);
        Assert.Null(_owner.StartRoutine(Steps("refused", 1)));

        _owner.SceneObject.SetActive(true);
        var second = _owner.StartRoutine(Steps("y", 100))!;
        _host.Engine.Destroy(_owner.SceneObject);
        // Destruction is checked after a frame has run, unlike deactivation above.
        _host.RunFrame();
        Assert.True(second.IsDone);
        var count = _steps.Count;
        _host.RunFrames(3);
        Assert.Equal(count, _steps.Count);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_from_the_next_frame()
    {
        var open = false;
        _owner.StartRoutine(WaitThen(new WaitUntil(() => open), "until"));
        _owner.StartRoutine(WaitThen(new WaitWhile(() => !open), "while"));
        // Neither condition holds yet, so both routines stay parked. Once the flag turns, both
        // resume in one frame, in the order they were started.
        _host.RunFrames(2);
        Assert.Empty(_steps);
        open = true;
        _host.RunFrame();
        Assert.Equal(["until", "while"], _steps);
    }

    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _steps.Add($"{name}{i}");
            // No yield follows the last label, so the routine ends in the same step that adds it.
            // With a count of 3 that is the start call plus two frames; with a count of 1 it ends
            // inside the start call.
            if (i < count - 1)
            {
                yield return null;
            }
        }
    }

    private IEnumerator WaitThen(object wait, string label = "resumed")
    {
        yield return wait;
        _steps.Add(label);
    }

    public sealed class Owner : Component
    {
        public Action? OnUpdate { get; set; }

        public RoutineTests? Tests { get; set; }

        protected override void Update() => OnUpdate?.Invoke();
    }
}
