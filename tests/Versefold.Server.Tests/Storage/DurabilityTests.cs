using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

public sealed partial class DurabilityTests
{
    [Fact]
    public async Task AcknowledgedWritesSurviveAKilledProcess()
    {
        using var folder = new TempFolder();
        var keys = new List<string>();
        using (var server = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = server.Address })
        {
            for (var i = 0; i < 20; i++)
            {
                var key = TestServer.NewKey();
                using var put = await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(date: i)));
                Assert.True(put.IsSuccessStatusCode, await put.Content.ReadAsStringAsync());
                keys.Add(key);
            }

            using var like = await client.PutAsync($"/db/ranking/solo/{keys[^1]}/like.json", new StringContent(TestServer.Increment));
            Assert.True(like.IsSuccessStatusCode);
            server.Kill();
        }

        using (var restarted = await ServerProcess.StartAsync(folder.Path))
        using (var client = new HttpClient { BaseAddress = restarted.Address })
        {
            var answer = await client.GetFromJsonAsync<JsonElement>("/db/ranking/solo.json?orderBy=\"date\"&limitToLast=100");
            Assert.Equal(keys, answer.EnumerateObject().Select(p => p.Name));
            Assert.Equal(1, answer.GetProperty(keys[^1]).GetProperty("like").GetInt64());
            restarted.Kill();
        }
    }

    /// <summary>The built server run as its own process, as a player's machine would run it.</summary>
    private sealed partial class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        public static async Task<ServerProcess> StartAsync(string dataDirectory)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Versefold.Server.dll");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory, "--rate-limit", "false" })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start)!;
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                var match = e.Data is null ? null : ListeningLine().Match(e.Data);
                if (match is { Success: true })
                {
                    address.TrySetResult(new Uri(match.Groups[1].Value));
                }
            };
            process.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server process ended"));
            process.EnableRaisingEvents = true;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                return new ServerProcess(process, await address.Task.WaitAsync(TimeSpan.FromSeconds(30)));
            }
            catch
            {
                process.Kill();
                process.Dispose();
                throw;
            }
        }

        /// <summary>Ends the process at once, as kill -9 does.</summary>
        public void Kill()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: false);
                _process.WaitForExit(10_000);
            }
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }

        [GeneratedRegex(@"Listening on (http://127\.0\.0\.1:\d+)")]
        private static partial Regex ListeningLine();
    }
}
