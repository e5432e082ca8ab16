using System.Text;

namespace Versefold.App.Storage.Local;

/// <summary>
/// Tells a damaged store file from a usable one before the database opens it.
/// LiteDB takes a non-empty file shorter than one page for a new database and overwrites it,
/// even for a read, so the poems in a truncated file would be lost without any error.
/// </summary>
public static class StoreFileCheck
{
    /// <summary>Size of a LiteDB page; a valid file holds at least its header page.</summary>
    public const int PageSize = 8192;

    private const int SignatureOffset = 32;
    private const int VersionOffset = 59;
    private const byte FileVersion = 8;
    private static readonly byte[] s_signature = Encoding.ASCII.GetBytes("** This is a LiteDB file **");

    /// <summary>Null when the file is missing, empty (LiteDB starts it anew) or has a valid header; else why it is damaged.</summary>
    public static string? FindDamage(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = stream.Length;
        if (length == 0)
        {
            return null;
        }

        if (length < PageSize)
        {
            return $"The store file {path} is damaged: {length} bytes, shorter than its header page.";
        }

        var header = new byte[VersionOffset + 1];
        stream.ReadExactly(header);
        bool signed = header.AsSpan(SignatureOffset, s_signature.Length).SequenceEqual(s_signature);
        if (!signed || header[VersionOffset] != FileVersion)
        {
            return $"The store file {path} is damaged: it has no valid header.";
        }

        return null;
    }
}
