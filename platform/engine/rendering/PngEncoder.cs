using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Versefold.Platform.Core.Rendering;

/// <summary>
/// Writes 8-bit RGB or RGBA pixels (rows top to bottom, unfiltered, fast deflate unless asked otherwise) as a PNG: the
/// format of screen captures and shared pictures. One buffer per thread is reused across captures.
/// </summary>
public static class PngEncoder
{
    [ThreadStatic]
    private static MemoryStream? t_compressed;

    /// <summary>Writes <paramref name="pixels"/> of <paramref name="channels"/> bytes each (3: RGB, 4: RGBA).</summary>
    public static void Write(Stream output, ReadOnlySpan<byte> pixels, int width, int height, int channels = 4, CompressionLevel compression = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A PNG here is RGB (3) or RGBA (4).");
        }

        var stride = width * channels;
        if (pixels.Length != stride * height)
        {
            throw new ArgumentException("The pixels do not match the size.", nameof(pixels));
        }

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(channels == 4 ? 6 : 2); // RGBA or RGB
        header[10] = header[11] = header[12] = 0;

        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(output, "IHDR"u8, header);

        var compressed = t_compressed ??= new MemoryStream();
        compressed.SetLength(0);
        using (var z = new ZLibStream(compressed, compression, leaveOpen: true))
        {
            Span<byte> noFilter = [0];
            for (var y = 0; y < height; y++)
            {
                z.Write(noFilter);
                z.Write(pixels.Slice(y * stride, stride));
            }
        }

        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>Writes a one-colour RGB picture to <paramref name="path"/>, whole or not at all (a temporary file moved into place).</summary>
    public static void WriteSolid(string path, int width, int height, byte r, byte g, byte b)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var pixels = new byte[width * height * 3];
        for (var i = 0; i < pixels.Length; i += 3)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
        }

        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            Write(file, pixels, width, height, channels: 3);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // A chunk's CRC-32 covers its type and its data.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
