using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Tests.UI;

/// <summary>Every code point is <c>size</c> wide and lines are <c>size</c> high: layouts can be checked by hand.</summary>
internal sealed class MonospaceMetrics : IFontMetrics
{
    public int MeasureCalls { get; private set; }

    public Vector2 Measure(string text, FontFace face, float size)
    {
        MeasureCalls++;
        var n = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
            {
                n++;
            }
        }

        return new Vector2(n * size, size);
    }

    public float LineHeight(FontFace face, float size) => size;
}
