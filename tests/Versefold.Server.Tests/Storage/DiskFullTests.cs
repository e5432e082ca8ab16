/*
 * Drives a ServerHost over HTTP until its data directory has no room left, then reopens the same
 * directory with more room and reads the store directly. Run mounts, enlarges and detaches the
 * volume with system commands, which needs root, and StartAsync builds both hosts, the first with
 * a log capture. The list of acknowledged keys links the two halves: whatever the first host
 * answered with success, the second must find.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

/// <summary>The ranking on a small disk of its own (a tmpfs mounted for the test) filled while writing.</summary>
public sealed partial class DiskFullTests
{
    [Fact]
    public async Task A_full_disk_answers_507_logs_counts_not_lines_and_loses_nothing_acknowledged()
    {
        using var folder = new TempFolder();
        var disk = Path.Combine(folder.Path, "disk");
        Directory.CreateDirectory(disk);
        // Stands before the try, so a mount that fails is not followed by an unmount.
        Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", disk);
        try
        {
            var log = new LogCapture();
            var acknowledged = new List<string>();
            var full = 0;
            await using (var host = await StartAsync(disk, log))
            using (var client = new HttpClient { BaseAddress = host.Address })
            {
                var lyric = string.Concat(Enumerable.Repeat("古池や蛙飛び込む水の音", 27));
                // Ends at 300 refusals; the 20,000 attempts only bound the loop in case the disk
                // never fills.
                for (var i = 0; i < 20_000 && full < 300; i++)
                {
                    var key = TestServer.NewKey();
                    using var put = await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record(lyric: lyric, date: i)));
                    if (put.IsSuccessStatusCode)
                    {
                        acknowledged.Add(key);
                    }
                    else
                    {
                        await ErrorAssert.RefusedAsync(put, 507, "the server's disk is full");
                        full++;
                    }
                }

                Assert.Equal(300, full);
                Assert.NotEmpty(acknowledged);
                using var health = await client.GetAsync("/health");
                Assert.True(health.IsSuccessStatusCode, "a full disk is not damage: the node stays in service");
            }

            var summaries = log.Lines.Where(l => l.Text.Contains("The disk of the ranking file is full", StringComparison.Ordinal)).ToList();
            Assert.InRange(summaries.Count, 1, 30);
            // Each summary carries the number of writes it stands for, so the sum must be exactly
            // 300: a refusal dropped or counted twice would show here.
            Assert.Equal(full, summaries.Sum(l => long.Parse(CountOf().Match(l.Text).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Failed to handle", StringComparison.Ordinal));

            // With room again, every acknowledged record is there.
            Run("mount", "-o", "remount,size=64m", disk);
            await using var restarted = await StartAsync(disk, null);
            foreach (var key in acknowledged)
            {
                Assert.NotNull(await restarted.Store.ReadRecordAsync("solo", key));
            }

            using var again = new HttpClient { BaseAddress = restarted.Address };
            using var write = await again.PutAsync($"/db/ranking/solo/{TestServer.NewKey()}.json", new StringContent(TestServer.Record()));
            Assert.True(write.IsSuccessStatusCode);
        }
        finally
        {
            // The restarted host is disposed on leaving the try block, before this runs, and the
            // temporary folder only afterwards, so its clean-up meets no mounted disk.
            Run("umount", "-l", disk);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why callers read the address from the
    /// host. With rate limiting off, the refusals counted come from the disk alone.
    /// </summary>
    private static Task<ServerHost> StartAsync(string folder, LogCapture? log) => ServerHost.StartAsync(
        new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitEnabled = false,
            MinimumLogLevel = LogLevel.Warning,
            RefusalLogSeconds = 1,
        },
        log is null ? null : logging => logging.AddProvider(log));

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the error pipe would otherwise block
        // while this side waits for its exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error} (the test mounts a tmpfs and needs root)");
    }

    [GeneratedRegex(@"full: (\d+) write")]
    private static partial Regex CountOf();
}
