using System.Globalization;

namespace Versefold.Toolkit.Core.Extensions;

/// <summary>Text tests and rich-text wrappers for log and label strings.</summary>
public static class StringExtension
{
    /// <summary>True when the text is null or empty.</summary>
    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);

    /// <summary>Wraps the text in a colour tag.</summary>
    public static string Coloring(this string? text, string color) => $"<color={color}>{text}</color>";

    /// <summary>Wraps the text in a red colour tag.</summary>
    public static string Red(this string? text) => text.Coloring("red");

    /// <summary>Wraps the text in a green colour tag.</summary>
    public static string Green(this string? text) => text.Coloring("green");

    /// <summary>Wraps the text in a blue colour tag.</summary>
    public static string Blue(this string? text) => text.Coloring("blue");

    /// <summary>Wraps the text in a yellow colour tag.</summary>
    public static string Yellow(this string? text) => text.Coloring("yellow");

    /// <summary>Wraps the text in a black colour tag.</summary>
    public static string Black(this string? text) => text.Coloring("black");

    /// <summary>Wraps the text in a white colour tag.</summary>
    public static string White(this string? text) => text.Coloring("white");

    /// <summary>Wraps the text in a size tag.</summary>
    public static string Resize(this string? text, int size) =>
        string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, text);

    /// <summary>Wraps the text in a bold tag.</summary>
    public static string Bold(this string? text) => $"<b>{text}</b>";

    /// <summary>Wraps the text in an italic tag.</summary>
    public static string Italic(this string? text) => $"<i>{text}</i>";
}
