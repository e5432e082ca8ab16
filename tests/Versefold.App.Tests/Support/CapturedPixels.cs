using StbImageSharp;
using Versefold.Platform.Core.Rendering;

namespace Versefold.App.Tests.Support;

/// <summary>A captured PNG decoded to RGBA, for counting ink and colours in areas of it.</summary>
internal sealed class CapturedPixels(int width, int height, byte[] rgba)
{
    public int Width => width;

    public int Height => height;

    public static CapturedPixels Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new CapturedPixels(image.Width, image.Height, image.Data);
    }

    /// <summary>Pixels darker than middle grey (ink on paper) in the area.</summary>
    public int CountDark(int x, int y, int w, int h) => Count(x, y, w, h, (r, g, b) => ((r * 299) + (g * 587) + (b * 114)) / 1000 < 128);

    /// <summary>Ink on paper: dark and without colour (the vermilion of a main button is not ink).</summary>
    public int CountInk(int x, int y, int w, int h) => Count(x, y, w, h, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 110);

    public int CountDark(RectF r) => CountDark((int)r.X, (int)r.Y, (int)r.Right - (int)r.X, (int)r.Bottom - (int)r.Y);

    /// <summary>Pixels plainly red without being the accent itself: small text blends its ink into the paper.</summary>
    public int CountReddish(int x, int y, int w, int h) => Count(x, y, w, h, (r, g, b) => r > 120 && r - g > 50 && r - b > 50);

    public int CountNear(int x, int y, int w, int h, (int R, int G, int B) c, int tolerance = 10) =>
        Count(x, y, w, h, (r, g, b) => Math.Abs(r - c.R) <= tolerance && Math.Abs(g - c.G) <= tolerance && Math.Abs(b - c.B) <= tolerance);

    private int Count(int x, int y, int w, int h, Func<int, int, int, bool> match)
    {
        var count = 0;
        for (var py = Math.Max(0, y); py < Math.Min(height, y + h); py++)
        {
            for (var px = Math.Max(0, x); px < Math.Min(width, x + w); px++)
            {
                var i = ((py * width) + px) * 4;
                count += match(rgba[i], rgba[i + 1], rgba[i + 2]) ? 1 : 0;
            }
        }

        return count;
    }
}
