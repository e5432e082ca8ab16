namespace Versefold.Toolkit.Core.Singletons;

/// <summary>Where one engine keeps its instance of the singleton <typeparamref name="T"/>.</summary>
internal sealed class SingletonSlot<T>
    where T : class
{
    public T? Instance { get; set; }
}
