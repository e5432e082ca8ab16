using System.Net;
using System.Net.Sockets;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Ranking;
using Versefold.App.Storage;
using Versefold.App.Tests.Storage;
using Versefold.LyricList;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

/// <summary>
/// A headless game with the real list scenes and the shell's title and dialog, optionally the real
/// ranking server on a loopback port. Frames can be paced to real time so the ten-second time-out
/// means ten seconds for the server too.
/// </summary>
internal sealed class ListsHost : IAsyncDisposable
{
    private TcpListener? _silent;

    private ListsHost(RankingServer? server)
    {
        Server = server;
        Host = new HeadlessHost();
        MobileAds.Set(Host.Engine, new HouseAdClient(Host.Engine));
        RankingSceneBuilder.Register(Host.Engine);
        OwnWorksSceneBuilder.Register(Host.Engine);
        ShellScenes.Register(Host.Engine);
    }

    public HeadlessHost Host { get; }

    public RankingServer? Server { get; }

    public string ActiveScene => Host.Engine.Scenes.ActiveScene.Name;

    /// <summary>A game whose ranking is the real server.</summary>
    public static async Task<ListsHost> WithServerAsync(Action<Versefold.Server.ServerOptions>? configure = null)
    {
        var host = new ListsHost(await RankingServer.StartAsync(configure));
        host.Server!.Serve(host.Host.Engine);
        return host;
    }

    /// <summary>A game whose ranking address refuses connections (nothing listens there).</summary>
    public static ListsHost WithRefusingServer()
    {
        var host = new ListsHost(null);
        var port = FreePort();
        TreeDatabase.ConfigureFor(host.Host.Engine, new Uri($"http://127.0.0.1:{port}/"));
        return host;
    }

    /// <summary>A game whose ranking server takes the connection and never answers.</summary>
    public static ListsHost WithSilentServer()
    {
        var host = new ListsHost(null);
        host._silent = new TcpListener(IPAddress.Loopback, 0);
        host._silent.Start();
        TreeDatabase.ConfigureFor(host.Host.Engine, new Uri($"http://127.0.0.1:{((IPEndPoint)host._silent.LocalEndpoint).Port}/"));
        return host;
    }

    /// <summary>Runs frames at the pace of real time until <paramref name="done"/> holds.</summary>
    public void RunPaced(Func<bool> done, int maxFrames = 900)
    {
        var frames = 0;
        while (!done())
        {
            Assert.True(frames++ < maxFrames, $"the condition did not hold within {maxFrames} paced frames");
            Host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(Host.StepSeconds));
        }
    }

    /// <summary>Loads the ranking screen and waits for its first list.</summary>
    public RankingScene OpenRanking()
    {
        Host.LoadScene(SceneNames.Ranking);
        var scene = Host.Engine.FindFirstObjectOfType<RankingScene>()!;
        // The screen asks for its first list when it starts, in the next frame.
        Host.RunFrame();
        RunPaced(() => !scene.IsConnecting);
        return scene;
    }

    /// <summary>Clicks a control and waits for any fetch it started.</summary>
    public void ClickAndWait(string path)
    {
        Host.Click(path);
        var scene = Host.Engine.FindFirstObjectOfType<RankingScene>();
        if (scene != null)
        {
            RunPaced(() => !scene.IsConnecting);
        }
    }

    public LyricListController List => Host.Engine.FindFirstObjectOfType<LyricListController>()!;

    /// <summary>The ranking cell showing data index <paramref name="index"/>.</summary>
    public RankingCellView RankingCell(int index) => (RankingCellView)List.Scroller!.VisibleCells[index];

    public static string LikeButton(int index) => $"RankingLyric{index}/Card/Face/LikeButton";

    /// <summary>How many ranking reads of <paramref name="mode"/> the store has completed.</summary>
    public int Reads(LyricMode mode) => Host.Log.Messages(LogLevel.Info).Count(m => m == "取得完了:" + mode);

    /// <summary>
    /// Makes this game the one app code outside a frame reaches (its store, its settings): a host made
    /// inside an async factory is not entered in the test's own flow.
    /// </summary>
    public void Enter() => Engine.Current = Host.Engine;

    /// <summary>Writes poems into the real "game.db" of this game.</summary>
    public void StorePoems(params LyricEntity[] poems)
    {
        Enter();
        foreach (var poem in poems)
        {
            Assert.True(LocalDBConnector.I.Insert(poem));
        }
    }

    public async Task<string> SeedAsync(LyricMode mode, string author, string lyric, long like, long date, string author2 = "")
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["author1"] = author,
            ["author2"] = author2,
            ["lyric"] = lyric,
            ["like"] = like,
            ["date"] = date,
        });
        return await Server!.SeedAsync(mode.ToString().ToLowerInvariant(), json);
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        _silent?.Stop();
        _silent?.Dispose();
        if (Server != null)
        {
            await Server.DisposeAsync();
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
