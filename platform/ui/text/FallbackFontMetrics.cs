using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>A rough estimate used when no host measures text: full-width characters one em, others half.</summary>
internal sealed class FallbackFontMetrics : IFontMetrics
{
    public static readonly FallbackFontMetrics Instance = new();

    public Vector2 Measure(string text, FontFace face, float size)
    {
        var width = 0f;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                width += c < 0x2E80 ? size / 2 : size;
            }
        }

        return new Vector2(width, size * 1.25f);
    }

    public float LineHeight(FontFace face, float size) => size * 1.25f;
}
