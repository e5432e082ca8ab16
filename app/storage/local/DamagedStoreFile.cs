using System.Globalization;

namespace Versefold.App.Storage.Local;

/// <summary>Keeps a damaged store file aside under a dated name, so a new store can start where it was.</summary>
public static class DamagedStoreFile
{
    /// <summary>
    /// Renames the store file (and LiteDB's log beside it, if any) to "{name}.damaged-{yyyyMMdd-HHmmss}";
    /// the bytes stay as they were. Returns the new path, or null when the file is gone or no longer damaged
    /// (another game may have started a new store meanwhile).
    /// </summary>
    public static string? SetAside(string path, DateTime now)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        using var fileLock = StoreFileLock.Acquire(path);
        if (!File.Exists(path) || StoreFileCheck.FindDamage(path) is null)
        {
            return null;
        }

        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FreeName($"{path}.damaged-{stamp}");
        File.Move(path, aside);
        string log = LogPath(path);
        if (File.Exists(log))
        {
            File.Move(log, FreeName($"{log}.damaged-{stamp}"));
        }

        return aside;
    }

    /// <summary>LiteDB's log file of a store: "game-log.db" beside "game.db".</summary>
    public static string LogPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-log" + Path.GetExtension(path));

    private static string FreeName(string wanted)
    {
        string name = wanted;
        for (int i = 2; File.Exists(name); i++)
        {
            name = $"{wanted}-{i}";
        }

        return name;
    }
}
