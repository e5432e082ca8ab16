namespace Versefold.Platform.Core;

/// <summary>Where a module's step runs in the frame.</summary>
public enum FrameStage
{
    /// <summary>After the pending starts, before Update (trigger contacts).</summary>
    BeforeUpdate,

    /// <summary>After the routines, before LateUpdate (tweens).</summary>
    AfterRoutines,
}
