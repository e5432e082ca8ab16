namespace Versefold.Toolkit.Core.Tuples;

/// <summary>The fixed hash combination of the tuples.</summary>
internal static class TupleHash
{
    /// <summary>(a × 33) XOR b on 32-bit integers with wrap-around.</summary>
    public static int Combine(int a, int b) => unchecked(((a << 5) + a) ^ b);

    /// <summary>An item's hash by its own type's default equality; 0 for null.</summary>
    public static int Of<TItem>(TItem item) => item is null ? 0 : EqualityComparer<TItem>.Default.GetHashCode(item);

    /// <summary>An item's hash by <paramref name="comparer"/>; 0 for null.</summary>
    public static int Of(object? item, System.Collections.IEqualityComparer comparer) => item is null ? 0 : comparer.GetHashCode(item);
}
