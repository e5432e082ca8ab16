/*
 * Starts a given server build through prlimit, opens many hub WebSockets to it from different
 * loopback addresses, holds them, and prints what survived. RunAsync drives the sequence: wait for
 * /health, sample memory, flood, hold, sample again, close the sockets, and look once more.
 * KeepAliveAsync runs for each opened socket until the shared stop token is cancelled. Health
 * checks go through a client bound to an address of its own, so they show whether someone other
 * than the flooding addresses is served. It depends on Linux for prlimit and /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Versefold.RoomBench;

/// <summary>
/// A server build run under a small open-file limit and flooded with room WebSockets that behave like game clients
/// (handshake, a ping every 2 s): how many it holds, whether it stays up and serves others, and its memory per
/// connection. The server is any build's Versefold.Server.dll, so two builds can be compared in one run.
/// </summary>
internal static class FloodProbe
{
    /// <summary>
    /// SignalR's JSON protocol ends each message with the record separator U+001E; the handshake
    /// must be the first message on the socket.
    /// </summary>
    private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e");
    /// <summary>
    /// Type 6 is SignalR's ping message.
    /// </summary>
    private static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");

    /// <summary>
    /// Answers 0 even when the server ended under the flood: the result is in the printed lines.
    /// The addresses count must be at least 1, as it is used as a divisor.
    /// </summary>
    public static async Task<int> RunAsync(string serverDll, int fileLimit, int connections, int addresses, TimeSpan hold)
    {
        var port = ChildServer.FreePort();
        var data = Directory.CreateTempSubdirectory("versefold-flood-").FullName;
        var info = new ProcessStartInfo("prlimit")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The soft and hard limits are set to the same value. prlimit then replaces itself with
        // dotnet, so the process id held here is the server's and its memory can be read by that
        // id.
        foreach (var arg in new[] { $"--nofile={fileLimit}:{fileLimit}", "dotnet", serverDll, "--urls", $"http://127.0.0.1:{port}", "--data-dir", data, "--rate-limit", "false", "--log-level", "Warning" })
        {
            info.ArgumentList.Add(arg);
        }

        using var server = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // Both output pipes are drained from the start, since a full pipe would block the server.
        // Standard error is kept for the last line shown if the server ends.
        _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var errors = server.StandardError.ReadToEndAsync();
        var address = new Uri($"http://127.0.0.1:{port}/");
        try
        {
            // This address lies outside the flood's range, which starts at 127.0.10.1.
            using var health = new HttpClient(Local(IPAddress.Parse("127.0.9.1"))) { Timeout = TimeSpan.FromSeconds(3) };
            await WaitHealthyAsync(health, address);
            var before = Resident(server);
            var clock = Stopwatch.StartNew();
            using var stop = new CancellationTokenSource();
            var sockets = new List<ClientWebSocket>();
            var pings = new List<Task>();
            var failed = 0;
            // At most 64 connections are being opened at once; the sockets stay open after their
            // loop body ends.
            await Parallel.ForEachAsync(Enumerable.Range(0, connections), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
            {
                var from = IPAddress.Parse($"127.0.{10 + (i % addresses / 250)}.{1 + (i % addresses % 250)}");
                var socket = new ClientWebSocket();
                try
                {
                    // Five seconds cover both the connect and the handshake; running out counts as
                    // a refusal.
                    using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/rooms"), new HttpMessageInvoker(Local(from)), patience.Token);
                    await socket.SendAsync(Handshake, WebSocketMessageType.Text, true, patience.Token);
                    // The loop bodies run in parallel and List is not thread-safe, so one lock
                    // guards both lists.
                    lock (sockets)
                    {
                        sockets.Add(socket);
                        pings.Add(KeepAliveAsync(socket, stop.Token));
                    }
                }
                catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException)
                {
                    Interlocked.Increment(ref failed);
                    socket.Dispose();
                }
            });
            var opened = clock.Elapsed;
            await Task.Delay(hold);
            var alive = !server.HasExited;
            // Counts sockets still open as seen from the client. The reader in KeepAliveAsync is
            // what lets a socket notice that the server closed it.
            var held = sockets.Count(s => s.State == WebSocketState.Open);
            var during = alive ? Resident(server) : double.NaN;
            var served = alive && await ServesAsync(health, address);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{serverDll}: file limit {fileLimit}, {connections} hub connections from {addresses} addresses opened in {opened.TotalSeconds:F1} s ({failed} refused)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  after {hold.TotalSeconds:F0} s: {(alive ? "up" : "ENDED")}, {held} held open, /health from another address {(served ? "served" : "NOT served")}"));
            // Growth in MiB is turned to KiB and shared among the held sockets: 100 MiB before and
            // 150 MiB with 1000 held gives 51.2 KiB. With none held it prints NaN instead of
            // dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  resident {before:F0} MiB before, {during:F0} MiB holding them: {(held > 0 ? (during - before) * 1024 / held : double.NaN):F1} KiB per held connection"));
            // Cancelling first ends the ping and read loops; awaiting them after the disposal
            // makes sure none is still using a socket.
            await stop.CancelAsync();
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            await Task.WhenAll(pings);
            await Task.Delay(TimeSpan.FromSeconds(3));
            if (!server.HasExited)
            {
                var servedAfter = await ServesAsync(health, address);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  3 s after they closed: resident {Resident(server):F0} MiB, /health {(servedAfter ? "served" : "NOT served")}"));
            }
            else
            {
                // Reading to the end of standard error completes once the pipe closes, so it is
                // awaited only on the branch where the server has exited.
                var tail = (await errors).Trim().Split('\n').LastOrDefault();
                Console.WriteLine($"  the server ended: {tail}");
            }

            return 0;
        }
        finally
        {
            // Runs on failure as well. The server must be gone before its data directory is
            // deleted, or it could still be using files there.
            if (!server.HasExited)
            {
                server.Kill();
                await server.WaitForExitAsync();
            }

            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Runs a reader and a pinger side by side on one socket, which WebSocket allows as one receive
    /// plus one send. Returns when both have stopped, and treats a lost, cancelled or disposed
    /// socket as a normal end.
    /// </summary>
    private static async Task KeepAliveAsync(ClientWebSocket socket, CancellationToken stop)
    {
        var buffer = new byte[4096];
        var reading = Task.Run(async () =>
        {
            try
            {
                // Received data is thrown away; reading keeps the server's messages from piling up
                // and updates the socket's state.
                while (socket.State == WebSocketState.Open)
                {
                    await socket.ReceiveAsync(buffer, stop);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });
        try
        {
            while (!stop.IsCancellationRequested && socket.State == WebSocketState.Open)
            {
                await Task.Delay(TimeSpan.FromSeconds(2), stop);
                await socket.SendAsync(Ping, WebSocketMessageType.Text, true, stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }

        await reading;
    }

    private static async Task WaitHealthyAsync(HttpClient http, Uri address)
    {
        // Up to 300 tries with 100 ms between them, so a server that refuses connections is given
        // about 30 seconds.
        for (var i = 0; i < 300; i++)
        {
            if (await ServesAsync(http, address))
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new InvalidOperationException("the server never answered /health");
    }

    /// <summary>
    /// A refused connection, a timeout and an error status all count as not served.
    /// </summary>
    private static async Task<bool> ServesAsync(HttpClient http, Uri address)
    {
        try
        {
            using var response = await http.GetAsync(new Uri(address, "health"));
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes a handler whose connections leave from the given address. Port 0 lets the system
    /// choose the source port, and Linux accepts any 127.x.x.x address for binding without setting
    /// it up.
    /// </summary>
    private static SocketsHttpHandler Local(IPAddress from) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream takes over the socket; before this point a failure has to dispose it
                // here.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    private static double Resident(Process process)
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }
}
