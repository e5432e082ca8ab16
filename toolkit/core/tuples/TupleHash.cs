namespace Versefold.Toolkit.Core.Tuples;

/// <summary>The fixed hash combination of the tuples.</summary>
internal static class TupleHash
{
    /// <summary>(a × 33) XOR b on 32-bit integers with wrap-around.</summary>
    public static int Combine(int a, int b) => unchecked(((a << 5) + a) ^ b);
}
