namespace Versefold.Toolkit.Input;

/// <summary>
/// Subscriptions that replace an immutable handler list by compare-and-swap, so subscribing and
/// unsubscribing from any thread never lose one another. Lists start with a handler that does nothing.
/// </summary>
internal static class HandlerList
{
    public static void Add<T>(ref T list, T? handler)
        where T : Delegate
    {
        if (handler == null)
        {
            return;
        }

        T current;
        T updated;
        do
        {
            current = Volatile.Read(ref list);
            updated = (T)Delegate.Combine(current, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref list, updated, current), current));
    }

    /// <summary>Removes the last occurrence of <paramref name="handler"/>; the do-nothing handler stays.</summary>
    public static void Remove<T>(ref T list, T? handler)
        where T : Delegate
    {
        if (handler == null)
        {
            return;
        }

        T current;
        T updated;
        do
        {
            current = Volatile.Read(ref list);
            updated = (T?)Delegate.Remove(current, handler) ?? current;
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref list, updated, current), current));
    }
}
