namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Lifetime policy: once registered, the instance survives scene changes.</summary>
public sealed class SingletonDontDestroyPolicy : SingletonPolicy
{
}
