/*
 * Selects the test by which RoutineRunner.IsWaiting decides whether a routine may resume.
 */
namespace Versefold.Platform.Core;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Instruction,
}
