using Microsoft.Extensions.Logging;
using Versefold.Server;

namespace Versefold.Tests.Shared;

/// <summary>The real server on a free loopback port with a data folder of its own, removed afterwards.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private LoopbackServer(ServerHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public ServerHost Host { get; }

    /// <summary>The server's data folder.</summary>
    public string Folder { get; }

    public Uri Address => Host.Address;

    public static async Task<LoopbackServer> StartAsync(string folderPrefix, bool rateLimit = false, Action<ServerOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitEnabled = rateLimit,
            MinimumLogLevel = LogLevel.Warning,
        };
        configure?.Invoke(options);
        var host = await ServerHost.StartAsync(options);
        return new LoopbackServer(host, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still closing; the temporary folder is cleaned by the system.
        }
    }
}
