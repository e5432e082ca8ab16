using System.Collections;

namespace Versefold.Platform.Core;

/// <summary>
/// The handle of one run of a routine on a component. Yield it from another routine to resume
/// that one after this run has ended (finished, stopped, or ended with its owner).
/// </summary>
public sealed class Routine : IWaitInstruction
{
    internal Routine(Component owner, IEnumerator iterator, string? name)
    {
        Owner = owner;
        Iterator = iterator;
        Name = name;
    }

    public Component Owner { get; }

    public IEnumerator Iterator { get; }

    /// <summary>The name the routine was started by, or null for a start by iterator.</summary>
    public string? Name { get; }

    /// <summary>The run has ended: the iterator finished, or the run was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The run ended because it was stopped (by a call, or with its owner), not by finishing.</summary>
    public bool WasStopped { get; internal set; }

    public bool IsRunning => !IsDone;

    bool IWaitInstruction.KeepWaiting => !IsDone;

    internal RoutineWaitKind WaitKind { get; set; }

    internal double ResumeAt { get; set; }

    internal IWaitInstruction? WaitOn { get; set; }

    internal int LastStepFrame { get; set; }
}
