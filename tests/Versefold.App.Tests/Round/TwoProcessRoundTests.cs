/*
 * Runs one round of poems through a ranking server in this process and a probe program started
 * anew for each step, so the steps can only share what the server holds and what lies in their
 * data folders. RunAsync starts the probe with an action, waits for it to end and hands back the
 * JSON it wrote; the test moves the server's clock between calls. The order matters: a poem is
 * posted, then picked, then read back in the results. Dispose ends what still runs before the
 * folder goes.
 */
using System.Diagnostics;
using System.Text.Json;
using Versefold.App.Compose;
using Versefold.App.Tests.Storage;

namespace Versefold.App.Tests.Round;

/// <summary>The 句会 between games that share no memory: one process posts, another picks it, the results name its author.</summary>
public sealed class TwoProcessRoundTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-round-processes-").FullName;
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        // Processes end before the folder is deleted, because a probe that is still running, as
        // after a timeout, could hold files open in it.
        foreach (var process in _started)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }

            process.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task One_process_posts_another_picks_it_and_the_results_show_it_with_its_author()
    {
        // The server reads this clock, so setting Now moves the round on without waiting. The
        // steps run at At(10), At(19) and At(23, 30).
        var clock = new RoundGame.MovableClock(RoundGame.At(10));
        await using var server = await RankingServer.StartAsync(options => options.Clock = clock);

        var posted = await RunAsync(server.Host.Address, "post", "poet", "芭蕉", "古池や", "蛙飛び込む", "水の音");
        Assert.Equal(SoloLyricManager.RoundSentMessage, posted.GetProperty("dialog").GetString());

        clock.Now = RoundGame.At(19);
        var picked = await RunAsync(server.Host.Address, "pick", "reader", "曾良");
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", picked.GetProperty("lyric").GetString());
        // While picking, the reader gets the lines but no author; the name first appears in the
        // results.
        Assert.Equal(JsonValueKind.Null, picked.GetProperty("named").ValueKind);

        clock.Now = RoundGame.At(23, 30);
        var results = await RunAsync(server.Host.Address, "results", "reader", "曾良");
        var poem = Assert.Single(results.GetProperty("poems").EnumerateArray());
        Assert.Equal(picked.GetProperty("picked").GetString(), poem.GetProperty("Id").GetString());
        Assert.Equal(("芭蕉", 1, 1), (poem.GetProperty("Author").GetString(), poem.GetProperty("Picks").GetInt32(), poem.GetProperty("Rank").GetInt32()));
        Assert.False(poem.GetProperty("Mine").GetBoolean());
        // Mine depends on who asks: the same poem is false for the reader and true for the poet,
        // whose data folder is reused from the post.
        var own = await RunAsync(server.Host.Address, "results", "poet", "芭蕉");
        Assert.True(Assert.Single(own.GetProperty("poems").EnumerateArray()).GetProperty("Mine").GetBoolean());
    }

    private async Task<JsonElement> RunAsync(Uri server, string action, string folder, string name, params string[] lines)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Versefold.DuetProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment, so the variable is removed and the
        // address reaches the probe as an argument.
        start.Environment.Remove("VERSEFOLD_SERVER");
        var data = Path.Combine(_folder, folder);
        Directory.CreateDirectory(data);
        var result = Path.Combine(_folder, $"{folder}-{action}.json");
        foreach (var arg in new[] { probe, "round", action, data, server.ToString(), name, result }.Concat(lines))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
        _started.Add(process);
        // Both pipes are read from the start: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        await process.WaitForExitAsync(limit.Token);
        // The message is built on success too, so both reads are awaited to their end either way.
        Assert.True(process.ExitCode == 0, $"The probe failed ({process.ExitCode}): {await errors}\n{await output}");
        // Clone gives an element that does not depend on the parsed document's lifetime.
        return JsonDocument.Parse(await File.ReadAllTextAsync(result)).RootElement.Clone();
    }
}
