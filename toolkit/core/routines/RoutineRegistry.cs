namespace Versefold.Toolkit.Core.Routines;

/// <summary>One engine's registry of the routines started through a safe start.</summary>
internal sealed class RoutineRegistry
{
    public List<RoutineUtility.RoutineData> Entries { get; } = new();
}
