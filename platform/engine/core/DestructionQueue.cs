/*
 * Separates asking for a destruction from doing it. Request marks and queues, and ProcessPending
 * empties the queues at the end of the frame, while leaving a scene or shutting down destroys root
 * objects directly and then processes what their handlers queued. Both ways end in
 * DestroyObjectNow and DestroyComponentNow, where the Destroyed flag stops a second run.
 * SomethingDestroyed tells Engine to compact its object and lifecycle lists afterwards.
 */
namespace Versefold.Platform.Core;

/// <summary>
/// Destruction asked for during a frame and carried out at its end: OnDisable, routines stopped,
/// OnDestroy, whole trees; and the sweep of a scene being left.
/// </summary>
internal sealed class DestructionQueue
{
    /// <summary>Rounds of OnDestroy handlers that ask for further destructions, at one end of frame.</summary>
    internal const int MaxRounds = 64;

    /// <summary>Sweeps of a scene being left whose OnDestroy handlers create new objects in it.</summary>
    internal const int MaxSceneSweeps = 8;

    private readonly Engine _engine;
    private readonly LifecycleScheduler _lifecycle;
    private readonly List<SceneObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();

    public DestructionQueue(Engine engine, LifecycleScheduler lifecycle)
    {
        _engine = engine;
        _lifecycle = lifecycle;
    }

    /// <summary>Something was destroyed since the lists were last compacted.</summary>
    public bool SomethingDestroyed { get; set; }

    public void Request(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.Destroyed || sceneObject.DestroyRequested)
        {
            return;
        }

        // The mark makes later requests for the same object return early, so it is queued once.
        sceneObject.DestroyRequested = true;
        _pendingObjects.Add(sceneObject);
    }

    public void Request(Component? component)
    {
        if (component == null || component.Destroyed || component.DestroyRequested)
        {
            return;
        }

        component.DestroyRequested = true;
        _pendingComponents.Add(component);
    }

    public void ProcessPending()
    {
        var round = 0;
        // Each round works on copies, because OnDestroy handlers may call Request; what they add
        // waits for the next round.
        for (; round < MaxRounds && (_pendingComponents.Count > 0 || _pendingObjects.Count > 0); round++)
        {
            var components = _pendingComponents.ToArray();
            _pendingComponents.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c, removeFromObject: true);
            }

            var objects = _pendingObjects.ToArray();
            _pendingObjects.Clear();
            foreach (var o in objects)
            {
                DestroyObjectNow(o);
            }
        }

        // Reaching the limit is not enough to warn, since round 64 may have emptied both queues.
        // Anything left stays queued.
        if (round == MaxRounds && (_pendingComponents.Count > 0 || _pendingObjects.Count > 0))
        {
            _engine.Log.Warning($"Destructions kept asking for more for {MaxRounds} rounds; {_pendingObjects.Count + _pendingComponents.Count} wait for the next frame.");
        }
    }

    /// <summary>Destroys every root object outside the kept scene, sweeping again while OnDestroy makes new ones.</summary>
    public void DestroyAllExceptKept(ObjectRegistry objects)
    {
        // A sweep that finds no root ends the work; otherwise another pass looks for objects that
        // handlers created meanwhile.
        for (var sweep = 0; sweep < MaxSceneSweeps; sweep++)
        {
            if (!DestroyRoots(objects, keepKept: true))
            {
                return;
            }

            ProcessPending();
        }

        if (HasRootsToDestroy(objects))
        {
            _engine.Log.Warning($"Leaving the scene: OnDestroy handlers kept creating objects for {MaxSceneSweeps} sweeps; those left stay in the new scene.");
        }
    }

    /// <summary>Destroys every object now, kept ones too.</summary>
    public void DestroyAll(ObjectRegistry objects)
    {
        DestroyRoots(objects, keepKept: false);
        ProcessPending();
    }

    private bool DestroyRoots(ObjectRegistry objects, bool keepKept)
    {
        var doomed = false;
        foreach (var o in objects.Snapshot())
        {
            // Destroyed objects stay registered until Engine compacts its lists, so they must be
            // skipped here. Only roots are tested, as children go with their root.
            if (!o.Destroyed && o.Parent == null && !(keepKept && o.Scene.IsKeptScene))
            {
                DestroyObjectNow(o);
                doomed = true;
            }
        }

        return doomed;
    }

    private static bool HasRootsToDestroy(ObjectRegistry objects)
    {
        // No handler runs inside this loop, so the live list can be walked directly.
        foreach (var o in objects.All)
        {
            if (!o.Destroyed && o.Parent == null && !o.Scene.IsKeptScene)
            {
                return true;
            }
        }

        return false;
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.Destroyed)
        {
            return;
        }

        // The tree goes first, so its OnDestroy handlers still find the object under its parent.
        DestroyTree(o);
        o.Transform.DetachFromParent();
    }

    private void DestroyTree(SceneObject o)
    {
        var components = o.ComponentList;
        // Count is read again on each pass, so a component added by a handler is reached too.
        // Passing false below keeps the list from shrinking under the index.
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentNow(components[i], removeFromObject: false);
        }

        // The children are copied because their handlers may change the hierarchy during the walk;
        // the check below skips any child already destroyed.
        var children = o.Transform.Children.ToArray();
        foreach (var child in children)
        {
            if (!child.SceneObject.Destroyed)
            {
                DestroyTree(child.SceneObject);
            }
        }

        o.Destroyed = true;
        o.ActiveInHierarchyFlag = false;
        SomethingDestroyed = true;
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        // A component can be queued itself and also fall with its object; whichever comes second
        // stops here.
        if (c.Destroyed)
        {
            return;
        }

        _lifecycle.Disable(c);
        _engine.Routines.StopAll(c);
        // A component that was never awoken gets no OnDestroy. Destroyed is set only after the
        // handler, which therefore still sees it as false.
        if (c.Awoken)
        {
            c.RunOnDestroy();
        }

        c.Destroyed = true;
        SomethingDestroyed = true;
        if (removeFromObject)
        {
            c.SceneObject.ComponentList.Remove(c);
        }
    }
}
