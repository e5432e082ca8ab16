using LiteDB;

namespace Versefold.App.Storage.Local;

/// <summary>
/// One store file, opened for each piece of work and closed again, and checked for damage before it
/// is opened for writing (<see cref="StoreFileCheck"/>).
/// Opened in LiteDB's shared mode: two games on one data folder then take turns on the file
/// instead of both holding it open and losing each other's inserts.
/// </summary>
public sealed class LocalStoreFile
{
    private readonly ConnectionString _connection;
    private (long Length, DateTime Written)? _knownSound;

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
        // A file just as this object left it after sound work needs no second full read; any other change does.
        bool unchanged = _knownSound is not null && _knownSound == Stamp(Path);
        string? damage = StoreFileCheck.FindDamage(Path, readWhole: !unchanged);
        if (damage is not null)
        {
            _knownSound = null;
            throw new StoreDamagedException(Path, damage);
        }

        TResult result;
        try
        {
            using var database = new LiteDatabase(_connection, LocalStoreMapper.Instance);
            result = work(database);
        }
        catch
        {
            _knownSound = null;
            throw;
        }

        _knownSound = Stamp(Path);
        return result;
    }

    private static (long Length, DateTime Written)? Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : null;
    }
}
