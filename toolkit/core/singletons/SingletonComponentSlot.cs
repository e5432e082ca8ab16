namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Where one engine keeps its registered component of <typeparamref name="T"/> and its destruction flag.</summary>
internal sealed class SingletonComponentSlot<T>
    where T : class
{
    public T? Instance { get; set; }

    public bool DestroyFlag { get; set; }
}
