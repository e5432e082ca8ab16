namespace Versefold.Server.Tree;

/// <summary>
/// The shape of client-generated child keys: 20 characters of an alphabet in ordinal order, the first
/// 8 the creation time in milliseconds (base 64, most significant first), the other 12 random.
/// </summary>
public static class ChildKey
{
    /// <summary>The 64 characters, in ordinal order.</summary>
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>The length of every key.</summary>
    public const int Length = 20;

    /// <summary>True when the text has the shape of a client-generated key.</summary>
    public static bool IsValid(string? key)
    {
        if (key is null || key.Length != Length)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!IsKeyChar(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes a key for the given time: for tools and tests that post as a client would.</summary>
    public static string Create(DateTimeOffset time, Random random)
    {
        Span<char> chars = stackalloc char[Length];
        var millis = time.ToUnixTimeMilliseconds();
        for (var i = 7; i >= 0; i--)
        {
            chars[i] = Alphabet[(int)(millis % 64)];
            millis /= 64;
        }

        for (var i = 8; i < Length; i++)
        {
            chars[i] = Alphabet[random.Next(64)];
        }

        return new string(chars);
    }

    private static bool IsKeyChar(char c) =>
        c is '-' or '_' or (>= '0' and <= '9') or (>= 'A' and <= 'Z') or (>= 'a' and <= 'z');
}
