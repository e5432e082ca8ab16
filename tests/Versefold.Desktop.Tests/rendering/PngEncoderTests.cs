/*
 * Checks PngEncoder from the outside: StbImageSharp decodes what it wrote, and a chunk walk
 * recomputes each checksum with a separate CRC routine. Bad arguments must throw and leave the
 * stream empty.
 */
using StbImageSharp;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

/// <summary>The one PNG encoder of captures and shared pictures, read back by an independent decoder.</summary>
public sealed class PngEncoderTests
{
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(4, 7, 5)]
    [InlineData(4, 540, 960)]
    [InlineData(3, 33, 2)]
    public void Pixels_come_back_exactly_from_a_decoder_of_our_own_choosing(int channels, int width, int height)
    {
        var pixels = new byte[width * height * channels];
        // The seed comes from the size, so a failing case repeats with the same bytes.
        new Random(width * 31 + height).NextBytes(pixels);
        using var png = new MemoryStream();

        PngEncoder.Write(png, pixels, width, height, channels);
        // Write leaves the stream open and positioned at its end, so it is rewound before
        // decoding.
        png.Position = 0;
        var image = ImageResult.FromStream(png, channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue);

        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.Equal(pixels, image.Data);
        // The decoder could convert to the requested layout by itself; SourceComp shows which
        // channels the file really stores.
        Assert.Equal(channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, image.SourceComp);
    }

    [Fact]
    public void Each_chunk_carries_the_crc_of_its_type_and_data()
    {
        using var png = new MemoryStream();
        PngEncoder.Write(png, new byte[] { 1, 2, 3, 4 }, 1, 1);
        var bytes = png.ToArray();

        // Skips the 8 bytes of the PNG signature.
        var at = 8;
        var types = new List<string>();
        while (at < bytes.Length)
        {
            // The length is big-endian and counts just the data. A chunk adds 4 bytes each for
            // length, type and checksum, so an empty IEND still takes 12.
            var length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var typeAndData = bytes.AsSpan(at + 4, 4 + length);
            var stored = (uint)((bytes[at + 8 + length] << 24) | (bytes[at + 9 + length] << 16) | (bytes[at + 10 + length] << 8) | bytes[at + 11 + length]);
            Assert.Equal(ReferenceCrc(typeAndData), stored);
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndData[..4]));
            at += 12 + length;
        }

        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused_before_anything_is_written()
    {
        using var png = new MemoryStream();
        // A 2 by 2 picture with the default four channels needs 16 bytes, not 10.
        Assert.Throws<ArgumentException>(() => PngEncoder.Write(png, new byte[10], 2, 2));
        // Here 8 bytes do suit 1 by 2 with four channels, so the refusal is due to the channel
        // count of 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Write(png, new byte[8], 1, 2, channels: 2));
        Assert.Equal(0, png.Length);
    }

    // Bit by bit, as the format defines it, independent of the encoder's table.
    private static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                // The lowest bit goes first, so the register shifts right and takes in the
                // polynomial whenever a 1 drops out.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
