using Versefold.Platform.Online;
using Versefold.Server;
using Versefold.Tests.Shared;

namespace Versefold.Platform.Tests.Online;

/// <summary>The real server on a free loopback port with its own data folder, for one test.</summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;

    private LiveServer(LoopbackServer server)
    {
        _server = server;
        Database = new TreeDatabase(server.Address);
    }

    public ServerHost Host => _server.Host;

    public TreeDatabase Database { get; }

    public static async Task<LiveServer> StartAsync(bool rateLimit = false) =>
        new(await LoopbackServer.StartAsync("versefold-tree-", rateLimit));

    /// <summary>A valid new record, as the game posts it.</summary>
    public static Dictionary<string, object?> Record(string author, long date, string lyric = "古池や<br>蛙飛び込む<br>水の音") => new()
    {
        ["author1"] = author,
        ["author2"] = "",
        ["lyric"] = lyric,
        ["like"] = 0L,
        ["date"] = date,
    };

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
