using Versefold.Desktop.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

/// <summary>The window's icon is the seal: a vermilion square with its mark in paper white, at every size offered.</summary>
public sealed class SealIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void Each_size_is_a_vermilion_square_with_the_mark_on_a_clear_margin(int size)
    {
        var face = File.ReadAllBytes(FontLocator.FromEnvironment().Locate(Platform.Core.Rendering.FontFace.Poem));
        var pixels = SealIcon.Rgba(size, face);
        Assert.Equal(size * size * 4, pixels.Length);

        (byte R, byte G, byte B, byte A) At(int x, int y) { var i = ((y * size) + x) * 4; return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]); }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal((0xB7, 0x35, 0x2A, 255), At(size / 2, (size / 16) + 1 + (size / 40)));
        var paper = 0;
        for (var p = 0; p < size * size; p++)
        {
            paper += pixels[p * 4] > 0xE0 && pixels[(p * 4) + 3] == 255 ? 1 : 0;
        }

        // The mark's strokes: a good share of the square, not none and not all.
        Assert.InRange(paper, size * size / 40, size * size / 2);
    }

    [Fact]
    public void The_property_layout_is_alpha_red_green_blue()
    {
        var face = File.ReadAllBytes(FontLocator.FromEnvironment().Locate(Platform.Core.Rendering.FontFace.Poem));
        var argb = SealIcon.Argb(32, face);
        Assert.Equal(0xFFB7352Au, argb[(3 * 32) + 16]);
        Assert.Equal(0u, argb[0] >> 24);
    }
}
