using System.Buffers.Binary;

namespace Versefold.Desktop.Rendering;

/// <summary>
/// Checks a font file's table directory before the rasterizer reads it: the rasterizer trusts
/// offsets in the file and reads outside the buffer on a damaged or foreign file, which ends
/// the process instead of raising an error.
/// </summary>
internal static class TrueTypeCheck
{
    private static readonly string[] s_requiredTables = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    /// <summary>Null when the file is a usable TrueType font; otherwise what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "the file is too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x74746366) // "ttcf"
        {
            return "it is a font collection (.ttc), which cannot be loaded; a .ttf file is needed";
        }

        if (version != 0x00010000 && version != 0x74727565) // 1.0 or "true"
        {
            return version == 0x4F54544F // "OTTO"
                ? "it has PostScript (CFF) outlines; a TrueType .ttf file is needed"
                : "it is not a TrueType font";
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (12 + (tables * 16) > font.Length)
        {
            return "its table directory is cut short";
        }

        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return $"its table {tag} lies outside the file";
            }

            found.Add(tag);
        }

        var missing = s_requiredTables.Where(t => !found.Contains(t)).ToList();
        return missing.Count == 0 ? null : $"it lacks the tables {string.Join(", ", missing)}";
    }
}
