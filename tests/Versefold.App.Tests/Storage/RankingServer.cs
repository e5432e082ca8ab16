using Versefold.Platform.Online;
using Versefold.Server;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Storage;

/// <summary>The real server on a free loopback port with its own data folder, made the default database.</summary>
internal sealed class RankingServer : IAsyncDisposable
{
    private readonly LoopbackServer _server;

    private RankingServer(LoopbackServer server)
    {
        _server = server;
        Database = TreeDatabase.ConfigureDefault(server.Address);
    }

    public ServerHost Host => _server.Host;

    /// <summary>A client of its own, to look at what the connector wrote.</summary>
    public TreeDatabase Database { get; }

    public static async Task<RankingServer> StartAsync(Action<ServerOptions>? configure = null) =>
        new(await LoopbackServer.StartAsync("versefold-ranking-", configure: configure));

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
        TreeDatabase.ResetDefault();
        await _server.DisposeAsync();
    }
}
