namespace Versefold.App.Shell;

/// <summary>The rule for stored player names: at most <see cref="MaxLength"/> UTF-16 units, never half a character.</summary>
public static class PlayerNameRule
{
    /// <summary>Greatest length of a stored name, in UTF-16 code units.</summary>
    public const int MaxLength = 8;

    /// <summary>
    /// The first <see cref="MaxLength"/> units of <paramref name="value"/>; a surrogate pair that the cut
    /// would split is left out whole, so the stored text is always well formed.
    /// </summary>
    public static string Cut(string? value)
    {
        value ??= string.Empty;
        if (value.Length <= MaxLength)
        {
            return value;
        }

        var length = MaxLength;
        if (char.IsHighSurrogate(value[length - 1]) && char.IsLowSurrogate(value[length]))
        {
            length--;
        }

        return value[..length];
    }
}
