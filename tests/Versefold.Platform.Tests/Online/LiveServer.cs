using Microsoft.Extensions.Logging;
using Versefold.Platform.Online;
using Versefold.Server;

namespace Versefold.Platform.Tests.Online;

/// <summary>The real server on a free loopback port with its own data folder, for one test.</summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly string _folder;

    private LiveServer(ServerHost host, string folder)
    {
        Host = host;
        _folder = folder;
        Database = new TreeDatabase(host.Address);
    }

    public ServerHost Host { get; }

    public TreeDatabase Database { get; }

    public static async Task<LiveServer> StartAsync(bool rateLimit = false)
    {
        var folder = Directory.CreateTempSubdirectory("versefold-tree-").FullName;
        var host = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitEnabled = rateLimit,
            MinimumLogLevel = LogLevel.Warning,
        });
        return new LiveServer(host, folder);
    }

    /// <summary>A valid new record, as the game posts it.</summary>
    public static Dictionary<string, object?> Record(string author, long date, string lyric = "古池や<br>蛙飛び込む<br>水の音") => new()
    {
        ["author1"] = author,
        ["author2"] = "",
        ["lyric"] = lyric,
        ["like"] = 0L,
        ["date"] = date,
    };

    public async ValueTask DisposeAsync()
    {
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
