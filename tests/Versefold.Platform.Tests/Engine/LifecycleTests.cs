/*
 * Pins down when the engine calls a component's lifecycle methods and when objects really die.
 * Most tests attach LifecycleProbe components through AddProbe, run frames on the host and compare
 * the shared journal with the exact expected order. The small components at the end drive the
 * harder cases: chained destruction, fields set before Awake, and Start or OnDestroy handlers that
 * would go on without end. The engine catches exceptions from components, and the host rethrows
 * them from RunFrame unless a test turns that off.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test starts with a fresh
    /// engine and Dispose shuts it down afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Calls_come_in_order_and_start_waits_for_the_next_frame()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        var probe = AddProbe(o, journal);
        // Awake and OnEnable run at creation, without a frame; Start waits for the first frame and
        // comes before Update.
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);

        _host.RunFrame();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], journal);

        journal.Clear();
        _host.Engine.Destroy(o);
        // The second request must add nothing: OnDisable and OnDestroy show up once in the journal
        // below.
        _host.Engine.Destroy(o);
        // Destroy only marks the object. It stays alive and findable, and even gets a last Update
        // and LateUpdate, until the frame ends.
        Assert.True(o.IsAlive());
        Assert.True(probe.IsAlive());
        Assert.Same(probe, _host.Engine.FindFirstObjectOfType<LifecycleProbe>());
        _host.RunFrame();
        Assert.Equal(["a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"], journal);
        Assert.False(o.IsAlive());
        Assert.False(probe.IsAlive());
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_and_is_findable_at_once()
    {
        var journal = new List<string>();
        var host = new SceneObject("host");
        var first = AddProbe(host, journal);
        _host.RunFrame();
        journal.Clear();

        LifecycleProbe? added = null;
        first.OnUpdate = p =>
        {
            // Update runs again in the second frame, and without this check it would create
            // another object there.
            if (added == null)
            {
                var o = new SceneObject("late");
                added = AddProbe(o, journal);
                // A failure in here does not get lost: the engine catches it and the host rethrows
                // it from RunFrame.
                Assert.Contains(added, _host.Engine.FindObjectsOfType<LifecycleProbe>());
            }
        };

        _host.RunFrame();
        // The late component wakes in the middle of host's Update but gets no Start, Update or
        // LateUpdate in that frame.
        Assert.Equal(["host:Update", "late:Awake", "late:OnEnable", "host:LateUpdate"], journal);
        journal.Clear();
        _host.RunFrame();
        // The late Start comes before host's Update, so starts are run ahead of the updates, not
        // mixed with them.
        Assert.Equal(["late:Start", "host:Update", "late:Update", "host:LateUpdate", "late:LateUpdate"], journal);
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_when_it_is_first_activated()
    {
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child is itself active; only its parent makes it inactive in the hierarchy, and that
        // is enough to hold back Awake.
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        AddProbe(child, journal);
        _host.RunFrames(2);
        Assert.Empty(journal);

        parent.SetActive(true);
        // Both calls happen inside SetActive, before another frame runs.
        Assert.Equal(["child:Awake", "child:OnEnable"], journal);
        _host.RunFrame();
        Assert.Equal(["child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate"], journal);

        journal.Clear();
        parent.SetActive(false);
        _host.RunFrame();
        parent.SetActive(true);
        // Awake belongs to the first activation only; later switches give just OnDisable and
        // OnEnable.
        Assert.Equal(["child:OnDisable", "child:OnEnable"], journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_update_and_starts_when_enabled()
    {
        var journal = new List<string>();
        var o = new SceneObject("o");
        var probe = AddProbe(o, journal);
        // Disabled before its first frame, the probe has been awake but not started, so Start is
        // still owed when it is enabled again.
        probe.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(["o:Awake", "o:OnEnable", "o:OnDisable"], journal);

        journal.Clear();
        probe.Enabled = true;
        _host.RunFrame();
        Assert.Equal(["o:OnEnable", "o:Start", "o:Update", "o:LateUpdate"], journal);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object_and_destroying_a_parent_takes_its_children()
    {
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var onParent = AddProbe(parent, journal);
        var onChild = AddProbe(child, journal);
        _host.RunFrame();

        // With the component as target only that component dies, and GetComponent no longer
        // returns it.
        _host.Engine.Destroy(onParent);
        _host.RunFrame();
        Assert.False(onParent.IsAlive());
        Assert.True(parent.IsAlive());
        Assert.Null(parent.GetComponent<LifecycleProbe>());

        // The child is reached through the parent's transform; its component gets OnDestroy as
        // well.
        _host.Engine.Destroy(parent);
        _host.RunFrame();
        Assert.False(child.IsAlive());
        Assert.False(onChild.IsAlive());
        Assert.Contains("c:OnDestroy", journal);
        Assert.Null(_host.Engine.FindFirstObjectOfType<LifecycleProbe>());
    }

    [Fact]
    public void Destruction_asked_for_in_on_destroy_happens_in_the_same_end_of_frame()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.AddComponent<ChainDestroyer>().Next = second;
        // Only first is marked here. Its OnDestroy asks for second while destruction is already
        // running, and one frame must finish both.
        _host.Engine.Destroy(first);
        _host.RunFrame();
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void Step_inside_a_frame_is_refused()
    {
        var probe = AddProbe(new SceneObject("o"), new List<string>());
        // The nested Step throws inside Update, so the exception reaches the assertion by way of
        // the engine's catch and the host's rethrow.
        probe.OnUpdate = _ => _host.Engine.Step(0.1f);
        Assert.Throws<InvalidOperationException>(_host.RunFrame);
    }

    [Fact]
    public void Builders_in_a_creation_batch_set_fields_before_awake()
    {
        var seen = new List<int>();
        using (_host.Engine.BatchCreation())
        {
            var o = new SceneObject("o");
            var field = o.AddComponent<FieldReader>();
            field.Value = 7;
            field.Seen = seen;
            // Awake has not run yet although AddComponent has returned; it runs when the batch is
            // disposed and then finds Value at 7.
            Assert.Empty(seen);
        }

        Assert.Equal([7], seen);
    }

    [Fact]
    public void Ending_a_creation_batch_twice_neither_ends_the_outer_batch_nor_stops_batching_later()
    {
        var seen = new List<int>();
        using (_host.Engine.BatchCreation())
        {
            var inner = _host.Engine.BatchCreation();
            inner.Dispose();
            // The second Dispose must do nothing. If it closed the outer batch, Awake would run
            // inside the next AddComponent, before Seen and Value are set.
            inner.Dispose();
            var early = new SceneObject("early").AddComponent<FieldReader>();
            early.Seen = seen;
            early.Value = 1;
            Assert.Empty(seen);
        }

        // With a plain counter the extra Dispose would leave the depth at -1, and this batch would
        // raise it only to 0 and hold nothing back. The 2 in the result rules that out.
        using (_host.Engine.BatchCreation())
        {
            var later = new SceneObject("later").AddComponent<FieldReader>();
            later.Seen = seen;
            later.Value = 2;
        }

        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void Starts_that_keep_adding_components_are_capped_with_a_warning_and_go_on_next_frame()
    {
        // Each Start creates another component that needs a Start, so without a cap the first
        // frame would not end.
        new SceneObject("breeder").AddComponent<Breeder>();
        _host.RunFrame();
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Starts kept adding components"));
        var born = _host.Engine.FindObjectsOfType<Breeder>().Length;
        _host.RunFrame();
        // The cap postpones the remaining starts and does not drop them, so the number grows
        // again.
        Assert.True(_host.Engine.FindObjectsOfType<Breeder>().Length > born);
    }

    [Fact]
    public void Destructions_that_keep_asking_for_more_are_capped_with_a_warning()
    {
        var first = new SceneObject("first");
        first.AddComponent<EndlessDestroyer>();
        // Each OnDestroy creates and destroys a successor, which would keep one end of frame busy
        // for good without the cap.
        _host.Engine.Destroy(first);
        _host.RunFrame();
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Destructions kept asking for more"));
    }

    [Fact]
    public void Leaving_a_scene_whose_on_destroy_keeps_creating_objects_is_capped_with_a_warning()
    {
        _host.Engine.SceneCatalog.Register("Lifecycle.Haunted", _ => new SceneObject("ghost").AddComponent<Haunter>());
        _host.Engine.SceneCatalog.Register("Lifecycle.Empty", _ => { });
        // The first load enters the haunted scene; the second leaves it, which destroys the ghost
        // and sets off its chain of new ghosts.
        _host.LoadScene("Lifecycle.Haunted");
        _host.LoadScene("Lifecycle.Empty");
        Assert.True(_host.Log.Contains(LogLevel.Warning, "OnDestroy handlers kept creating objects"));
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_other_components_still_run()
    {
        // With rethrowing on, RunFrame would throw and the checks below would not be reached.
        _host.RethrowEngineExceptions = false;
        var journal = new List<string>();
        var bad = AddProbe(new SceneObject("bad"), journal);
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        AddProbe(new SceneObject("good"), journal);
        _host.RunFrame();
        Assert.Contains("good:Update", journal);
        Assert.True(_host.Log.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void The_host_rethrows_what_the_engine_caught()
    {
        var bad = AddProbe(new SceneObject("bad"), new List<string>());
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Assert.Throws wants the exact type, so the host must not wrap the exception in another
        // one.
        var e = Assert.Throws<InvalidOperationException>(_host.RunFrame);
        Assert.Contains("boom", e.Message);
    }

    [Fact]
    public void Find_ignores_inactive_objects_unless_asked()
    {
        var inactive = new SceneObject("off");
        inactive.AddComponent<FieldReader>();
        // Going inactive after Awake is enough to hide the component from a search that does not
        // ask for inactive ones.
        inactive.SetActive(false);
        Assert.Null(_host.Engine.FindFirstObjectOfType<FieldReader>());
        Assert.Single(_host.Engine.FindObjectsOfType<FieldReader>(includeInactive: true));
        Assert.Empty(_host.Engine.FindObjectsOfType<FieldReader>(includeInactive: false));

        var active = new SceneObject("on").AddComponent<FieldReader>();
        Assert.Same(active, _host.Engine.FindFirstObjectOfType<FieldReader>());
    }

    [Fact]
    public async Task Main_thread_queue_runs_once_at_the_start_of_the_next_frame()
    {
        var ran = 0;
        // Awaiting the task makes sure the action is queued before the frame runs. The action
        // itself runs during RunFrame, not on the worker thread.
        await Task.Run(() => _host.Engine.RunOnMainThread(() => ran++));
        Assert.Equal(0, ran);
        _host.RunFrame();
        Assert.Equal(1, ran);
        _host.RunFrame();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void What_a_queued_action_queues_waits_for_the_next_frame()
    {
        var journal = new List<string>();
        var engine = _host.Engine;
        engine.RunOnMainThread(() =>
        {
            journal.Add("first");
            // Queued while the queue is being worked off, this action must wait a frame. Otherwise
            // an action that queues itself again could hold up a frame forever.
            engine.RunOnMainThread(() =>
            {
                journal.Add("second");
                engine.RunOnMainThread(() => journal.Add("third"));
            });
        });

        _host.RunFrame();
        Assert.Equal(["first"], journal);
        _host.RunFrame();
        Assert.Equal(["first", "second"], journal);
        _host.RunFrame();
        Assert.Equal(["first", "second", "third"], journal);
    }

    private static LifecycleProbe AddProbe(SceneObject o, List<string> journal)
    {
        // The journal is set in Awake's place: Awake runs inside AddComponent.
        var engine = o.Engine;
        using (engine.BatchCreation())
        {
            var probe = o.AddComponent<LifecycleProbe>();
            probe.Journal = journal;
            // Leaving the using block ends the batch, so on an active object Awake has already run
            // when the caller gets the probe. OnUpdate can still be set then, but OnAwake would
            // come too late.
            return probe;
        }
    }

    public sealed class ChainDestroyer : Component
    {
        public SceneObject? Next { get; set; }

        protected override void OnDestroy() => Destroy(Next);
    }

    public sealed class FieldReader : Component
    {
        public int Value { get; set; }

        public List<int> Seen { get; set; } = new();

        /// <summary>
        /// Records the value as it is at this moment, which shows whether the fields were set
        /// before Awake.
        /// </summary>
        protected override void Awake() => Seen.Add(Value);
    }

    public sealed class Breeder : Component
    {
        protected override void Start() => new SceneObject("child").AddComponent<Breeder>();
    }

    public sealed class EndlessDestroyer : Component
    {
        protected override void OnDestroy()
        {
            var next = new SceneObject("next");
            next.AddComponent<EndlessDestroyer>();
            Destroy(next);
        }
    }

    public sealed class Haunter : Component
    {
        /// <summary>
        /// The new ghost carries a Haunter too, so each destruction leaves another object to
        /// destroy.
        /// </summary>
        protected override void OnDestroy() => new SceneObject("ghost").AddComponent<Haunter>();
    }
}
