using StbTrueTypeSharp;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// The game's icon: the result card's seal, a vermilion square with 詠 cut out in paper white, drawn at any size
/// from the poem face. Used for the window's icons and the desktop entry's files.
/// </summary>
public static class SealIcon
{
    /// <summary>The sizes the window offers its window manager and ./play installs.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    private const char Mark = '詠';
    private static readonly (byte R, byte G, byte B) Vermilion = (0xB7, 0x35, 0x2A);
    private static readonly (byte R, byte G, byte B) Paper = (0xF5, 0xEF, 0xE3);

    /// <summary>Straight RGBA pixels, row by row, of the seal at <paramref name="size"/> × <paramref name="size"/>.</summary>
    public static byte[] Rgba(int size, byte[] poemFont)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentNullException.ThrowIfNull(poemFont);
        var coverage = MarkCoverage(size, poemFont);

        // A small margin of transparency, as icons have, and softly rounded corners.
        var margin = Math.Max(1, size / 16);
        var radius = Math.Max(1f, size / 10f);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = SquareCoverage(x, y, margin, size - margin, radius);
                if (inside <= 0f)
                {
                    continue;
                }

                var ink = coverage[(y * size) + x] / 255f;
                var i = ((y * size) + x) * 4;
                pixels[i] = Mix(Vermilion.R, Paper.R, ink);
                pixels[i + 1] = Mix(Vermilion.G, Paper.G, ink);
                pixels[i + 2] = Mix(Vermilion.B, Paper.B, ink);
                pixels[i + 3] = (byte)MathF.Round(inside * 255f);
            }
        }

        return pixels;
    }

    /// <summary>The same pixels as 32-bit ARGB values, the layout of the X window property for icons.</summary>
    public static uint[] Argb(int size, byte[] poemFont)
    {
        var rgba = Rgba(size, poemFont);
        var argb = new uint[size * size];
        for (var p = 0; p < argb.Length; p++)
        {
            argb[p] = ((uint)rgba[(p * 4) + 3] << 24) | ((uint)rgba[p * 4] << 16) | ((uint)rgba[(p * 4) + 1] << 8) | rgba[(p * 4) + 2];
        }

        return argb;
    }

    private static byte Mix(byte from, byte to, float t) => (byte)MathF.Round(from + ((to - from) * t));

    /// <summary>How much of pixel (x, y) lies in the rounded square [lo, hi), 0 to 1.</summary>
    private static float SquareCoverage(int x, int y, int lo, int hi, float radius)
    {
        if (x < lo || y < lo || x >= hi || y >= hi)
        {
            return 0f;
        }

        var cx = Math.Clamp(x + 0.5f, lo + radius, hi - radius);
        var cy = Math.Clamp(y + 0.5f, lo + radius, hi - radius);
        var distance = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
        return Math.Clamp(radius - distance + 0.5f, 0f, 1f);
    }

    /// <summary>The mark's glyph, centred, 0–255 per pixel.</summary>
    private static unsafe byte[] MarkCoverage(int size, byte[] font)
    {
        var coverage = new byte[size * size];
        fixed (byte* data = font)
        {
            var info = new StbTrueType.stbtt_fontinfo();
            if (StbTrueType.stbtt_InitFont(info, data, StbTrueType.stbtt_GetFontOffsetForIndex(data, 0)) == 0)
            {
                return coverage;
            }

            var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size * 0.68f);
            int x0, y0, x1, y1;
            StbTrueType.stbtt_GetCodepointBitmapBox(info, Mark, scale, scale, &x0, &y0, &x1, &y1);
            var w = x1 - x0;
            var h = y1 - y0;
            if (w <= 0 || h <= 0 || w > size || h > size)
            {
                return coverage;
            }

            var glyph = new byte[w * h];
            fixed (byte* g = glyph)
            {
                StbTrueType.stbtt_MakeCodepointBitmap(info, g, w, h, w, scale, scale, Mark);
            }

            var left = (size - w) / 2;
            var top = (size - h) / 2;
            for (var y = 0; y < h; y++)
            {
                Array.Copy(glyph, y * w, coverage, ((top + y) * size) + left, w);
            }
        }

        return coverage;
    }
}
