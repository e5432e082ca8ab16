using Versefold.Platform.Online;
using Versefold.Server;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Storage;

/// <summary>The real server on a free loopback port with its own data folder; a game uses it once served.</summary>
internal sealed class RankingServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;

    private RankingServer(LoopbackServer server)
    {
        _server = server;
        Database = new TreeDatabase(server.Address);
    }

    public ServerHost Host => _server.Host;

    /// <summary>A client of its own, to look at what the connector wrote.</summary>
    public TreeDatabase Database { get; }

    public static async Task<RankingServer> StartAsync(Action<ServerOptions>? configure = null) =>
        new(await LoopbackServer.StartAsync("versefold-ranking-", configure: configure));

    /// <summary>Starts a server and makes it the ranking of <paramref name="engine"/>'s game.</summary>
    public static async Task<RankingServer> StartAsync(Versefold.Platform.Core.Engine engine, Action<ServerOptions>? configure = null)
    {
        var server = await StartAsync(configure);
        server.Serve(engine);
        return server;
    }

    /// <summary>Makes this server the ranking of <paramref name="engine"/>'s game (and of no other).</summary>
    public void Serve(Versefold.Platform.Core.Engine engine) => TreeDatabase.ConfigureFor(engine, Host.Address);

    /// <summary>Stores a record as given, past the rules, under a new generated key; returns the key.</summary>
    public async Task<string> SeedAsync(string table, string json)
    {
        var key = Database.GetReference("ranking/" + table).Push().Key!;
        await Host.Store.ImportRecordAsync(table, key, json);
        return key;
    }

    public async Task<DataSnapshot> ReadAsync(string table, string key) =>
        await Database.GetReference("ranking/" + table).Child(key).GetValueAsync();

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
    }
}
