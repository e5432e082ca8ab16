/*
 * Tests that the server survives more connections than it can hold. One test floods a separate
 * server process, started with a lowered open-file limit, with idle sockets and watches its health
 * and memory. Another opens twenty connections to a TestServer limited to three and counts those
 * closed. The last checks how the default connection limit is derived from the open-file limit.
 */
using System.Net.Sockets;
using Versefold.Server.Hosting;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

public sealed class ConnectionFloodTests
{
    // Lower when this process may not open enough sockets for the flood itself.
    private static readonly int FileLimit = (int)Math.Min(2000, ((ConnectionLimit.ReadOpenFileLimit() ?? 4096) / 2) - 100);

    [Fact]
    public async Task IdleConnectionsPastTheFileLimitNeitherStopNorCrashTheServer()
    {
        using var folder = new TempFolder();
        // The process gets the same FileLimit that sizes the flood. If the test may open 1024
        // files, that is 1024 / 2 - 100 = 412, and the flood of 512 sockets still fits in the
        // test's own allowance.
        using var server = await ServerProcess.StartAsync(folder.Path, openFileLimit: FileLimit);
        // One connection opened before the flood must keep being served through it.
        using var kept = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = server.Address,
            Timeout = TimeSpan.FromSeconds(10),
        };
        // This request opens the kept connection, so it has to come before the flood. The handler
        // allows one connection and holds it idle for five minutes, so the later health check
        // reuses it.
        Assert.True((await kept.GetAsync("/health")).IsSuccessStatusCode);
        var before = server.ResidentBytes();

        var idle = new List<Socket>();
        try
        {
            // One deadline covers all the connects together. Running out of it is not caught
            // below, so a stalled flood fails the test.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            for (var i = 0; i < FileLimit + 100; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so that a socket whose connect fails is disposed as
                // well.
                idle.Add(socket);
                try
                {
                    await socket.ConnectAsync(server.Address.Host, server.Address.Port, deadline.Token);
                }
                catch (SocketException)
                {
                    // The backlog may refuse some: the flood only needs to pass the limit.
                }
            }

            // Past the point where the old server stopped accepting and began to climb in memory.
            await Task.Delay(TimeSpan.FromSeconds(5));

            Assert.False(server.HasExited, "the server ended under the flood");
            using var health = await kept.GetAsync("/health");
            Assert.True(health.IsSuccessStatusCode);
            var after = server.ResidentBytes();
            // 100L << 20 is 100 MB in bytes; the shift by 20 in the message turns bytes into MB.
            Assert.True(after < before + (100L << 20), $"resident memory went from {before >> 20} MB to {after >> 20} MB");
        }
        finally
        {
            foreach (var socket in idle)
            {
                socket.Dispose();
            }
        }

        // Once the flood is gone, new connections are served again.
        using var fresh = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
        // A new client has to open a connection of its own, which shows that the server accepts
        // again.
        Assert.True((await fresh.GetAsync("/health")).IsSuccessStatusCode);
        Assert.False(server.HasExited);
    }

    [Fact]
    public async Task ConnectionsPastTheLimitAreClosedWithoutALogLineEach()
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            o =>
            {
                // Low enough that 20 connections leave exactly 20 - 3 = 17 to be closed.
                o.MaxConnections = 3;
                o.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Information;
            },
            log);
        var sockets = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 20; i++)
            {
                var socket = new TcpClient();
                sockets.Add(socket);
                await socket.ConnectAsync(server.Host.Address.Host, server.Host.Address.Port);
            }

            // The ones past the limit are accepted and closed at once; the first ones stay open.
            var closed = await Task.WhenAll(sockets.Select(async socket =>
            {
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try
                {
                    // A read of 0 bytes means the server has closed its side. On an open
                    // connection nothing arrives, because nothing was asked, so the read lasts
                    // until the three seconds are up and counts as not closed.
                    return await socket.GetStream().ReadAsync(new byte[1], wait.Token) == 0;
                }
                catch (OperationCanceledException)
                {
                    return false;
                }
            }));

            Assert.Equal(17, closed.Count(c => c));
            // Refusing connections is normal work under load, so none of the 17 may leave a
            // warning or worse in the log.
            Assert.DoesNotContain(log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>
    /// The rows agree with the smaller of three quarters of the file limit and the file limit less
    /// 384, but at least 16. For 2000 that is 1500, as 1616 is larger; for 1024 it is 640, as 768
    /// is larger; for 256 the subtraction goes below zero and 16 remains. An unknown limit gives
    /// the fallback.
    /// </summary>
    [Theory]
    [InlineData(2000L, 1500)]
    [InlineData(20000L, 15000)]
    [InlineData(1024L, 640)]
    [InlineData(512L, 128)]
    [InlineData(256L, 16)]
    [InlineData(null, ConnectionLimit.Fallback)]
    public void TheDefaultLimitLeavesRoomBelowTheOpenFileLimit(long? fileLimit, int expected)
    {
        Assert.Equal(expected, ConnectionLimit.FromFileLimit(fileLimit));
    }
}
