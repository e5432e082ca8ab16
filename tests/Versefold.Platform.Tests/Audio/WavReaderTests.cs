/*
 * Checks WavReader against small WAV files that Wave puts together in memory, so no sound files
 * are needed on disk. Good files must give the right floats, rate, channels and name. Bad ones
 * must raise InvalidDataException with a message that holds the clip's name and, except for the
 * empty file, the reason.
 */
using System.Buffers.Binary;
using Versefold.Platform.Audio;

namespace Versefold.Platform.Tests.Audio;

public sealed class WavReaderTests
{
    /// <summary>
    /// The divisors 128 and 32768 match the negative peak, so the lowest value reaches -1 while the
    /// highest stays just below 1. In the 8-bit row 128 is silence.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Formats => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F], [-1f, 0f, 32767 / 32768f] },
        { 1, 24, [0x00, 0x00, 0x80, 0x00, 0x00, 0x40], [-1f, 0.5f] },
        { 3, 32, [0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0xC0, 0x7F], [0.5f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void SamplesOfEachFormatBecomeFloats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = WavReader.Read(Wave(format, 1, 8000, bits, data), "x");

        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal("x", clip.Name);
    }

    [Fact]
    public void OtherChunksBeforeTheSamplesAreSkippedAndStereoIsKept()
    {
        // Eight bytes are two frames of two 16-bit channels. The first sample, 16384 / 32768,
        // reads as 0.5.
        var data = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(data, 16384);
        var file = Wave(1, 2, 44100, 16, data, extraChunk: true);

        var clip = WavReader.Read(file, "s");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(0.5f, clip.Samples[0]);
    }

    /// <summary>
    /// The first value is both the test's label and the text expected in the message. Slicing makes
    /// two of the cases: [..^4] leaves 4 of the 8 declared sample bytes, and [..36] keeps the
    /// 12-byte header and the 24-byte fmt chunk but stops before the data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not a RIFF WAVE", "hello world, this is text"u8.ToArray() },
        { "empty", [] },
        { "cut short inside a chunk", Wave(1, 1, 8000, 16, new byte[8])[..^4] },
        { "no data chunk", Wave(1, 1, 8000, 16, new byte[8])[..36] },
        { "5 channels", Wave(1, 5, 8000, 16, new byte[10]) },
        { "format 2 with 4 bits", Wave(2, 1, 8000, 4, new byte[4]) },
        { "sample rate of 0", Wave(1, 1, 0, 16, new byte[4]) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithItsReason(string reason, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(file, "bad"));

        Assert.Contains("'bad'", e.Message);
        if (reason != "empty")
        {
            Assert.Contains(reason, e.Message);
        }
    }

    internal static byte[] Wave(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals go out as raw bytes; a string overload would put a length before the
        // tag.
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The declared length is 3 but four bytes follow, because RIFF pads odd chunks to an
            // even size. A reader that skips only 3 would miss the next tag.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        // The size at offset 4 is known only now. It leaves out the tag and the size field
        // themselves, hence minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
