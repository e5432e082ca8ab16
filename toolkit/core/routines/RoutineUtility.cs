using System.Collections;
using System.Runtime.InteropServices;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Extensions;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.Toolkit.Core.Routines;

/// <summary>
/// Resumable routines for code without a component of its own, on a hidden host that survives scene changes
/// (one per engine: the engine at work's), and a registry of the routines started through a safe start so that they can be paused, resumed and stopped together.
/// Each engine has its own registry; a routine leaves it once it has ended (and was not paused) or its owner is gone.
/// </summary>
public static partial class RoutineUtility
{
    /// <summary>The hidden host of the engine at work: the <see cref="RoutineProxy"/> on the kept object named after it.</summary>
    public static Component Host => HostOf(Engine.RequireCurrent());

    /// <summary>The hidden host of <paramref name="engine"/>, made on first use (and again if it was destroyed).</summary>
    public static Component HostOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var slot = engine.Services.GetOrAdd(static () => new SingletonSlot<RoutineProxy>());
        if (!slot.Instance.IsAlive())
        {
            var sceneObject = new SceneObject(engine, nameof(RoutineProxy));
            engine.Scenes.Keep(sceneObject);
            slot.Instance = sceneObject.AddComponent<RoutineProxy>();
        }

        return slot.Instance!;
    }

    /// <summary>The registry of the engine at work, in start order, its ended entries dropped; for tests.</summary>
    internal static IReadOnlyList<RoutineData> Registry => RegistryOf(Engine.RequireCurrent());

    /// <summary>How many routines <paramref name="engine"/>'s registry holds: those still running or paused.</summary>
    public static int RegisteredCount(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return RegistryOf(engine).Count;
    }

    /// <summary>The registry of <paramref name="engine"/>, in start order, its ended entries dropped; for tests.</summary>
    internal static IReadOnlyList<RoutineData> RegistryOf(Engine engine)
    {
        var list = ListOf(engine);
        Cleanup(list);
        return list;
    }

    /// <summary>Starts the iterator on the host; no check, no registry entry.</summary>
    public static void StartRoutine(IEnumerator routine) => Host.StartRoutine(routine);

    /// <summary>Safe start on the host; the handle is dropped.</summary>
    public static void StartRoutineSafe(IEnumerator routine) => StartRoutineSafe(Host, routine);

    /// <summary>Safe start on <paramref name="owner"/>: checked, started and registered.</summary>
    public static Routine? StartRoutineSafe(Component? owner, IEnumerator routine)
    {
        if (!CheckStartRoutine(owner))
        {
            return null;
        }

        return ExecRoutine(owner!, routine, null);
    }

    /// <summary>
    /// Safe start by name: the owner type's registered routine factory of that name makes the iterator,
    /// which then runs like any other; without one, the engine is asked to start a routine by the name.
    /// </summary>
    public static Routine? StartRoutineSafe(Component? owner, string methodName, object? arg = null)
    {
        if (!CheckStartRoutine(owner))
        {
            return null;
        }

        // The routine table stands for the routine methods of the owner's own class.
        var iterator = RoutineTable.Create(owner!, methodName, arg);
        var handle = iterator is not null ? owner!.StartRoutine(iterator) : owner!.StartRoutine(methodName, arg);
        if (handle is null)
        {
            Log.Warning("[RoutineUtility]no routine found: " + methodName);
            return null;
        }

        Register(owner, new RoutineData(owner, handle, iterator, methodName));
        return handle;
    }

    /// <summary>A routine that runs <paramref name="routine"/> safely on the host and ends after it.</summary>
    public static IEnumerator CallRoutineSafely(IEnumerator routine)
    {
        yield return StartRoutineSafe(Host, routine);
    }

    /// <summary>Stops the run of the iterator on the host; the registry is not touched.</summary>
    public static void StopRoutine(IEnumerator routine) => Host.StopRoutine(routine);

    /// <summary>Stops every registered routine whose owner is on <paramref name="sceneObject"/>.</summary>
    public static void StopRoutine(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var list = ListOf(sceneObject.Engine);
        Cleanup(list);
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i].owner?.SceneObject, sceneObject))
            {
                entries[i].Stop();
            }
        }
    }

    /// <summary>Pauses every registered routine first started with <paramref name="handle"/>.</summary>
    public static void PauseRoutine(Component? owner, Routine? handle)
    {
        _ = owner;
        var entries = CollectionsMarshal.AsSpan(CurrentList());
        for (var i = 0; i < entries.Length; i++)
        {
            if (handle is not null && ReferenceEquals(entries[i].handle, handle))
            {
                entries[i].Pause();
            }
        }
    }

    /// <summary>Resumes every registered routine first started with <paramref name="handle"/>.</summary>
    public static void ResumeRoutine(Component? owner, Routine? handle)
    {
        _ = owner;
        var entries = CollectionsMarshal.AsSpan(CurrentList());
        for (var i = 0; i < entries.Length; i++)
        {
            if (handle is not null && ReferenceEquals(entries[i].handle, handle))
            {
                entries[i].Resume();
            }
        }
    }

    /// <summary>Pauses every registered routine that holds an iterator.</summary>
    public static void PauseRoutineAll()
    {
        var list = CurrentList();
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i].Pause();
        }
    }

    /// <summary>Resumes every registered routine that holds an iterator, in start order.</summary>
    public static void ResumeRoutineAll()
    {
        var list = CurrentList();
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            if (entries[i].iterator is not null)
            {
                entries[i].Resume();
            }
        }
    }

    /// <summary>Stops every registered routine, and every other routine of their owners, and empties the registry.</summary>
    public static void StopRoutineAll()
    {
        var list = CurrentList();
        var entries = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i].Stop();
        }

        list.Clear();
    }

    /// <summary>Stops everything and empties the registry.</summary>
    public static void Release()
    {
        StopRoutineAll();
    }

    /// <summary>Runs <paramref name="action"/> on the next frame.</summary>
    public static void CallWaitForOneFrame(Action? action) => StartRoutineSafe(Host, DoCallWaitForOneFrame(action));

    /// <summary>
    /// Runs <paramref name="action"/> once the summed scaled frame times reach <paramref name="seconds"/>;
    /// at once for a delay of zero or less. It still fires after a scene change.
    /// </summary>
    public static void CallWaitForSeconds(float seconds, Action? action) =>
        StartRoutineSafe(Host, DoCallWaitForSeconds(seconds, action));

    private static bool CheckStartRoutine(Component? owner)
    {
        if (!owner.IsAlive())
        {
            Log.Warning("[RoutineUtility]start cancelled: the owner is missing");
            return false;
        }

        if (!owner!.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("[RoutineUtility]start cancelled: " + owner.SceneObject.Name + " is InActive");
            return false;
        }

        return true;
    }

    private static Routine? ExecRoutine(Component owner, IEnumerator routine, string? methodName)
    {
        var handle = owner.StartRoutine(routine);
        if (handle is null)
        {
            return null;
        }

        Register(owner, new RoutineData(owner, handle, routine, methodName));
        return handle;
    }

    private static IEnumerator DoCallWaitForOneFrame(Action? action)
    {
        yield return null;
        action.Call();
    }

    private static IEnumerator DoCallWaitForSeconds(float seconds, Action? action)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }

        action.Call();
    }

    private static List<RoutineData> ListOf(Engine engine) => engine.Services.GetOrAdd(static () => new RoutineRegistry()).Entries;

    // The engine at work's registry, its ended entries dropped.
    private static List<RoutineData> CurrentList()
    {
        var list = ListOf(Engine.RequireCurrent());
        Cleanup(list);
        return list;
    }

    // A start drops the ended entries first, so the registry holds what still runs or waits, not all that ever ran.
    private static void Register(Component owner, RoutineData entry)
    {
        var list = ListOf(owner.SceneObject.Engine);
        Cleanup(list);
        list.Add(entry);
    }

    private static void Cleanup(List<RoutineData> list) => list.RemoveAll(entry => entry.IsEmpty());
}
