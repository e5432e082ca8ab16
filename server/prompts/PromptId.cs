using System.Globalization;

namespace Versefold.Server.Prompts;

/// <summary>A prompt's id: its JST day written "yyyy-MM-dd".</summary>
public static class PromptId
{
    /// <summary>The length of every id.</summary>
    public const int Length = 10;

    private const string Format = "yyyy-MM-dd";

    public static string Of(DateOnly date) => date.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads an id; false for anything but a real day in the exact form.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
}
