using System.Net;
using Versefold.Platform.Core;
using Versefold.Server;

namespace Versefold.App.Shell;

/// <summary>
/// The ranking server run inside the game when no server is configured and none answers on the default
/// address: a second game window on the machine then finds this one's server. Stopped when the game exits.
/// </summary>
public static class EmbeddedServer
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static ServerHost? s_host;

    /// <summary>The running server's address; null when none runs in this process.</summary>
    public static Uri? Address => Volatile.Read(ref s_host)?.Address;

    /// <summary>Starts the server on <paramref name="address"/> (a loopback address only), its store in <paramref name="dataFolder"/>.</summary>
    public static async Task StartAsync(Uri address, string dataFolder, EngineLog? log, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IsLoopback(address))
        {
            // The game never opens a port to the network by itself.
            throw new InvalidOperationException($"the embedded server listens on loopback only, not on {address.Host}");
        }

        await Gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (s_host != null)
            {
                return;
            }

            var options = new ServerOptions
            {
                Urls = address.GetLeftPart(UriPartial.Authority),
                DataDirectory = dataFolder,
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            };
            var host = await ServerHost.StartAsync(options, ct).ConfigureAwait(false);
            Volatile.Write(ref s_host, host);
            log?.Info($"[Shell]embedded server started at {host.Address}");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Another game may have taken the port a moment earlier: the health check that follows finds its server.
            log?.Warning($"[Shell]embedded server did not start: {e.GetBaseException().Message}");
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>Stops the server if this process started one.</summary>
    public static async Task StopAsync()
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var host = s_host;
            Volatile.Write(ref s_host, null);
            if (host != null)
            {
                await host.StopAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            Gate.Release();
        }
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));
}
