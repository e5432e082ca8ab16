/*
 * Checks that a flood of room WebSockets cannot exhaust the server's file descriptors or stop it
 * from answering others. The server runs as a separate process, so the limit, its descriptors and
 * its memory are its own and not the test runner's. The test floods it first from one loopback
 * address and then from 32, holding the accepted connections each time through FloodAsync.
 * AssertServedAsync makes a full round of HTTP and room calls from an address outside the flood,
 * once while the first flood is held and once after the second is released.
 */
using System.Net;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Hosting;

/// <summary>The server as its own process under a small open-file limit, flooded with room WebSockets.</summary>
public sealed class HubFloodTests
{
    /// <summary>
    /// Sets the process's open-file limit and also scales the checks: 1024 connection attempts per
    /// flood, fewer than 256 held from one address, and fewer than 512 descriptors open at the
    /// peak.
    /// </summary>
    private const int FileLimit = 512;

    [Fact]
    public async Task Twice_the_file_limit_of_hub_connections_leaves_the_node_serving()
    {
        using var folder = new TempFolder();
        using var server = await ServerProcess.StartAsync(folder.Path, openFileLimit: FileLimit);
        // Taken before any connection, as the baseline for the memory check at the end.
        var before = server.ResidentBytes();

        // One address: held to its share, and another address is served meanwhile.
        var flood = await FloodAsync(server.Address, 2 * FileLimit, _ => IPAddress.Loopback);
        try
        {
            // Without this, the upper bound below would also pass if every connection had been
            // refused.
            Assert.NotEmpty(flood);
            Assert.True(flood.Count < FileLimit / 2, $"{flood.Count} hub connections held from one address");
            // Runs while the first flood is still held, so it shows that one address's share
            // leaves room for another.
            await AssertServedAsync(server.Address, IPAddress.Parse("127.0.0.2"));
        }
        finally
        {
            // The first flood must be released here, or its connections would count towards the
            // second one.
            flood.ForEach(c => c.Dispose());
        }

        // Many addresses: the node's own limit holds, below the descriptors it has.
        using var sampling = new CancellationTokenSource();
        var most = 0;
        // The peak would be gone by the time the flood returns, so a task lists the process's
        // descriptors under /proc about every 50 ms, which needs Linux. Only this task writes the
        // maximum, and the test reads it after awaiting the task.
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested && !server.HasExited)
            {
                // The process can end between the check and the listing, and its directory then
                // disappears; the loop condition notices that on the next turn.
                try
                {
                    most = Math.Max(most, Directory.GetFileSystemEntries($"/proc/{server.Id}/fd").Length);
                }
                catch (IOException)
                {
                }

                await Task.Delay(50);
            }
        });
        flood = await FloodAsync(server.Address, 2 * FileLimit, i => IPAddress.Parse($"127.0.1.{1 + (i % 32)}"));
        await sampling.CancelAsync();
        await sampler;
        try
        {
            Assert.True(most < FileLimit, $"{most} descriptors open at most, {flood.Count} connected:\n{server.Tail}");
            // The connections stay open for two more seconds, so a server that fails a little
            // after the flood is noticed as well.
            await Task.Delay(TimeSpan.FromSeconds(2));
            Assert.False(server.HasExited, $"the server ended under the flood ({flood.Count} held):\n{server.Tail}");
        }
        finally
        {
            flood.ForEach(c => c.Dispose());
        }

        await AssertServedAsync(server.Address, IPAddress.Parse("127.0.0.3"));
        Assert.False(server.HasExited);
        var after = server.ResidentBytes();
        // 150L << 20 is 150 MB in bytes, and the shifts by 20 in the message turn bytes back into
        // MB.
        Assert.True(after < before + (150L << 20), $"resident memory went from {before >> 20} MB to {after >> 20} MB");
    }

    /// <summary>
    /// Makes the given number of attempts, at most 32 at a time, and returns the clients that got
    /// through; the caller owns them and must dispose them. Attempts with an even index ask for the
    /// handshake and odd ones do not, so both kinds are in the flood. If the whole run passes 60 s,
    /// the loop is cancelled and the call throws.
    /// </summary>
    private static async Task<List<RawHubClient>> FloodAsync(Uri server, int count, Func<int, IPAddress> from)
    {
        var held = new List<RawHubClient>();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 32, CancellationToken = deadline.Token }, async (i, ct) =>
        {
            try
            {
                // Each attempt gets 5 s of its own within the overall deadline, so a connection
                // left hanging counts as refused and does not use up the time of the rest.
                using var patience = CancellationTokenSource.CreateLinkedTokenSource(ct);
                patience.CancelAfter(TimeSpan.FromSeconds(5));
                var client = await RawHubClient.ConnectAsync(server, from(i), handshake: i % 2 == 0, patience.Token);
                // Up to 32 bodies add at once, and List is not made for concurrent writers.
                lock (held)
                {
                    held.Add(client);
                }
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or IOException or OperationCanceledException)
            {
                // Refused: closed at once by the server.
            }
        });
        return held;
    }

    /// <summary>/health, a write and its read, and a fresh duet, all from <paramref name="local"/>.</summary>
    private static async Task AssertServedAsync(Uri server, IPAddress local)
    {
        using var http = new HttpClient(RawHubClient.LocalHandler(local)) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        Assert.True((await http.GetAsync("/health")).IsSuccessStatusCode);
        var key = TestServer.NewKey();
        using var put = await http.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record()));
        Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // The text is part of the record just written, so this proves a stored value came back
        // with its non-ASCII characters intact.
        Assert.Contains("古池や", await http.GetStringAsync($"/db/ranking/solo/{key}.json"), StringComparison.Ordinal);

        using var a = await RawHubClient.ConnectAsync(server, local);
        using var b = await RawHubClient.ConnectAsync(server, local);
        await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
        // The fresh key makes the room name unique, so the name b reports later can only come from
        // this call.
        await a.InvokeAsync("2", "JoinRandomOrCreateRoom", $"flood-{key}", 2);
        // Waiting here matters: if b asked before a's room existed, it could create a room of its
        // own.
        await a.NextEventAsync(RoomEvents.JoinedRoom);
        await b.InvokeAsync("1", "JoinLobby", "b", "1.0.0");
        await b.InvokeAsync("2", "JoinRandomOrCreateRoom", "other", 2);
        var joined = await b.NextEventAsync(RoomEvents.JoinedRoom);
        // b asked for "other" but has to land in a's room, because joining an open room goes
        // before creating one.
        Assert.Equal($"flood-{key}", joined.GetProperty("room").GetProperty("name").GetString());
        await a.InvokeAsync("3", "Call", 1, "NextStateRPC", new object[] { 1 });
        Assert.Equal("NextStateRPC", (await b.NextEventAsync(RoomEvents.Called)).GetProperty("method").GetString());
    }
}
