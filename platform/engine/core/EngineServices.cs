namespace Versefold.Platform.Core;

/// <summary>
/// The services one game holds, one per type: the UI's event system and canvases, the clipboard,
/// the online clients, the ad client. Two engines in one process each have their own.
/// Safe from any thread (worker completions look up clients).
/// </summary>
public sealed class EngineServices
{
    private readonly object _gate = new();
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var found))
            {
                return (T)found;
            }

            var made = create() ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned nothing.");
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Sets (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate)
        {
            _services[typeof(T)] = service;
        }
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Find<T>()
        where T : class
    {
        lock (_gate)
        {
            return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
        }
    }

    /// <summary>Forgets the service of type <typeparamref name="T"/>; true when there was one.</summary>
    public bool Remove<T>()
        where T : class
    {
        lock (_gate)
        {
            return _services.Remove(typeof(T));
        }
    }
}
