/*
 * Checks that TrueTypeCheck.Problem returns null for two installed fonts and, for bad input, a
 * message containing an expected phrase. Header and WithTable build tiny big-endian font files in
 * memory, each broken in one way, which Damaged feeds to the theory. The installed fonts are read
 * from fixed paths, so a missing one fails its test with an exception.
 */
using System.Buffers.Binary;
using Versefold.Desktop.Rendering;

namespace Versefold.Desktop.Tests.Rendering;

public sealed class TrueTypeCheckTests
{
    private const string Gothic = "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf";

    [Fact]
    public void The_installed_faces_pass()
    {
        Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes(Gothic)));
        Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes("/usr/share/fonts/opentype/ipaexfont-mincho/ipaexm.ttf")));
    }

    /// <summary>
    /// The first entry has 10 bytes, fewer than the 12-byte header; the 40-table header would need
    /// 12 + 40 * 16 = 652 bytes but has 12. Offset 28 is the end of the WithTable file, so length
    /// 1000 overruns it while length 0 fits and only the missing tables remain to report.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "too short", "not a font"u8.ToArray() },
        { "not a TrueType font", "this is plain text, not a font file"u8.ToArray() },
        { "collection", Header(0x74746366, 0) },
        { "PostScript", Header(0x4F54544F, 0) },
        { "cut short", Header(0x00010000, 40) },
        { "outside the file", WithTable("glyf", offset: 28, length: 1000) },
        { "lacks the tables", WithTable("glyf", offset: 28, length: 0) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_or_foreign_files_are_named_before_the_rasterizer_sees_them(string expected, byte[] file)
    {
        Assert.Contains(expected, TrueTypeCheck.Problem(file), StringComparison.Ordinal);
    }

    [Fact]
    public void A_real_font_cut_in_half_is_refused()
    {
        var font = File.ReadAllBytes(Gothic);

        // The table directory at the front survives the cut, but still describes tables in the
        // lost half.
        Assert.Contains("outside the file", TrueTypeCheck.Problem(font.AsSpan(0, font.Length / 2)), StringComparison.Ordinal);
    }

    private static byte[] Header(uint version, int tables)
    {
        var raw = new byte[12];
        BinaryPrimitives.WriteUInt32BigEndian(raw, version);
        BinaryPrimitives.WriteUInt16BigEndian(raw.AsSpan(4), (ushort)tables);
        return raw;
    }

    /// <summary>
    /// One 16-byte table record follows the 12-byte header: tag at 12, checksum at 16 (left zero),
    /// offset at 20, length at 24.
    /// </summary>
    private static byte[] WithTable(string tag, uint offset, uint length)
    {
        var raw = new byte[28];
        BinaryPrimitives.WriteUInt32BigEndian(raw, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(raw.AsSpan(4), 1);
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(raw, 12);
        BinaryPrimitives.WriteUInt32BigEndian(raw.AsSpan(20), offset);
        BinaryPrimitives.WriteUInt32BigEndian(raw.AsSpan(24), length);
        return raw;
    }
}
