using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Routines;

/// <summary>The hidden owner of the routines that <see cref="RoutineUtility"/> runs for code without a component.</summary>
public sealed class RoutineProxy : Component
{
}
