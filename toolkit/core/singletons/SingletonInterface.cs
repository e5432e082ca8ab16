namespace Versefold.Toolkit.Core.Singletons;

/// <summary>A singleton that can be released explicitly.</summary>
#pragma warning disable CA1715 // The name is the toolkit's own.
public interface SingletonInterface
#pragma warning restore CA1715
{
    /// <summary>Unregisters the instance and destroys it.</summary>
    void Release();
}
