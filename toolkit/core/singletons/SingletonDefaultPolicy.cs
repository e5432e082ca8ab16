namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Lifetime policy: the instance belongs to its scene and dies with it.</summary>
public sealed class SingletonDefaultPolicy : SingletonPolicy
{
}
