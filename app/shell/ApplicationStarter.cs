using System.Collections;
using Versefold.App.Ads;
using Versefold.App.Storage;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Shell;

/// <summary>
/// The entry component of the first scene. Its start routine fixes the frame rate, starts the ad client,
/// checks the ranking server (at most 5 seconds of frame time) and then initializes the online ranking store.
/// </summary>
public sealed class ApplicationStarter : Component
{
    /// <summary>Frame rate the game runs at.</summary>
    public const int FrameRate = 60;

    /// <summary>Seconds of frame time the start routine waits for the dependency check.</summary>
    public const float DependencyTimeOut = 5.0f;

    // Raised by the check's completion, which may run on a worker thread.
    private int _dependencyCheckDone;
    private bool _remoteInitialized;

    /// <summary>
    /// The dependency check of <paramref name="engine"/>'s game: the ranking server's health and protocol, starting the
    /// embedded server when the default address has none, unless the game was given another by <see cref="UseDependencyCheck"/>.
    /// </summary>
    public static Func<Engine, Task<DependencyStatus>> DependencyCheckOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Find<DependencyCheckChoice>()?.Check ?? DefaultDependencyCheck;
    }

    /// <summary>Gives one game a check of its own (so that a check that never answers can be stepped frame by frame).</summary>
    public static void UseDependencyCheck(Engine engine, Func<Engine, Task<DependencyStatus>> check)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(check);
        engine.Services.GetOrAdd(static () => new DependencyCheckChoice()).Check = check;
    }

    /// <summary>True once the check has answered.</summary>
    public bool DependencyCheckDone => Volatile.Read(ref _dependencyCheckDone) == 1;

    /// <summary>The check a game has unless given another.</summary>
    public static Task<DependencyStatus> DefaultDependencyCheck(Engine engine)
    {
        var address = ResolveAddress(engine);
        var database = new TreeDatabase(address.Uri);
        var dataFolder = engine.Paths.PersistentDataPath;
        return address.IsDefault
            ? database.CheckDependenciesAsync((uri, ct) => EmbeddedServer.StartAsync(uri, dataFolder, engine.Log, ct))
            : database.CheckDependenciesAsync();
    }

    protected override void Start()
    {
        StartRoutine(StartUp());
        WatchEmbeddedServer(SceneObject.Engine);
    }

    protected override void OnDestroy()
    {
        if (_remoteInitialized)
        {
            return;
        }

        // Left before the wait ended: the ranking store still gets its address before the next scene's first frame.
        _remoteInitialized = true;
        SceneObject.Engine.RunOnMainThread(() => RemoteDBConnector.I.Initialize());
    }

    private IEnumerator StartUp()
    {
        var engine = SceneObject.Engine;
        engine.TargetFrameRate = FrameRate;
        PlayerIdentity.Ensure(engine.Settings);

        MobileAds.For(engine).Initialize(AdIdentifiers.AppId);

        var log = engine.Log;
        Task<DependencyStatus> check;
        try
        {
            check = DependencyCheckOf(engine)(engine);
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }

        check.ContinueWith(done => OnDependencyChecked(done, log), TaskScheduler.Default);

        var timeOut = DependencyTimeOut;
        var waited = 0f;
        while (!DependencyCheckDone && timeOut > waited)
        {
            waited += Time.DeltaTime;
            yield return null;
        }

        _remoteInitialized = true;
        RemoteDBConnector.I.Initialize();
    }

    /// <summary>With the embedded default, a kept watch starts a server of our own whenever none answers any more.</summary>
    private static void WatchEmbeddedServer(Engine engine)
    {
        // A check replaced by a test decides about servers itself.
        var address = ResolveAddress(engine);
        if (!address.IsDefault || DependencyCheckOf(engine) != DefaultDependencyCheck || engine.FindFirstObjectOfType<EmbeddedServerWatch>() != null)
        {
            return;
        }

        var watch = new SceneObject(engine, nameof(EmbeddedServerWatch));
        engine.Scenes.Keep(watch);
        watch.AddComponent<EmbeddedServerWatch>().Watch(address.Uri, engine.Paths.PersistentDataPath, engine.Log);
    }

    // May run on a worker thread: it only logs and raises the flag.
    private void OnDependencyChecked(Task<DependencyStatus> check, EngineLog log)
    {
        if (check.IsCompletedSuccessfully)
        {
            var status = check.Result;
            if (status == DependencyStatus.Available)
            {
                log.Info("[Shell]tree database dependencies resolved");
            }
            else
            {
                log.Error($"[Shell]could not resolve tree database dependencies: {status} ({(int)status})");
            }
        }
        else
        {
            var reason = check.Exception?.GetBaseException().Message ?? "cancelled";
            log.Error($"[Shell]could not resolve tree database dependencies: {reason}");
        }

        Volatile.Write(ref _dependencyCheckDone, 1);
    }

    private static ServerAddress ResolveAddress(Engine engine) =>
        ServerAddress.Resolve(key => engine.Settings.HasKey(key) ? engine.Settings.GetString(key, string.Empty) : null);

    private sealed class DependencyCheckChoice
    {
        public Func<Engine, Task<DependencyStatus>>? Check { get; set; }
    }
}
