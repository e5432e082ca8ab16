using Microsoft.Data.Sqlite;

namespace Versefold.Server.Storage;

/// <summary>
/// The checks that keep a damaged or lost ranking file from being served, or silently replaced by an empty
/// one: a note beside the file says one was made here, a new file appears whole or not at all, and a file is
/// checked before it is served.
/// </summary>
internal static class RankingFile
{
    /// <summary>The note beside the file, written once the file exists.</summary>
    public static string NotePath(string databasePath) => databasePath + ".created";

    /// <summary>SQLite's error codes for a file that is not sound.</summary>
    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    /// <summary>SQLITE_FULL: the disk (or the file's quota) has no room.</summary>
    public static bool IsDiskFull(SqliteException e) => e.SqliteErrorCode == 13;

    /// <summary>
    /// Refuses a file that should be there but is not, or is empty; makes a new one when none was ever made here.
    /// </summary>
    public static void EnsureExpected(string databasePath, Action<SqliteConnection> createSchema)
    {
        var file = new FileInfo(databasePath);
        if (file.Exists && file.Length == 0)
        {
            throw new IOException(
                $"the ranking file {databasePath} is empty (0 bytes): it was cut off or damaged. Restore it from a copy, " +
                "or move it away (and its -wal file) to start an empty ranking");
        }

        if (file.Exists)
        {
            return;
        }

        var note = NotePath(databasePath);
        if (File.Exists(note) || File.Exists(databasePath + "-wal"))
        {
            throw new IOException(
                $"the ranking file {databasePath} is missing, though one was made in this folder ({Path.GetFileName(note)} is there). " +
                $"Restore it from a copy, or delete {note} to start an empty ranking");
        }

        Create(databasePath, createSchema);
    }

    /// <summary>SQLite's quick_check of the whole file: null when it is sound, else what is wrong.</summary>
    public static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(5);";
        var findings = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            findings.Add(reader.GetString(0));
        }

        return findings is ["ok"] ? null : string.Join("; ", findings);
    }

    /// <summary>Writes the note once the file is known sound (an older folder gains it on its next start).</summary>
    public static void WriteNote(string databasePath)
    {
        var note = NotePath(databasePath);
        if (!File.Exists(note))
        {
            File.WriteAllText(note,
                $"This folder holds the ranking file {Path.GetFileName(databasePath)}. While this note is here, the server refuses to start " +
                "without the file instead of starting an empty ranking. Delete the note only to start anew.\n");
        }
    }

    // Made under another name and moved into place, so a crash never leaves an empty or half-made file.
    private static void Create(string databasePath, Action<SqliteConnection> createSchema)
    {
        var making = databasePath + ".new";
        foreach (var leftover in new[] { making, making + "-wal", making + "-shm", making + "-journal" })
        {
            File.Delete(leftover);
        }

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = making,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        using (var connection = new SqliteConnection(connectionString))
        {
            connection.Open();
            createSchema(connection);
        }

        using (var handle = File.OpenHandle(making, FileMode.Open, FileAccess.ReadWrite))
        {
            RandomAccess.FlushToDisk(handle);
        }

        File.Move(making, databasePath);
    }
}
