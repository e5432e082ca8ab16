namespace Versefold.Platform.Engine;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Instruction,
}
