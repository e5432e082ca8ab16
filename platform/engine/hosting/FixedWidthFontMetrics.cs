using System.Globalization;
using System.Numerics;
using System.Text;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Core;

/// <summary>
/// Text measurement without fonts: wide (East Asian) characters are one em, others half an em;
/// lines are 1.25 em apart. Deterministic, for layout in headless runs.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public Vector2 Measure(string text, FontFace face, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, size);
        }

        var ems = 0f;
        var elements = StringInfo.GetTextElementEnumerator(text);
        while (elements.MoveNext())
        {
            var rune = Rune.GetRuneAt(elements.GetTextElement(), 0);
            ems += IsWide(rune.Value) ? 1f : 0.5f;
        }

        return new Vector2(ems * size, size);
    }

    public float LineHeight(FontFace face, float size) => size * 1.25f;

    private static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x1F300 and <= 0x1FAFF
        or >= 0x20000 and <= 0x3FFFD;
}
