using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Shell;

/// <summary>
/// With the embedded default, keeps a server on the default address for as long as the game runs: a
/// game that used another game's embedded server starts its own when that game has closed and none
/// answers any more. Kept across scenes; asks every <see cref="CheckSeconds"/> seconds of real time.
/// </summary>
public sealed class EmbeddedServerWatch : Component
{
    /// <summary>Seconds of real time between two looks at the default address.</summary>
    public const float CheckSeconds = 2f;

    private TreeDatabase? _database;
    private string _dataFolder = string.Empty;
    private EngineLog? _log;
    private float _nextCheck;
    private int _checking;

    /// <summary>The address watched; the watch does nothing until it is set.</summary>
    public Uri? Address { get; private set; }

    /// <summary>Looks after the server on <paramref name="address"/>, its store in <paramref name="dataFolder"/>.</summary>
    public void Watch(Uri address, string dataFolder, EngineLog log)
    {
        Address = address;
        _database = new TreeDatabase(address);
        _dataFolder = dataFolder;
        _log = log;
        _nextCheck = SceneObject.Engine.Time.UnscaledTime + CheckSeconds;
    }

    protected override void Update()
    {
        var now = SceneObject.Engine.Time.UnscaledTime;
        if (_database == null || now < _nextCheck || EmbeddedServer.Address != null || Volatile.Read(ref _checking) == 1)
        {
            return;
        }

        _nextCheck = now + CheckSeconds;
        Volatile.Write(ref _checking, 1);
        var folder = _dataFolder;
        var log = _log;
        _ = _database.CheckDependenciesAsync((uri, ct) => EmbeddedServer.StartAsync(uri, folder, log, ct))
            .ContinueWith(_ => Volatile.Write(ref _checking, 0), TaskScheduler.Default);
    }
}
