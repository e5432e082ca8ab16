/*
 * Drives iterators as routines: Start records a run here and on its owner and advances it once,
 * and Step advances it again when its wait is over. Advance calls MoveNext and hands the yielded
 * value to SetWait, which stores the condition that IsWaiting tests on later frames. Ending a run
 * only marks it and counts it in _ended; Step drops marked runs after its loop, so routine code
 * can start or stop runs while the list is being walked. An exception from an iterator is reported
 * and ends its run.
 */
using System.Collections;

namespace Versefold.Platform.Core;

/// <summary>
/// Steps every running routine once a frame, after the updates. A routine takes its first step
/// inside the start call; a routine never steps twice in one frame.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>
    /// Slack in seconds for rounding in summed frame times: with ResumeAt 10.5, a clock at
    /// 10.4999995 already counts as due instead of costing another frame.
    /// </summary>
    private const double TimeEpsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<Routine> _routines = new(64);
    /// <summary>
    /// Ended runs still held in _routines; RunningCount is right only while this matches the number
    /// of marked entries.
    /// </summary>
    private int _ended;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Number of runs not yet ended.</summary>
    public int RunningCount => _routines.Count - _ended;

    internal Routine? Start(Component owner, IEnumerator iterator, string? name)
    {
        if (!owner.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        // Stamping the current frame before the first advance keeps Step from advancing the run
        // again in this frame.
        var routine = new Routine(owner, iterator, name) { LastStepFrame = _engine.Time.FrameCount };
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        // Both lists must hold the run before Advance, because the iterator may finish or stop
        // itself in its first step, and End then updates the owner's list and _ended.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Stop(Component owner, IEnumerator iterator)
    {
        var list = owner.Routines;
        if (list == null)
        {
            return;
        }

        // Walking backwards lets RemoveAt drop an entry without shifting those not yet visited;
        // End therefore leaves the owner's list alone.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].Iterator, iterator))
            {
                End(list[i], stopped: true, removeFromOwner: false);
                list.RemoveAt(i);
            }
        }
    }

    internal void Stop(Component owner, string name)
    {
        var list = owner.Routines;
        if (list == null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name == name)
            {
                End(list[i], stopped: true, removeFromOwner: false);
                list.RemoveAt(i);
            }
        }
    }

    internal void Stop(Component owner, Routine routine)
    {
        if (ReferenceEquals(routine.Owner, owner))
        {
            End(routine, stopped: true, removeFromOwner: true);
        }
    }

    internal void StopAll(Component owner)
    {
        var list = owner.Routines;
        if (list == null)
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            End(list[i], stopped: true, removeFromOwner: false);
        }

        list.Clear();
    }

    internal void Step()
    {
        var frame = _engine.Time.FrameCount;
        // Runs started during the pass are appended past this count and have already taken their
        // first step.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsDone || routine.LastStepFrame == frame || IsWaiting(routine))
            {
                continue;
            }

            routine.LastStepFrame = frame;
            Advance(routine);
        }

        if (_ended > 0)
        {
            // Removal waits until the loop is over, since it shifts the indexes the loop relies
            // on.
            _routines.RemoveAll(static r => r.IsDone);
            _ended = 0;
        }
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            // Marking the runs lets a handle held elsewhere, or waited on, report that it has
            // ended.
            r.IsDone = true;
            r.WasStopped = true;
        }

        _routines.Clear();
        _ended = 0;
    }

    private void Advance(Routine routine)
    {
        bool moved;
        try
        {
            moved = routine.Iterator.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportException(e, $"Routine on '{routine.Owner.SceneObject.Name}' ({routine.Owner.GetType().Name})");
            End(routine, stopped: false, removeFromOwner: true);
            return;
        }

        // Leaving before SetWait keeps a stopped run from starting a nested iterator that it
        // yielded in the same step.
        if (routine.IsDone)
        {
            // Stopped from inside its own step.
            return;
        }

        if (!moved)
        {
            End(routine, stopped: false, removeFromOwner: true);
            return;
        }

        SetWait(routine, routine.Iterator.Current);
    }

    private void SetWait(Routine routine, object? yielded)
    {
        routine.WaitOn = null;
        switch (yielded)
        {
            case null:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                break;
            case WaitForSeconds seconds:
                routine.WaitKind = RoutineWaitKind.ScaledTime;
                routine.ResumeAt = _engine.Time.ScaledTimePrecise + seconds.Seconds;
                break;
            case WaitForSecondsRealtime seconds:
                routine.WaitKind = RoutineWaitKind.UnscaledTime;
                routine.ResumeAt = _engine.Time.UnscaledTimePrecise + seconds.Seconds;
                break;
            case IWaitInstruction instruction:
                routine.WaitKind = RoutineWaitKind.Instruction;
                routine.WaitOn = instruction;
                break;
            case IEnumerator nested:
                // A nested iterator runs as its own routine on the same owner; this one waits for it.
                var child = Start(routine.Owner, nested, null);
                // Start returns null when the owner is no longer alive or active, which leaves a
                // plain one-frame wait. A child that finished in its first step is already done,
                // so the parent resumes at the next frame's step.
                routine.WaitKind = child == null ? RoutineWaitKind.NextFrame : RoutineWaitKind.Instruction;
                routine.WaitOn = child;
                break;
            default:
                routine.WaitKind = RoutineWaitKind.NextFrame;
                break;
        }
    }

    private bool IsWaiting(Routine routine)
    {
        switch (routine.WaitKind)
        {
            case RoutineWaitKind.ScaledTime:
                return _engine.Time.ScaledTimePrecise + TimeEpsilon < routine.ResumeAt;
            case RoutineWaitKind.UnscaledTime:
                return _engine.Time.UnscaledTimePrecise + TimeEpsilon < routine.ResumeAt;
            case RoutineWaitKind.Instruction:
                try
                {
                    return routine.WaitOn != null && routine.WaitOn.KeepWaiting;
                }
                catch (Exception e)
                {
                    _engine.ReportException(e, "Routine wait condition");
                    // A condition that throws counts as met, so the routine resumes rather than
                    // throwing again every frame.
                    return false;
                }

            default:
                return false;
        }
    }

    private void End(Routine routine, bool stopped, bool removeFromOwner)
    {
        // A second End changes nothing, so _ended counts a run once and the first outcome stays in
        // WasStopped.
        if (routine.IsDone)
        {
            return;
        }

        routine.IsDone = true;
        routine.WasStopped = stopped;
        routine.WaitOn = null;
        _ended++;
        if (removeFromOwner)
        {
            routine.Owner.Routines?.Remove(routine);
        }
    }
}
