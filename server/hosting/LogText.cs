using System.Globalization;
using System.Text;

namespace Versefold.Server.Hosting;

/// <summary>Makes request-derived text safe for a log line: no control character reaches the terminal.</summary>
public static class LogText
{
    /// <summary>The text with each control character (CR, LF, ESC...) written as \uXXXX and backslashes doubled.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var needs = false;
        foreach (var c in text)
        {
            if (char.IsControl(c) || c == '\\' || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                needs = true;
                break;
            }
        }

        if (!needs)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                escaped.Append(c).Append(text[++i]);
            }
            else if (c == '\\')
            {
                escaped.Append(@"\\");
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                escaped.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }
}
