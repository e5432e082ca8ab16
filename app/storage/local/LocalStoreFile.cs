using LiteDB;

namespace Versefold.App.Storage.Local;

/// <summary>
/// One store file, opened for a single piece of work and closed again.
/// Opened in LiteDB's shared mode: two games on one data folder then take turns on the file
/// instead of both holding it open and losing each other's inserts.
/// </summary>
public sealed class LocalStoreFile
{
    private readonly ConnectionString _connection;

    /// <summary>A store file at <paramref name="path"/>; nothing is opened yet.</summary>
    public LocalStoreFile(string path)
    {
        Path = path;
        // The object form keeps a path with ';' or '=' in it a path, not a list of settings.
        _connection = new ConnectionString
        {
            Filename = path,
            Connection = ConnectionType.Shared,
        };
    }

    /// <summary>Where the file lives.</summary>
    public string Path { get; }

    /// <summary>Opens the file, runs <paramref name="work"/> and closes the file, also when the work fails. Failures are thrown.</summary>
    public TResult Use<TResult>(Func<LiteDatabase, TResult> work)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        using var fileLock = StoreFileLock.Acquire(Path);
        string? damage = StoreFileCheck.FindDamage(Path);
        if (damage is not null)
        {
            throw new StoreDamagedException(Path, damage);
        }

        using var database = new LiteDatabase(_connection, LocalStoreMapper.Instance);
        return work(database);
    }
}
