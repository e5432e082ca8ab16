/*
 * Runs duets in which at least one player is a separate probe process, talking to a ranking server
 * that the test itself starts. Start launches a probe and FinishAsync waits for it and reads the
 * result file it leaves. In two tests the master is a DuetGame inside the test process instead,
 * and its frames advance only while the test drives it. The first player's room has to be seen on
 * the server before the second player starts, because that order decides who is master. Dispose
 * kills leftover probes, then removes their shared folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Versefold.App.Duet;
using Versefold.App.Scenes;
using Versefold.App.Tests.Storage;
using Versefold.DuetProbe;

namespace Versefold.App.Tests.Duet;

/// <summary>Duets between games that share no memory: each player a process of its own, with its own data folder.</summary>
public sealed class TwoProcessDuetTests : IDisposable
{
    /// <summary>
    /// Bounds each wait on its own: every FinishAsync or WaitForAsync call starts a fresh 90
    /// seconds.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-duet-processes-").FullName;
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var process in _started)
        {
            // A failed assertion can leave a probe running, so it is killed and waited for before
            // the folder holding its data is deleted.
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
    public async Task Two_processes_write_one_poem_both_keep_it_and_the_ranking_holds_it_once_with_both_authors()
    {
        await using var server = await RankingServer.StartAsync();
        var first = Start(server.Host.Address, "芭蕉", "first");
        // Without this wait the two probes would race for the first room, and the Master
        // assertions below could come out either way round.
        await WaitForAsync(() => server.Host.Rooms.ListRooms(LyricSync.GameVersion).Count == 1, "the first player's room");
        var second = Start(server.Host.Address, "曾良", "second");

        // The probes are awaited in turn, so the second one's time limit begins only once the
        // first has exited.
        var (master, partner) = (await FinishAsync(first), await FinishAsync(second));

        Assert.True(master.Master);
        Assert.False(partner.Master);
        // Each player keeps one poem of three lines followed by the other player's name, which is
        // why the fourth entry differs between the two.
        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "曾良"], Assert.Single(master.Poems));
        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "芭蕉"], Assert.Single(partner.Poems));
        var duets = await server.Database.GetReference("ranking/duet").OrderByChild("date").LimitToLast(100).GetValueAsync();
        // Both processes finish the same poem, so a single record shows that it was not posted
        // once per player.
        var record = Assert.Single(duets.Children);
        Assert.Equal(("芭蕉", "曾良", "古池や<br>蛙飛び込む<br>水の音"), (record.Child("author1").Value, record.Child("author2").Value, record.Child("lyric").Value));
    }

    [Fact]
    public async Task When_the_partners_process_is_killed_mid_duet_the_other_player_is_told_and_reaches_the_title()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        var partner = Start(server.Host.Address, "曾良", "partner");
        // The read is started but not awaited: the match needs the master's frames, and those run
        // only inside RunUntil.
        var matched = partner.StandardOutput.ReadLineAsync();
        master.RunUntil(() => matched.IsCompleted, "the partner's match");
        // The read also completes, with null, if the probe's output ends early, so the text itself
        // is checked.
        Assert.Equal("matched", await matched);
        // The comparison is >= because the window may already have moved past Matched when it is
        // looked at.
        master.RunUntil(() => master.Window.State >= MatchingUIState.Matched, "the master's match");

        partner.Kill(entireProcessTree: true);
        var clock = Stopwatch.StartNew();
        master.RunUntil(() => master.DialogShown, "the partner-left dialog");

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"the dialog took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(MatchingWindow.PartnerLeftMessage, master.Dialog);
        master.CloseDialog();
        master.RunUntil(() => master.ActiveScene == SceneNames.Outgame, "the title");
    }

    [Fact]
    public async Task A_whole_duet_where_the_clock_sends_a_typed_line_once()
    {
        // Turns last 4 seconds here, so that the turn clock can run out during the duet. A line
        // sent twice would change the exact list of lines asserted below.
        await using var server = await RankingServer.StartAsync(o => o.Rooms.TurnSeconds = 4);
        var first = Start(server.Host.Address, "芭蕉", "first", ("VERSEFOLD_PROBE_HOLD_TURN", "3"));
        await WaitForAsync(() => server.Host.Rooms.ListRooms(LyricSync.GameVersion).Count == 1, "the first player's room");
        var second = Start(server.Host.Address, "曾良", "second");

        var (master, partner) = (await FinishAsync(first), await FinishAsync(second));

        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "曾良"], Assert.Single(master.Poems));
        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "芭蕉"], Assert.Single(partner.Poems));
    }

    [Fact]
    public async Task Two_processes_meet_by_word_while_a_stranger_waits_and_the_stranger_never_meets_them()
    {
        await using var server = await RankingServer.StartAsync();
        using var stranger = new SyncDevice(server.Host.Address, "通りすがり");
        stranger.Connect();
        stranger.RunUntil(() => stranger.Client.InRoom, "the stranger waiting");
        var first = Start(server.Host.Address, "芭蕉", "first", ("VERSEFOLD_PROBE_WORD", "ゆきみ"));
        // The stranger's room already counts as one, so the word's room makes two.
        await WaitForAsync(() => server.Host.Rooms.ListRooms(LyricSync.GameVersion).Count == 2, "the word's room");
        // The same word in half-width katakana, where the first player gave it in hiragana: the
        // two spellings have to meet.
        var second = Start(server.Host.Address, "曾良", "second", ("VERSEFOLD_PROBE_WORD", "ﾕｷﾐ"));

        var (master, partner) = (await FinishAsync(first), await FinishAsync(second));

        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "曾良"], Assert.Single(master.Poems));
        Assert.Equal(["古池や", "蛙飛び込む", "水の音", "芭蕉"], Assert.Single(partner.Poems));
        // The stranger's frames stood still while the probes were awaited, so it gets half a
        // second to notice any match before the count is read.
        stranger.Host.RunSeconds(0.5f);
        Assert.Equal(0, stranger.Matches);
    }

    [Fact]
    public async Task A_player_who_leaves_after_the_match_is_told_to_the_other_at_once()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        var partner = Start(server.Host.Address, "曾良", "partner", ("VERSEFOLD_PROBE_LEAVE", "1"));
        var matched = partner.StandardOutput.ReadLineAsync();
        master.RunUntil(() => matched.IsCompleted, "the partner's match");
        // The second read starts only after the first has completed, as a StreamReader allows one
        // asynchronous read at a time.
        var left = partner.StandardOutput.ReadLineAsync();
        master.RunUntil(() => left.IsCompleted, "the partner leaving");
        Assert.Equal("left", await left);

        var clock = Stopwatch.StartNew();
        master.RunUntil(() => master.DialogShown, "the partner-left dialog");
        // A player who leaves must be noticed within 3 seconds, against the 10 allowed when the
        // process is killed.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"the dialog took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(MatchingWindow.PartnerLeftMessage, master.Dialog);
    }

    /// <summary>
    /// Launches the probe with its own data folder and registers it for Dispose. The settings
    /// become environment variables of that process alone.
    /// </summary>
    private Process Start(Uri server, string name, string folder, params (string Name, string Value)[] settings)
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Versefold.DuetProbe.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment, so a server set there is removed and the
        // probe gets its address from the argument.
        start.Environment.Remove("VERSEFOLD_SERVER");
        foreach (var (key, value) in settings)
        {
            start.Environment[key] = value;
        }

        var data = Path.Combine(_folder, folder);
        Directory.CreateDirectory(data);
        // The order matters: FinishAsync takes the result file from position 4, counting the
        // probe's path as 0.
        foreach (var arg in new[] { probe, data, server.ToString(), name, Path.Combine(_folder, folder + ".json"), "古池や", "蛙飛び込む", "水の音" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The probe did not start.");
        _started.Add(process);
        return process;
    }

    private async Task<ProbeResult> FinishAsync(Process probe)
    {
        // Both streams are drained while waiting, since a probe that fills an unread pipe would
        // block and never exit.
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(Limit);
        // Past the limit this throws, and the probe still running is then killed by Dispose.
        await probe.WaitForExitAsync(limit.Token);
        Assert.True(probe.ExitCode == 0, $"The probe failed ({probe.ExitCode}): {await errors}\n{await output}");
        var file = probe.StartInfo.ArgumentList[4];
        return JsonSerializer.Deserialize<ProbeResult>(File.ReadAllText(file)) ?? throw new InvalidOperationException("empty result");
    }

    /// <summary>
    /// Checks the condition every 20 ms, for state that changes on the server without any frames
    /// being run here.
    /// </summary>
    private static async Task WaitForAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Limit, what + " did not happen in time");
            await Task.Delay(20);
        }
    }
}
