using Microsoft.Extensions.Logging;
using Versefold.Platform.Online;
using Versefold.Server;

namespace Versefold.App.Tests.Storage;

/// <summary>The real server on a free loopback port with its own data folder, made the default database.</summary>
internal sealed class RankingServer : IAsyncDisposable
{
    private readonly string _folder;

    private RankingServer(ServerHost host, string folder)
    {
        Host = host;
        _folder = folder;
        Database = TreeDatabase.ConfigureDefault(host.Address);
    }

    public ServerHost Host { get; }

    /// <summary>A client of its own, to look at what the connector wrote.</summary>
    public TreeDatabase Database { get; }

    public static async Task<RankingServer> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("versefold-ranking-").FullName;
        var host = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitEnabled = false,
            MinimumLogLevel = LogLevel.Warning,
        });
        return new RankingServer(host, folder);
    }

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
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still closing; the temporary folder is cleaned by the system.
        }
    }
}
