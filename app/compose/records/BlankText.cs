namespace Versefold.App.Compose;

/// <summary>What counts as nothing typed: no text, or only spaces (ASCII, ideographic U+3000, tabs and other white space).</summary>
public static class BlankText
{
    /// <summary>True for an absent or empty text and for one made only of white space.</summary>
    public static bool IsBlank(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                return false;
            }
        }

        return true;
    }
}
