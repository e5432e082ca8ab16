/*
 * Builds a PNG byte by byte, with no image library. Write puts out the signature and header,
 * compresses the pixel rows in memory, and passes each block to Chunk, which frames it with its
 * length and a checksum from Crc. The chunks must go out in the order IHDR, IDAT, IEND.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Versefold.Desktop.Tests.Support;

/// <summary>Writes a one-colour RGB PNG.</summary>
internal static class SolidPng
{
    public static void Write(string path, int width, int height, byte r, byte g, byte b)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);

        using var pixels = new MemoryStream();
        // Disposing the zlib stream writes its last block and trailer, so the buffer may be read
        // only after this block ends. The raw size is height × (1 + 3 × width): 2 × 2 pixels make
        // 14 bytes.
        using (var z = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                for (var x = 0; x < width; x++)
                {
                    z.Write(new[] { r, g, b });
                }
            }
        }

        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(typeBytes);
        output.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typeBytes, data));
        output.Write(crc);
    }

    /// <summary>
    /// CRC-32 taken bit by bit over type and data as one run; the length field is left out, as PNG
    /// requires.
    /// </summary>
    private static uint Crc(byte[] type, byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var part in new[] { type, data })
        {
            foreach (var v in part)
            {
                c ^= v;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }
            }
        }

        return c ^ 0xFFFFFFFFu;
    }
}
