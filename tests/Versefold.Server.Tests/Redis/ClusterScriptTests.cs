/*
 * Starts a whole cluster through the script and talks to it both through the proxy and directly to
 * each node. The one test runs as a sequence on a single poem: written through the proxy, read on
 * the nodes, refused for hiding, reported three times, then looked up in the admin list, whose
 * counts depend on the earlier steps. The nested Cluster picks the ports, runs the script's start
 * command and runs stop on disposal. Its temporary folder is what both commands are given to name
 * the cluster, so it has to outlive the stop.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Redis;

/// <summary>scripts/cluster: redis-server, two nodes and nginx in front, all real processes on loopback ports.</summary>
public sealed class ClusterScriptTests
{
    [Fact]
    public async Task Through_nginx_the_nodes_serve_one_ranking_and_the_rooms_but_never_admin()
    {
        await using var cluster = await Cluster.StartAsync(nodes: 2);
        using var proxy = new HttpClient { BaseAddress = cluster.Proxy, Timeout = TimeSpan.FromSeconds(20) };

        var key = TestServer.NewKey();
        using (var post = await proxy.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record())))
        {
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }

        // Every node answers alike, whichever the proxy picked for the write.
        foreach (var node in cluster.Nodes)
        {
            using var direct = new HttpClient { BaseAddress = node };
            // Asked past the proxy, so each node has to answer for itself.
            var top = await direct.GetStringAsync("/db/ranking/solo.json?orderBy=\"like\"&limitToLast=10");
            Assert.Contains(key, top, StringComparison.Ordinal);
        }

        // The proxy's forwarded request is never loopback, whatever the client claims in its headers.
        foreach (var claim in new[] { null, "127.0.0.1", "::1", "for=127.0.0.1" })
        {
            // A request message can be sent only once, so each claim gets a new one. The null
            // claim sends no header at all and shows that the plain proxied request is refused as
            // well.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/admin/reports/solo/{key}/hide.json");
            if (claim is not null)
            {
                // Added without validation so the claim goes out exactly as written. The text
                // starting with "for=" is the syntax of the Forwarded header, the bare addresses
                // that of X-Forwarded-For.
                request.Headers.TryAddWithoutValidation(claim.StartsWith("for=", StringComparison.Ordinal) ? "Forwarded" : "X-Forwarded-For", claim);
            }

            using var response = await proxy.SendAsync(request);
            await ErrorAssert.RefusedAsync(response, 403, "loopback only");
        }

        // Reports through the proxy count the address it saw, not the ones the client wrote.
        for (var i = 0; i < 3; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, $"/db/ranking/solo/{key}/report.json")
            {
                Content = new StringContent(Versefold.Server.Tests.Moderation.ReportTests.Report(TestServer.NewPlayerId())),
            };
            request.Headers.Add("X-Forwarded-For", $"203.0.113.{i + 1}");
            using var response = await proxy.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // The poem must still be readable through the proxy after three reports.
        Assert.Contains("詠み人", await proxy.GetStringAsync($"/db/ranking/solo/{key}.json"), StringComparison.Ordinal);
        // A direct connection to a node is a loopback one, so the admin route that was refused
        // through the proxy answers here.
        using (var admin = new HttpClient { BaseAddress = cluster.Nodes[0] })
        {
            using var list = JsonDocument.Parse(await admin.GetStringAsync("/admin/reports.json"));
            var poem = Assert.Single(list.RootElement.GetProperty("poems").EnumerateArray());
            // Three reports counted and not hidden: this also proves that the four refused hide
            // requests changed nothing.
            Assert.Equal((3, false), (poem.GetProperty("reports").GetInt32(), poem.GetProperty("hidden").GetBoolean()));
        }

        // The room hub's WebSocket passes the proxy's upgrade.
        await using var player = await HubProbe.ConnectAsync(cluster.Proxy, "遠く", "1.0.0");
        Assert.Equal(RoomEvents.JoinedLobby, player.Names[0]);
    }

    /// <summary>A cluster started by the script on free ports, stopped by it again.</summary>
    private sealed class Cluster : IAsyncDisposable
    {
        /// <summary>
        /// Passed as --dir to start and to stop, so it ties the two script runs to the same
        /// cluster.
        /// </summary>
        private readonly TempFolder _folder;
        private readonly string _script;

        private Cluster(TempFolder folder, string script, Uri proxy, Uri[] nodes)
        {
            _folder = folder;
            _script = script;
            Proxy = proxy;
            Nodes = nodes;
        }

        public Uri Proxy { get; }

        public Uri[] Nodes { get; }

        /// <summary>
        /// The instance is built only after the script has exited with 0, so a Cluster in hand is
        /// one whose start succeeded.
        /// </summary>
        public static async Task<Cluster> StartAsync(int nodes)
        {
            var folder = new TempFolder();
            var script = Path.Combine(RepositoryRoot(), "scripts", "cluster");
            var ports = FreePorts(nodes + 2);
            // Node ports are consecutive for the script; take a run that is free now.
            var nodePort = FreeRun(nodes);
            // Taken from the test's own output folder, so the nodes run the build that was made
            // along with the tests.
            var server = Path.Combine(AppContext.BaseDirectory, "Versefold.Server.dll");
            await RunAsync(script, "start", "--nodes", nodes.ToString(), "--proxy-port", ports[0].ToString(), "--redis-port", ports[1].ToString(),
                "--node-port", nodePort.ToString(), "--dir", folder.Path, "--server-dll", server);
            // Node i listens on nodePort + i: with two nodes from 24000 these are 24000 and 24001.
            // The addresses must follow the script's own numbering.
            var cluster = new Cluster(folder, script, new Uri($"http://127.0.0.1:{ports[0]}/"),
                Enumerable.Range(0, nodes).Select(i => new Uri($"http://127.0.0.1:{nodePort + i}/")).ToArray());
            return cluster;
        }

        public async ValueTask DisposeAsync()
        {
            // Stop comes before the folder is deleted, because the script is pointed at the
            // cluster by that folder.
            await RunAsync(_script, "stop", "--dir", _folder.Path);
            _folder.Dispose();
        }

        private static async Task RunAsync(string script, params string[] arguments)
        {
            // Redirecting the streams requires UseShellExecute to be false.
            var start = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments)
            {
                // ArgumentList escapes each entry, so a folder path with spaces stays one
                // argument.
                start.ArgumentList.Add(argument);
            }

            using var process = Process.Start(start)!;
            // Both reads start before the wait. A child that fills an unread pipe blocks on its
            // next write and would never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // After 60 seconds the wait throws an OperationCanceledException, which fails the test
            // instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            // The message is built on success too, so both streams are read to their end here.
            // Processes the script leaves running must therefore not hold its output open.
            Assert.True(process.ExitCode == 0, $"cluster {string.Join(' ', arguments)}: {await output}{await error}");
        }

        private static string RepositoryRoot()
        {
            // Climbs from the build output folder towards the root and takes the nearest folder
            // that contains scripts/cluster, whatever the depth of the output path.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "scripts", "cluster")))
                {
                    return dir.FullName;
                }
            }

            throw new InvalidOperationException("scripts/cluster not found above " + AppContext.BaseDirectory);
        }

        private static int[] FreePorts(int count)
        {
            // Port 0 lets the system choose. All listeners are open together before the first is
            // stopped, so no port can be handed out twice.
            var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
            listeners.ForEach(l => l.Start());
            var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
            listeners.ForEach(l => l.Stop());
            return ports;
        }

        /// <summary>
        /// Finds consecutive ports by trying: it binds first, first + 1 and so on, and a
        /// SocketException on any of them drops the run and draws a new start, up to 200 times. The
        /// ports are only known to be free at that moment, since they are released again for the
        /// script to use.
        /// </summary>
        private static int FreeRun(int count)
        {
            var random = new Random();
            for (var attempt = 0; attempt < 200; attempt++)
            {
                // The upper bound is exclusive, so a run starts between 20000 and 29999.
                var first = random.Next(20000, 30000);
                var listeners = new List<TcpListener>();
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        var listener = new TcpListener(IPAddress.Loopback, first + i);
                        listener.Start();
                        // Added only once it is listening, so the list holds exactly the ports
                        // that were taken.
                        listeners.Add(listener);
                    }

                    return first;
                }
                catch (SocketException)
                {
                }
                finally
                {
                    // Runs on the successful return as well, so the ports are released before the
                    // caller sees the number.
                    listeners.ForEach(l => l.Stop());
                }
            }

            throw new InvalidOperationException("no free run of ports");
        }
    }
}
