/*
 * Follows a server through its start, its error answers and its stop. The tests check that it
 * binds a free port, that a failed start lets go of the data file, that failures reach the client
 * as an error body, and that stopping ends the listening. Most go through TestServer; the
 * taken-port test calls ServerHost directly, because it needs to choose the port and reuse the
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

public sealed class ServerHostTests
{
    [Fact]
    public async Task PortZeroBindsAFreeLoopbackPort()
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(IPAddress.Loopback.ToString(), server.Host.Address.Host);
        Assert.NotEqual(0, server.Host.Address.Port);
        Assert.True(File.Exists(Path.Combine(server.Folder.Path, "ranking.db")));
    }

    [Fact]
    public async Task ATakenPortFailsTheStartAndReleasesTheFile()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port is known only after Start, and the listener keeps it occupied until the test
        // ends.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var folder = new TempFolder();
        var options = new ServerOptions { Urls = $"http://127.0.0.1:{port}", DataDirectory = folder.Path, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None };

        // ThrowsAnyAsync also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => ServerHost.StartAsync(options));

        // The store was closed: a second server can open the same file.
        options.Urls = "http://127.0.0.1:0";
        await using var second = await ServerHost.StartAsync(options);
        Assert.NotEqual(port, second.Address.Port);
    }

    [Fact]
    public async Task UnknownEndpointsAndStoreFailuresAnswerAnErrorBody()
    {
        await using var server = await TestServer.StartAsync(o => o.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None);
        using (var unknown = await server.Client.GetAsync("/nothing/here"))
        {
            await ErrorAssert.RefusedAsync(unknown, 404, "no such endpoint");
        }

        // Closing the store under the running host makes the next write fail inside the server,
        // which is how the test provokes a 500.
        server.Host.Store.Dispose();
        using var failed = await server.PutAsync($"ranking/solo/{TestServer.NewKey()}", TestServer.Record());
        await ErrorAssert.RefusedAsync(failed, 500, "failed to handle the request");
    }

    [Fact]
    public async Task StopEndsListening()
    {
        var server = await TestServer.StartAsync();
        // Read before the stop, because the test needs it afterwards to try the dead port.
        var address = server.Host.Address;
        await server.Host.StopAsync();
        await server.Host.StopAsync(); // a second stop is harmless

        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
        // The exact type matters: a request that merely timed out would throw
        // TaskCanceledException and fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("/health"));
        await server.DisposeAsync();
    }
}
