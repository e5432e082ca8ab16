using System.Text;
using LiteDB;

namespace Versefold.App.Storage.Local;

/// <summary>
/// Tells a damaged store file from a usable one before the database opens it for writing.
/// LiteDB takes a non-empty file shorter than one page for a new database and overwrites it,
/// even for a read; a file with damaged pages it reads with errors but still writes into, and a
/// truncated one it shrinks or rewrites the header of. So the file is first checked by its shape,
/// then opened read-only and read whole: only a store that passes both is opened for writing.
/// </summary>
public static class StoreFileCheck
{
    /// <summary>Size of a LiteDB page; a valid file holds at least its header page.</summary>
    public const int PageSize = 8192;

    private const int SignatureOffset = 32;
    private const int VersionOffset = 59;
    private const byte FileVersion = 8;
    private static readonly byte[] s_signature = Encoding.ASCII.GetBytes("** This is a LiteDB file **");

    /// <summary>
    /// Null when the file is missing, empty (LiteDB starts it anew) or sound; else why it is damaged.
    /// Without <paramref name="readWhole"/>, only the file's shape and header are checked.
    /// </summary>
    public static string? FindDamage(string path, bool readWhole = true)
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

        if (length % PageSize != 0)
        {
            return $"The store file {path} is damaged: {length} bytes, not a whole number of pages.";
        }

        var header = new byte[VersionOffset + 1];
        stream.ReadExactly(header);
        bool signed = header.AsSpan(SignatureOffset, s_signature.Length).SequenceEqual(s_signature);
        if (!signed || header[VersionOffset] != FileVersion)
        {
            return $"The store file {path} is damaged: it has no valid header.";
        }

        stream.Dispose();
        return readWhole ? FindUnreadable(path) : null;
    }

    // Read-only: nothing LiteDB does here can change the file, whatever state it is in.
    private static string? FindUnreadable(string path)
    {
        try
        {
            var readOnly = new ConnectionString { Filename = path, Connection = ConnectionType.Direct, ReadOnly = true };
            using var database = new LiteDatabase(readOnly, LocalStoreMapper.Instance);
            foreach (string name in database.GetCollectionNames().ToList())
            {
                var collection = database.GetCollection(name);
                long read = collection.FindAll().LongCount();
                if (read != collection.LongCount())
                {
                    return $"The store file {path} is damaged: the collection {name} holds {read} readable records of {collection.LongCount()}.";
                }
            }

            return null;
        }
        catch (Exception e) when (e is LiteException or IOException or InvalidCastException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException or NullReferenceException)
        {
            return $"The store file {path} is damaged: {StoreErrorText.Of(e)}";
        }
    }
}
