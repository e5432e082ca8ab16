/*
 * Holds a picture as plain RGBA bytes and converts it from and to PNG. Read walks the chunks of
 * the file, joins the compressed data, and passes it through Inflate and then Unfilter, which
 * undoes the row filters and widens RGB to RGBA. Crop copies a part into a new picture, and Write
 * leaves the encoding to PngEncoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Share;

/// <summary>
/// A picture as RGBA pixels (rows top to bottom), read from and written to PNG: 8-bit RGB or RGBA without
/// interlacing, which is what the game's captures are. Enough to cut a part out of a capture.
/// </summary>
public sealed class PngPicture
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A picture of the given size and pixels (4 bytes a pixel).</summary>
    public PngPicture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // The product is taken as long, so a large size can't wrap round to a small number that
        // happens to match the array.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width} × {height} RGBA pixels.", nameof(rgba));
        }

        Width = width;
        Height = height;
        // The array is kept, not copied: later changes to it by the caller show in the picture.
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Reads a PNG file; throws <see cref="InvalidDataException"/> for anything this reader does not take.</summary>
    public static PngPicture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var data = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, so the
        // shortest takes 12 bytes. Types not handled below are stepped over.
        for (var at = 8; at + 12 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (length < 0 || at + 12 + length > bytes.Length)
            {
                throw new InvalidDataException($"{path}: a chunk runs past the end of the file.");
            }

            var body = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Colour type 2 is RGB and 6 is RGBA; others become 0 and are refused below.
                channels = body[9] switch { 2 => 3, 6 => 4, _ => 0 };
                // The pixel limit also keeps the int sizes in Unfilter in range: at the limit,
                // width × height × 4 is 268,435,456.
                if (body[8] != 8 || channels == 0 || body[12] != 0 || width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
                {
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA pictures without interlacing are read.");
                }
            }
            else if (type == "IDAT")
            {
                // The compressed stream may be split between chunks at any byte, so the bodies are
                // joined before anything is inflated.
                data.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            at += 12 + length;
        }

        // Still 0 when no header chunk was met.
        if (channels == 0)
        {
            throw new InvalidDataException($"{path}: no picture header.");
        }

        return new PngPicture(width, height, Unfilter(Inflate(data.ToArray()), width, height, channels, path));
    }

    /// <summary>The part of the picture inside the rectangle (pixels, origin top-left), clamped to the picture.</summary>
    public PngPicture Crop(int x, int y, int width, int height)
    {
        // The corner is clamped first and the size to what is left of it, so at least one pixel
        // remains. In a picture 100 wide, x 90 and width 30 give columns 90 to 99.
        var left = Math.Clamp(x, 0, Width - 1);
        var top = Math.Clamp(y, 0, Height - 1);
        var w = Math.Clamp(width, 1, Width - left);
        var h = Math.Clamp(height, 1, Height - top);
        var pixels = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
        {
            Buffer.BlockCopy(Rgba, (((top + row) * Width) + left) * 4, pixels, row * w * 4, w * 4);
        }

        return new PngPicture(w, h, pixels);
    }

    /// <summary>Writes the picture as a PNG, beside the target first and then moved in whole.</summary>
    public void Write(string path)
    {
        var temp = path + ".tmp";
        try
        {
            // The inner block closes the file before the move, which could otherwise fail on a
            // file still open.
            using (var file = File.Create(temp))
            {
                WriteTo(file);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // Whatever went wrong, the half-written file goes and the caller still gets the first
            // error; the old target stays as it was.
            File.Delete(temp);
            throw;
        }
    }

    // The one encoder of the game's pictures; a shared picture is worth the smaller file.
    private void WriteTo(Stream output) => PngEncoder.Write(output, Rgba, Width, Height, channels: 4, CompressionLevel.Optimal);

    private static byte[] Inflate(byte[] compressed)
    {
        try
        {
            // The joined data has a zlib header and trailer, which a bare DeflateStream would not
            // take.
            using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
            using var output = new MemoryStream();
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("The picture data is damaged.", e);
        }
    }

    /// <summary>
    /// Each row is one filter byte and then stride bytes, stored as differences from neighbouring
    /// bytes. Rows must be restored from the top down, since a row may build on the finished one
    /// above it.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels, string path)
    {
        var stride = width * channels;
        // An RGB picture 10 wide and 2 high needs (30 + 1) × 2 = 62 bytes; any beyond that are
        // ignored.
        if (raw.Length < (long)(stride + 1) * height)
        {
            throw new InvalidDataException($"{path}: the picture data is shorter than its size.");
        }

        var current = new byte[stride];
        // Starts as zeros, which is what PNG prescribes as the row above the first. The two
        // buffers swap after each row.
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            var filter = raw[row * (stride + 1)];
            Array.Copy(raw, (row * (stride + 1)) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, already restored because current is
                // worked on in place; 0 for the first pixel.
                int left = i >= channels ? current[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // Sums wrap at 256, as the format requires: 200 + 100 gives 44. The average is
                // taken in int, so left + up itself doesn't wrap.
                current[i] = filter switch
                {
                    0 => current[i],
                    1 => (byte)(current[i] + left),
                    2 => (byte)(current[i] + up),
                    3 => (byte)(current[i] + ((left + up) / 2)),
                    4 => (byte)(current[i] + Paeth(left, up, upLeft)),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                };
            }

            for (var px = 0; px < width; px++)
            {
                var to = ((row * width) + px) * 4;
                var from = px * channels;
                rgba[to] = current[from];
                rgba[to + 1] = current[from + 1];
                rgba[to + 2] = current[from + 2];
                // RGB has no alpha, so the pixel is made opaque.
                rgba[to + 3] = channels == 4 ? current[from + 3] : (byte)255;
            }

            (previous, current) = (current, previous);
        }

        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. For 10, 20 and 12 that is 18, so b wins with a
    /// distance of 2. Ties go to a, then b; another order would decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
