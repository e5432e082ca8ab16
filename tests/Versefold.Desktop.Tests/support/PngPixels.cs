/*
 * Loads a captured picture into one RGBA byte array and lets tests read single pixels or count
 * those in a rectangle that are dark or near a colour. Both counts go through At, clip the
 * rectangle to the picture and ignore alpha.
 */
using StbImageSharp;

namespace Versefold.Desktop.Tests.Support;

/// <summary>A captured PNG decoded to RGBA, for counting pixels in areas.</summary>
internal sealed class PngPixels
{
    private readonly byte[] _rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static PngPixels Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new PngPixels(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        // Rows lie one after another with four bytes a pixel: at width 100, pixel (2, 1) starts at
        // (100 + 2) * 4 = 408. Callers must keep x and y inside the picture.
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>Pixels in the area darker than <paramref name="maxLuma"/> (ink on paper).</summary>
    public int CountDark(int x, int y, int width, int height, int maxLuma = 128)
    {
        var count = 0;
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + height); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(Width, x + width); px++)
            {
                var (r, g, b, _) = At(px, py);
                // Integer luma with weights summing to 1000, so grey (34, 34, 34) gives 34 and
                // counts as dark; a luma equal to maxLuma does not.
                if (((r * 299) + (g * 587) + (b * 114)) / 1000 < maxLuma)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Pixels in the area within <paramref name="tolerance"/> of a colour.</summary>
    public int CountNear(int x, int y, int width, int height, (byte R, byte G, byte B) colour, int tolerance = 8)
    {
        var count = 0;
        for (var py = Math.Max(0, y); py < Math.Min(Height, y + height); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(Width, x + width); px++)
            {
                var (r, g, b, _) = At(px, py);
                // Each channel must match on its own, limits included: for red 183 and tolerance
                // 8, 175 to 191 pass.
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
