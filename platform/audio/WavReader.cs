/*
 * Turns the bytes of a WAVE file into an AudioClip of float samples, with the channels interleaved
 * as they lie in the file. ReadFile checks the size on disk, loads the bytes and passes them to
 * Read, which walks the chunks, remembers the format fields and hands the body of the first data
 * chunk to Decode. Decode refuses formats it can't convert, then scales each sample. No state is
 * kept between calls, and nothing after that data chunk is looked at.
 */
using System.Buffers.Binary;

namespace Versefold.Platform.Audio;

/// <summary>
/// Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo.
/// A file that is not such a WAVE, is cut short or is larger than <see cref="MaxBytes"/> is refused
/// with an <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class WavReader
{
    /// <summary>Largest file read (64 MiB): a few minutes of CD-quality stereo.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip ReadFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var info = new FileInfo(path);
        // The size is checked before loading, so an oversized file is never brought into memory. A
        // missing file passes this test and fails in ReadAllBytes with its own exception.
        if (info.Exists && info.Length > MaxBytes)
        {
            throw new InvalidDataException($"'{path}' is larger than {MaxBytes / (1024 * 1024)} MiB.");
        }

        var bytes = File.ReadAllBytes(path);
        return Read(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length > MaxBytes)
        {
            throw new InvalidDataException($"'{name}' is larger than {MaxBytes / (1024 * 1024)} MiB.");
        }

        // The 12-byte header is "RIFF", a 4-byte size and "WAVE". That size is not compared with
        // the real length; the chunk walk relies on the span's length instead.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a RIFF WAVE file.");
        }

        ushort format = 0;
        ushort channels = 0;
        var sampleRate = 0;
        ushort bits = 0;
        var haveFormat = false;
        var offset = 12;
        // A chunk needs 8 bytes for its id and size, so a shorter tail ends the walk and leads to
        // the "no data chunk" error.
        while (offset + 8 <= file.Length)
        {
            var id = file.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(offset + 4, 4));
            var body = offset + 8;
            // The loop condition keeps body within the file, so the subtraction can't go negative.
            // Comparing as unsigned also refuses sizes above int.MaxValue, which makes the casts
            // to int below lossless.
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"'{name}' is cut short inside a chunk.");
            }

            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"'{name}' has a format chunk that is too short.");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The sub-format code takes bytes 24 and 25, hence the 26. A shorter extensible
                // chunk keeps the code 0xFFFE, which Decode then refuses.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}' has its samples before its format.");
                }

                return Decode(chunk, name, format, channels, sampleRate, bits);
            }

            // Chunks are padded to an even size.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException($"'{name}' has no samples (no data chunk).");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, string name, ushort format, ushort channels, int sampleRate, ushort bits)
    {
        // This also rules out zero channels, which would make the frame division below divide by
        // zero.
        if (channels is not (1 or 2))
        {
            throw new InvalidDataException($"'{name}' has {channels} channels; only mono and stereo are played.");
        }

        if (sampleRate < 1000 || sampleRate > 384000)
        {
            throw new InvalidDataException($"'{name}' has a sample rate of {sampleRate} Hz.");
        }

        var isFloat = format == FormatFloat && bits == 32;
        var isPcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        if (!isFloat && !isPcm)
        {
            throw new InvalidDataException($"'{name}' is in WAVE format {format} with {bits} bits, which is not read.");
        }

        var width = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, so 4 samples, and the last 2 bytes are ignored.
        var frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. For 24
            // bits, the shift up and back down copies the sign bit: bytes FF FF FF give
            // 0x00FFFFFF, then -1.
            samples[i] = isFloat
                ? Finite(BinaryPrimitives.ReadSingleLittleEndian(s))
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }

        return AudioClip.Wrap(name, sampleRate, channels, samples);
    }

    /// <summary>
    /// NaN and infinities become silence and 1.5 becomes 1. Only float input needs this, since the
    /// PCM divisions already stay within -1 to 1.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
