using System.Text.RegularExpressions;

namespace Versefold.App.Storage.Local;

/// <summary>The text of a store error for the log: some LiteDB messages come with an unfilled "{0}".</summary>
public static partial class StoreErrorText
{
    /// <summary>The error's own message; when it still holds a placeholder, its kind and the inner error instead.</summary>
    public static string Of(Exception error)
    {
        string message = error.Message;
        if (!Placeholder().IsMatch(message))
        {
            return message;
        }

        string kind = error is LiteDB.LiteException lite ? $"LiteDB error {lite.ErrorCode}" : error.GetType().Name;
        string filled = Placeholder().Replace(message, "?");
        return error.InnerException is { } inner ? $"{kind}: {filled} ({Of(inner)})" : $"{kind}: {filled}";
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex Placeholder();
}
