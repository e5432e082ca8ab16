using System.Text.RegularExpressions;

namespace Versefold.App.Storage.Local;

/// <summary>The text of a store error for the log: some LiteDB messages come with an unfilled "{0}".</summary>
public static partial class StoreErrorText
{
    /// <summary>The error's own message; an unfilled placeholder is dropped and the error's code and inner error named instead.</summary>
    public static string Of(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        string message = error.Message;
        if (!Placeholder().IsMatch(message))
        {
            return message;
        }

        string kind = error is LiteDB.LiteException lite ? $"LiteDB error {lite.ErrorCode}" : error.GetType().Name;
        string filled = Placeholder().Replace(message, "").Trim();
        string inner = error.InnerException is { } cause ? "; " + Of(cause) : "";
        return $"{filled} ({kind}{inner})";
    }

    // "{0}" with the separator before it: "Page type must be data page: {0}".
    [GeneratedRegex(@"[\s:=,]*\{\d+\}")]
    private static partial Regex Placeholder();
}
