namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Creation policy: the first active component of the type, else a new empty object with one.</summary>
public sealed class DefaultLoadPolicy : LoadInstancePolicy
{
}
