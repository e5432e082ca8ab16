/*
 * Takes a component from creation to its per-frame updates. One that is added to, or activated in,
 * an active hierarchy is awoken at once, or queued while a batch is open. Awaking puts it on the
 * update lists its type calls for and, if it is enabled, enables it, which queues it for Start.
 * StartPending drains that queue, and the update passes then run only components that are both
 * started and enabled. The flags kept on the component record this progress and stop a repeated
 * call from running a callback twice.
 */
namespace Versefold.Platform.Core;

/// <summary>
/// When each component's callbacks run: Awake (at once, or at the end of a creation batch),
/// OnEnable and OnDisable as the hierarchy changes, Start before the first update, and the
/// Update and LateUpdate lists.
/// </summary>
internal sealed class LifecycleScheduler
{
    /// <summary>Rounds of starts that add further components, within one frame.</summary>
    internal const int MaxStartRounds = 16;

    private readonly Engine _engine;
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _lateUpdaters = new(64);
    private readonly List<Component> _awakeQueue = new();
    private readonly List<int> _openBatches = new();
    private int _nextBatchId;

    public LifecycleScheduler(Engine engine)
    {
        _engine = engine;
    }

    public bool Batching => _openBatches.Count > 0;

    public int BeginBatch()
    {
        // Ids begin at 1 and identify the batch, so overlapping batches may end in any order.
        var id = ++_nextBatchId;
        _openBatches.Add(id);
        return id;
    }

    /// <summary>Ends the batch <paramref name="id"/>; the last open one awakes what was queued. An ended batch is ignored.</summary>
    public void EndBatch(int id)
    {
        if (!_openBatches.Remove(id) || _openBatches.Count > 0)
        {
            return;
        }

        // The count is read on each pass because an awake callback can reach AwakeNow, which
        // removes a later entry. A component whose object is inactive by now is dropped;
        // UpdateHierarchy awakes it when the object becomes active.
        for (var i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            c.AwakeQueued = false;
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchyFlag)
            {
                Awake(c);
            }
        }

        _awakeQueue.Clear();
    }

    public void OnComponentAdded(Component component)
    {
        // Nothing is recorded for an inactive object, since UpdateHierarchy finds its unawoken
        // components on activation.
        if (!component.SceneObject.ActiveInHierarchyFlag)
        {
            return;
        }

        if (Batching)
        {
            Queue(component);
            return;
        }

        Awake(component);
    }

    /// <summary>
    /// Awakes without waiting for an open batch, taking the component out of the queue first so
    /// that EndBatch does not meet it again.
    /// </summary>
    public void AwakeNow(Component component)
    {
        if (component.Awoken || component.Destroyed || !component.HasObject || !component.SceneObject.ActiveInHierarchyFlag)
        {
            return;
        }

        if (component.AwakeQueued)
        {
            component.AwakeQueued = false;
            _awakeQueue.Remove(component);
        }

        Awake(component);
    }

    public void RefreshEnabled(Component component)
    {
        // Before Awake there is nothing to do, as Awake itself reads Enabled once its callback has
        // returned.
        if (!component.Awoken)
        {
            return;
        }

        if (component.Enabled && component.SceneObject.ActiveInHierarchyFlag)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    public void RefreshActiveInHierarchy(SceneObject root)
    {
        // An object without a parent is treated as if under an active one, so its own state
        // decides.
        var parentActive = root.Parent?.ActiveInHierarchyFlag ?? true;
        UpdateHierarchy(root, parentActive);
    }

    public void Disable(Component c)
    {
        if (!c.EnabledState)
        {
            return;
        }

        // Cleared before the callback, so a nested Disable from OnDisable returns at once.
        c.EnabledState = false;
        c.RunOnDisable();
    }

    public void StartPending()
    {
        // Starts may add components; those started in the same pass are started too, in order.
        var round = 0;
        for (; round < MaxStartRounds && _pendingStart.Count > 0; round++)
        {
            // Copied and cleared so that components enabled by a Start callback land in the next
            // round instead of changing the list being walked.
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                // Cleared even when the component is then skipped as disabled, because Enable
                // queues it again only while this mark is off.
                c.StartQueued = false;
                if (c.Destroyed || c.Started)
                {
                    continue;
                }

                if (!c.EnabledState)
                {
                    // Started when it is next enabled.
                    continue;
                }

                c.Started = true;
                c.RunStart();
            }
        }

        if (round == MaxStartRounds && _pendingStart.Count > 0)
        {
            _engine.Log.Warning($"Starts kept adding components for {MaxStartRounds} rounds; {_pendingStart.Count} start in the next frame.");
        }
    }

    public void RunUpdates() => Run(_updaters, late: false);

    public void RunLateUpdates() => Run(_lateUpdaters, late: true);

    /// <summary>
    /// Must not be called during an update pass: Run fixes its count beforehand and would index
    /// past the end of a shortened list.
    /// </summary>
    public void RemoveDestroyed()
    {
        _updaters.RemoveAll(static c => c.Destroyed);
        _lateUpdaters.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
    }

    private static void Run(List<Component> list, bool late)
    {
        // Components awoken during the loop are appended; they have not started, so they are skipped.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.EnabledState || c.Destroyed)
            {
                continue;
            }

            if (late)
            {
                c.RunLateUpdate();
            }
            else
            {
                c.RunUpdate();
            }
        }
    }

    private void Queue(Component c)
    {
        if (!c.AwakeQueued)
        {
            c.AwakeQueued = true;
            _awakeQueue.Add(c);
        }
    }

    private void UpdateHierarchy(SceneObject o, bool parentActive)
    {
        var now = parentActive && o.ActiveSelfFlag && !o.Destroyed;
        // Descendants depend on this flag, so when it is unchanged the whole subtree is left
        // alone. For example, switching an object on under an inactive parent still gives false
        // here, and no callback runs.
        if (now == o.ActiveInHierarchyFlag)
        {
            return;
        }

        o.ActiveInHierarchyFlag = now;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed)
            {
                continue;
            }

            if (now)
            {
                if (!c.Awoken)
                {
                    if (Batching)
                    {
                        Queue(c);
                    }
                    else
                    {
                        Awake(c);
                    }
                }
                else if (c.Enabled)
                {
                    Enable(c);
                }
            }
            else
            {
                Disable(c);
                // Reached for an already disabled component too, where Disable returned early.
                _engine.Routines.StopAll(c);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            UpdateHierarchy(children[i].SceneObject, now);
        }
    }

    private void Awake(Component c)
    {
        if (c.Awoken || c.Destroyed)
        {
            return;
        }

        // Set before the callback, so a nested AwakeNow from it does not awake the component
        // twice.
        c.Awoken = true;
        var (update, late) = ComponentTypeInfo.Of(c.GetType());
        c.RunAwake();
        if (update)
        {
            _updaters.Add(c);
        }

        if (late)
        {
            _lateUpdaters.Add(c);
        }

        // Checked after the callback, which may have destroyed, disabled or deactivated the
        // component.
        if (!c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchyFlag)
        {
            Enable(c);
        }
    }

    private void Enable(Component c)
    {
        if (c.EnabledState || c.Destroyed)
        {
            return;
        }

        c.EnabledState = true;
        c.RunOnEnable();
        // A component disabled and enabled again before its Start is still in the list; the mark
        // keeps it from being added twice.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }
}
