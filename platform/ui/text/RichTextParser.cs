using System.Text;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// The colour tags a label may opt into: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) ... <c>&lt;/color&gt;</c>.
/// Anything that is not a well-formed tag stays in the text as written.
/// </summary>
internal static class RichTextParser
{
    private const string OpenPrefix = "<color=";
    private const string Close = "</color>";

    /// <summary>Strips the tags; <paramref name="spans"/> receives (start, end, colour) over the stripped text.</summary>
    public static string Parse(string text, List<(int Start, int End, DrawColor Color)> spans)
    {
        spans.Clear();
        if (text.IndexOf('<') < 0)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        var open = new Stack<(int Start, DrawColor Color)>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (string.CompareOrdinal(text, i, OpenPrefix, 0, OpenPrefix.Length) == 0)
                {
                    var end = text.IndexOf('>', i);
                    if (end > 0 && TryColor(text.AsSpan(i + OpenPrefix.Length, end - i - OpenPrefix.Length), out var color))
                    {
                        open.Push((sb.Length, color));
                        i = end + 1;
                        continue;
                    }
                }
                else if (open.Count > 0 && string.CompareOrdinal(text, i, Close, 0, Close.Length) == 0)
                {
                    var (start, color) = open.Pop();
                    spans.Add((start, sb.Length, color));
                    i += Close.Length;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        while (open.Count > 0)
        {
            var (start, color) = open.Pop();
            spans.Add((start, sb.Length, color));
        }

        // Inner spans were closed first; later spans in the list win, so sort outer before inner.
        spans.Sort((a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : b.End.CompareTo(a.End));
        return sb.ToString();
    }

    private static bool TryColor(ReadOnlySpan<char> value, out DrawColor color)
    {
        color = default;
        value = value.Trim('"');
        if (value.Length is not (7 or 9) || value[0] != '#')
        {
            return false;
        }

        foreach (var c in value[1..])
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }

        color = DrawColor.FromHex(value.ToString());
        return true;
    }
}
