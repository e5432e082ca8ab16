using System.Collections;

namespace Versefold.Platform.Core;

/// <summary>
/// Named routine factories per component class, so routines can be started by name without
/// reflection. A name is looked up on the component's exact class (inherited entries do not count),
/// with no argument, or with an argument of exactly the registered type.
/// </summary>
public static class RoutineTable
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(Type Owner, string Name, Type? Arg), Func<Component, object?, IEnumerator?>> Factories = new();

    /// <summary>Registers a routine without an argument.</summary>
    public static void Register<TComponent>(string name, Func<TComponent, IEnumerator?> factory)
        where TComponent : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Factories[(typeof(TComponent), name, null)] = (c, _) => factory((TComponent)c);
        }
    }

    /// <summary>Registers a routine that takes one argument of type <typeparamref name="TArg"/>.</summary>
    public static void Register<TComponent, TArg>(string name, Func<TComponent, TArg, IEnumerator?> factory)
        where TComponent : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Gate)
        {
            Factories[(typeof(TComponent), name, typeof(TArg))] = (c, a) => factory((TComponent)c, (TArg)a!);
        }
    }

    /// <summary>True when <paramref name="ownerType"/> has a routine called <paramref name="name"/> for that argument type.</summary>
    public static bool Contains(Type ownerType, string name, Type? argType)
    {
        lock (Gate)
        {
            return Factories.ContainsKey((ownerType, name, argType));
        }
    }

    /// <summary>The iterator of the named routine on <paramref name="owner"/>, or null when none is registered.</summary>
    public static IEnumerator? Create(Component owner, string name, object? arg)
    {
        if (owner == null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        Func<Component, object?, IEnumerator?>? factory;
        lock (Gate)
        {
            Factories.TryGetValue((owner.GetType(), name, arg?.GetType()), out factory);
        }

        return factory?.Invoke(owner, arg);
    }
}
