using System.Numerics;

namespace Versefold.Platform.Core.Rendering;

/// <summary>Text measurement, so that layout (wrapping, vertical columns) is done before drawing.</summary>
public interface IFontMetrics
{
    /// <summary>Size of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    Vector2 Measure(string text, FontFace face, float size);

    /// <summary>Distance between two baselines at <paramref name="size"/> pixels.</summary>
    float LineHeight(FontFace face, float size);
}
