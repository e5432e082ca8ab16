namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Base of the creation policies of <see cref="Singleton{T, P1, P2}"/>.</summary>
public abstract class LoadInstancePolicy
{
}
