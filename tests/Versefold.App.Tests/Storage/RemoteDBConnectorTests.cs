/*
 * Exercises the game's ranking connector against a real loopback server, and against sockets that
 * stay silent or refuse. A test points the host's engine at an address first, then calls the
 * connector through RemoteDBConnector.I and checks both the callback and the record read back
 * through the server's own client. Writes given a bool callback are awaited without running a
 * frame, while list reads, PostRanking and like outcomes are awaited by pumping frames with
 * RunPaced. Keys of inserted poems are recovered from the info log, so the wording of those log
 * lines is part of what the tests rely on.
 */
using System.Net;
using System.Net.Sockets;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Tests.Storage;

public sealed class RemoteDBConnectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// engine, settings and log. PostedKeys needs that, since it takes all matching lines in the
    /// log as the test's own.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// No frame is run between the insert and its answer, so the callback has to come without the
    /// game loop's help. An empty partner name is stored as a child with an empty value; compare
    /// the duet test below, where null leaves the child out.
    /// </summary>
    [Fact]
    public async Task A_solo_post_creates_a_record_with_an_empty_partner_and_no_likes()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var result = new TaskCompletionSource<bool>();

        RemoteDBConnector.I.InsertRanking(Poem("芭蕉", LyricMode.Solo, 1_700_000_000), ok => result.SetResult(ok));

        Assert.True(await result.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // InsertRanking reports only success or failure, so the key under which the poem went in
        // is taken from the log.
        var key = PostedKeys().Single();
        var record = await server.ReadAsync("solo", key);
        Assert.Equal("芭蕉", record.Child("author1").Value);
        Assert.Equal("", record.Child("author2").Value);
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", record.Child("lyric").Value);
        Assert.Equal(0L, record.Child("like").Value);
        Assert.Equal(1_700_000_000L, record.Child("date").Value);
    }

    [Fact]
    public async Task A_duet_post_without_a_partner_name_has_no_author2_child()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var result = new TaskCompletionSource<bool>();
        var poem = Poem("一茶", LyricMode.Duet, 5);
        // The null-forgiving mark lets null past the compiler: null, unlike an empty string, must
        // leave author2 out of the record.
        poem.Author2 = null!;

        RemoteDBConnector.I.InsertRanking(poem, ok => result.SetResult(ok));

        Assert.True(await result.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        var record = await server.ReadAsync("duet", PostedKeys().Single());
        Assert.True(record.Exists);
        Assert.False(record.HasChild("author2"));
    }

    /// <summary>
    /// Five posts are started without waiting for one another, so their keys are made in quick
    /// succession and must still be distinct and increasing.
    /// </summary>
    [Fact]
    public async Task Keys_of_successive_posts_sort_in_posting_order()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        // ToList matters here: a lazy Select would build fresh completion sources on each
        // enumeration, and the tasks awaited below would not be the ones the callbacks complete.
        var results = Enumerable.Range(0, 5).Select(_ => new TaskCompletionSource<bool>()).ToList();

        foreach (var result in results)
        {
            RemoteDBConnector.I.InsertRanking(Poem("p", LyricMode.Solo, 1), ok => result.SetResult(ok));
        }

        Assert.All(await Task.WhenAll(results.Select(r => r.Task.WaitAsync(TimeSpan.FromSeconds(10)))), Assert.True);
        var keys = PostedKeys();
        Assert.Equal(5, keys.Distinct().Count());
        // The log gives the keys in posting order, so sorting them must change nothing. The
        // comparison is ordinal because a cultural one may order the same characters differently.
        Assert.Equal(keys.Order(StringComparer.Ordinal), keys);
        Assert.All(keys, key => Assert.Equal(PushKeyGenerator.KeyLength, key.Length));
    }

    [Fact]
    public async Task Ranking_by_likes_is_largest_first_with_the_larger_key_first_among_equals()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var keys = new List<string>();
        // The date is 100 throughout, so it cannot decide the order. Each seed is awaited before
        // the next, which makes the keys grow in the order of the list: the likes 5, 9, 0, 9
        // belong to keys[0] to keys[3].
        foreach (var like in new[] { 5, 9, 0, 9 })
        {
            keys.Add(await server.SeedAsync("solo", Json("p" + like, like, 100)));
        }

        var list = Read(LyricMode.Solo, DBSortType.Like, 10);

        // Seeded in this order, so keys[3] sorts after keys[1].
        Assert.Equal([keys[3], keys[1], keys[0], keys[2]], list.Select(e => e.ColumnKey));
        Assert.Equal([9L, 9L, 5L, 0L], list.Select(e => e.Like));
        Assert.All(list, e => Assert.Equal(LyricMode.Solo, e.Mode));
        Assert.Equal("p5", list[2].Author1);
        Assert.Contains("取得完了:Solo", _host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Dates are seeded out of order and the likes are all 0, so neither insertion order nor likes
    /// can give the expected result. With a count of 3 the newest three must survive: cutting the
    /// ascending order at the wrong end would give 300, 200, 100 instead of 500, 400, 300.
    /// </summary>
    [Fact]
    public async Task Ranking_by_date_returns_the_newest_posts_first_and_keeps_count()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        foreach (var date in new long[] { 300, 100, 500, 200, 400 })
        {
            await server.SeedAsync("duet", Json("p" + date, 0, date));
        }

        var topThree = Read(LyricMode.Duet, DBSortType.Date, 3);
        var all = Read(LyricMode.Duet, DBSortType.Date, 10);

        Assert.Equal([500L, 400L, 300L], topThree.Select(e => e.TimeStamp));
        Assert.Equal([500L, 400L, 300L, 200L, 100L], all.Select(e => e.TimeStamp));
        Assert.Contains("取得完了:Duet", _host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Read fails on a time-out, so passing here means that an empty list really arrived, not that
    /// no answer came.
    /// </summary>
    [Fact]
    public async Task An_empty_table_answers_an_empty_list()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);

        Assert.Empty(Read(LyricMode.Theme, DBSortType.Like, 10));
    }

    /// <summary>
    /// In turn: like is missing, like is text, author1 is a number, like is a fraction. The date
    /// stays valid at 250 in each, so the server can still sort the record between its neighbours
    /// at 100 and 300. SeedAsync stores them past the rules.
    /// </summary>
    public static TheoryData<string> BadRecords => new()
    {
        """{"author1":"x","author2":"","lyric":"l","date":250}""",
        """{"author1":"x","author2":"","lyric":"l","like":"many","date":250}""",
        """{"author1":7,"author2":"","lyric":"l","like":1,"date":250}""",
        """{"author1":"x","author2":"","lyric":"l","like":1.5,"date":250}""",
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_record_of_the_wrong_shape_reads_as_the_empty_record_in_its_place(string bad)
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        await server.SeedAsync("solo", Json("old", 0, 100));
        await server.SeedAsync("solo", bad);
        await server.SeedAsync("solo", Json("new", 0, 300));

        var list = Read(LyricMode.Solo, DBSortType.Date, 10);

        // The bad record is neither dropped nor allowed to spoil the list: the dates 300, 250, 100
        // put it in the middle, where it reads as equal to a newly made entity, and a warning is
        // logged.
        Assert.Equal(3, list.Count);
        Assert.Equal("new", list[0].Author1);
        Assert.Equal(new FireRankingEntity(), list[1]);
        Assert.Equal("old", list[2].Author1);
        Assert.Contains("なんか変なのきた", _host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The listener is started but never accepts or replies, so a connection can open while the
    /// request stays unanswered. That differs from a closed port, where the connection itself fails
    /// at once.
    /// </summary>
    [Fact]
    public void A_service_that_never_answers_times_out_after_ten_seconds_of_frame_time()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(backlog: 8);
        TreeDatabase.ConfigureFor(_host.Engine, new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"));
        var answers = 0;
        var timeouts = 0;

        RemoteDBConnector.I.GetRankingList(LyricMode.Solo, _ => answers++, () => timeouts++, DBSortType.Like, 10);
        // The time-out is measured in frame time: 9.9 s is just short of ten, 0.2 s more takes it
        // to 10.1 s, and the further second shows that the callback does not fire again.
        _host.RunSeconds(9.9f);
        Assert.Equal(0, timeouts);
        _host.RunSeconds(0.2f);
        _host.RunSeconds(1f);

        Assert.Equal(1, timeouts);
        Assert.Equal(0, answers);
        Assert.Single(_host.Log.Messages(LogLevel.Info), "タイムアウト");
    }

    [Fact]
    public async Task A_refused_read_logs_the_failure_and_ends_by_the_time_out()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var answers = 0;
        var timeouts = 0;

        // More than the server hands out in one query.
        RemoteDBConnector.I.GetRankingList(LyricMode.Solo, _ => answers++, () => timeouts++, DBSortType.Like, 101);
        // The refusal comes back in real time, hence the paced wait for its log line. Only then
        // are the ten seconds of frame time run out, because a failed read calls neither callback
        // by itself and the caller hears of it through the time-out.
        RunPaced(() => _host.Log.Messages(LogLevel.Info).Contains("取得失敗:Solo"));
        _host.RunSeconds(10.1f);

        Assert.Equal(1, timeouts);
        Assert.Equal(0, answers);
        // The completion line is logged for a refused read as well, so it does not prove that a
        // list was received.
        Assert.Contains("取得完了:Solo", _host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public async Task The_answer_comes_on_the_main_thread_even_after_the_asking_scene_is_gone()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        await server.SeedAsync("solo", Json("p", 1, 1));
        _host.Engine.SceneCatalog.Register("Elsewhere", _ => { });
        // Taken after the last await, since an await may resume on another thread. From here on
        // the method runs straight through, so this is the thread that runs the frames.
        var mainThread = Environment.CurrentManagedThreadId;
        int? answeredOn = null;

        var connector = RemoteDBConnector.I;
        connector.GetRankingList(LyricMode.Solo, _ => answeredOn = Environment.CurrentManagedThreadId, null, DBSortType.Like, 10);
        // The scene changes while the read is still open, and no frame is run by the test in
        // between. The connector and its pending callback must both outlive the scene, and the
        // checks below make sure it is the same instance and not a new one.
        _host.LoadScene("Elsewhere");
        RunPaced(() => answeredOn is not null);

        Assert.Equal(mainThread, answeredOn);
        Assert.Same(connector, RemoteDBConnector.I);
        Assert.Equal("RemoteDBConnector", connector.SceneObject.Name);
    }

    /// <summary>
    /// Both players saw 4 likes and send 5. Storing the number sent would leave 5, so the expected
    /// 6 shows that each like is added to what the server holds.
    /// </summary>
    [Fact]
    public async Task Two_players_liking_at_once_are_both_counted()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var key = await server.SeedAsync("solo", Json("p", 4, 1));
        var shown = Read(LyricMode.Solo, DBSortType.Like, 10).Single();
        var results = new[] { new TaskCompletionSource<bool>(), new TaskCompletionSource<bool>() };

        // Each cell raises its own copy from 4 to 5, then both send at the same moment, each as its own player.
        string[] players = ["0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210"];
        for (var i = 0; i < results.Length; i++)
        {
            // A for loop shares one i between its rounds, so a callback using results[i] would
            // look it up only when it runs, by which time i may have moved on. The local keeps
            // each callback with its own source.
            var result = results[i];
            var liked = shown;
            liked.Like++;
            // The player id is set before each call because a second like from the same player is
            // not counted. The first call must have taken its id before the next round replaces
            // the setting.
            _host.Engine.Settings.SetString(PlayerIdentity.PlayerIdKey, players[i]);
            RemoteDBConnector.I.UpdateLike(liked, ok => result.SetResult(ok));
        }

        Assert.All(await Task.WhenAll(results.Select(r => r.Task.WaitAsync(TimeSpan.FromSeconds(10)))), Assert.True);
        Assert.Equal(6L, (await server.ReadAsync("solo", key)).Child("like").Value);
        Assert.Contains("solo/" + key + "/like", _host.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The key is made before posting and kept in the entry, which is what lets a second try be
    /// recognised as the same poem. Such a repeat is answered Posted, not as a refusal.
    /// </summary>
    [Fact]
    public async Task A_post_tried_again_under_its_key_is_posted_once_and_both_tries_count_as_in()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var entry = new FireRankingEntity
        {
            Author1 = "芭蕉",
            Lyric = "古池や<br>蛙飛び込む<br>水の音",
            TimeStamp = 7,
            Mode = LyricMode.Solo,
            ColumnKey = RemoteDBConnector.I.NewRankingKey(LyricMode.Solo),
        };
        var answers = new List<PostOutcome>();

        RemoteDBConnector.I.PostRanking(entry, answers.Add);
        RunPaced(() => answers.Count == 1);
        RemoteDBConnector.I.PostRanking(entry, answers.Add);
        RunPaced(() => answers.Count == 2);

        Assert.Equal([PostOutcome.Posted, PostOutcome.Posted], answers);
        // The table is queried directly with room for ten records, so a duplicate under another
        // key would show up here.
        var table = await server.Database.GetReference("ranking/solo").OrderByChild("date").LimitToLast(10).GetValueAsync();
        Assert.Equal([entry.ColumnKey], table.Children.Select(c => c.Key));
    }

    /// <summary>
    /// The entity is sent unraised, with Like still at 4 both times, yet the record ends at 5: the
    /// count comes from the server and not from the entity.
    /// </summary>
    [Fact]
    public async Task One_player_liking_twice_is_counted_once_and_the_repeat_is_told_apart_from_a_failure()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var key = await server.SeedAsync("solo", Json("p", 4, 1));
        var shown = Read(LyricMode.Solo, DBSortType.Like, 10).Single();
        var answers = new List<LikeOutcome>();
        var results = new List<bool>();

        RemoteDBConnector.I.UpdateLike(shown, ok => { lock (results) { results.Add(ok); } }, answers.Add);
        RunPaced(() => answers.Count == 1);
        RemoteDBConnector.I.UpdateLike(shown, ok => { lock (results) { results.Add(ok); } }, answers.Add);
        RunPaced(() => answers.Count == 2);

        Assert.Equal([LikeOutcome.Counted, LikeOutcome.AlreadyLiked], answers);
        Assert.Equal(5L, (await server.ReadAsync("solo", key)).Child("like").Value);
        // The test sets no player id itself, so a valid one in the settings must have been put
        // there along the way.
        Assert.True(PlayerIdentity.IsValid(_host.Engine.Settings.GetString(PlayerIdentity.PlayerIdKey, "")));

        // A poem that is not there is a failure, not a repeat.
        var gone = shown;
        gone.ColumnKey = server.Database.GetReference("ranking/solo").Push().Key!;
        RemoteDBConnector.I.UpdateLike(gone, null, answers.Add);
        RunPaced(() => answers.Count == 3);
        Assert.Equal(LikeOutcome.Failed, answers[2]);
    }

    /// <summary>
    /// Four ways to be refused: inserting over an existing key, an author name of 40 characters, a
    /// like for a key with no record, and a like for an entity that never got a key.
    /// </summary>
    [Fact]
    public async Task Refused_writes_report_false_and_leave_the_record_as_it_was()
    {
        await using var server = await RankingServer.StartAsync(_host.Engine);
        var key = await server.SeedAsync("solo", Json("owner", 3, 1));
        var overwrite = Poem("intruder", LyricMode.Solo, 2);
        overwrite.ColumnKey = key;
        var missing = Poem("p", LyricMode.Solo, 2);
        missing.ColumnKey = server.Database.GetReference("ranking/solo").Push().Key!;
        var unposted = Poem("p", LyricMode.Solo, 2);
        var tooLong = Poem(new string('名', 40), LyricMode.Solo, 2);

        var results = new[]
        {
            await Write(done => RemoteDBConnector.I.InsertRanking(overwrite, done)),
            await Write(done => RemoteDBConnector.I.InsertRanking(tooLong, done)),
            await Write(done => RemoteDBConnector.I.UpdateLike(missing, done)),
            await Write(done => RemoteDBConnector.I.UpdateLike(unposted, done)),
        };

        Assert.All(results, Assert.False);
        var record = await server.ReadAsync("solo", key);
        Assert.Equal("owner", record.Child("author1").Value);
        Assert.Equal(3L, record.Child("like").Value);
        // An insert uses the key already in the entity, and the line is logged even though the
        // write is refused. The 0 is the like of the poem sent, not the 3 in the record.
        Assert.Contains(_host.Log.Messages(LogLevel.Info), line => line == $"updateRanking,key:{key},like:0");
    }

    [Fact]
    public async Task A_write_to_a_service_that_is_down_reports_false()
    {
        // Binding to port 0 lets the system choose a free port. Stopping the listener then leaves
        // an address where nothing listens, so the connection fails instead of hanging.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        TreeDatabase.ConfigureFor(_host.Engine, new Uri($"http://127.0.0.1:{port}/"));

        Assert.False(await Write(done => RemoteDBConnector.I.InsertRanking(Poem("p", LyricMode.Solo, 1), done)));
    }

    /// <summary>
    /// Both servers are started without an engine, so Initialize is the first to configure the
    /// client. The second call sees a different address in the environment and must keep the first
    /// one.
    /// </summary>
    [Fact]
    public async Task Initialize_configures_the_client_once()
    {
        await using var first = await RankingServer.StartAsync();
        await using var second = await RankingServer.StartAsync();
        var previous = Environment.GetEnvironmentVariable(ServerAddress.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, first.Host.Address.ToString());
            RemoteDBConnector.I.Initialize();
            Environment.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, second.Host.Address.ToString());
            RemoteDBConnector.I.Initialize();

            Assert.Equal(first.Host.Address.Port, TreeDatabase.For(_host.Engine).Address.Port);
            Assert.Equal(first.Host.Address.Port, new Uri(RemoteDBConnector.I.GetDBReference().ToString()).Port);
        }
        finally
        {
            // Environment variables belong to the whole process, so the earlier value is put back
            // even when an assertion fails.
            Environment.SetEnvironmentVariable(ServerAddress.EnvironmentVariable, previous);
        }
    }

    /// <summary>
    /// ColumnKey is left unset, which makes InsertRanking choose a key. Tests that need a certain
    /// key set it afterwards.
    /// </summary>
    private static FireRankingEntity Poem(string author, LyricMode mode, long date) => new()
    {
        Author1 = author,
        Author2 = "",
        Lyric = "古池や<br>蛙飛び込む<br>水の音",
        Like = 0,
        TimeStamp = date,
        Mode = mode,
    };

    /// <summary>
    /// With two dollar signs, single braces are literal and double ones insert a value: Json("p5",
    /// 5, 100) gives like 5 and date 100 as numbers. The author is inserted without escaping, so it
    /// must hold no quote or backslash.
    /// </summary>
    private static string Json(string author, long like, long date) =>
        $$"""{"author1":"{{author}}","author2":"","lyric":"l","like":{{like}},"date":{{date}}}""";

    /// <summary>
    /// Turns a callback write into an awaitable one. Continuations run asynchronously so that the
    /// rest of the test does not run inside the connector's callback, and a missing callback ends
    /// in a TimeoutException after 20 s.
    /// </summary>
    private static async Task<bool> Write(Action<Action<bool>> start)
    {
        var result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(ok => result.TrySetResult(ok));
        return await result.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Cuts the key out of lines such as "updateRanking,key:K,like:0", giving K, in the order
    /// logged. Refused inserts log such a line too, so these are the keys tried, not only those
    /// stored.
    /// </summary>
    private List<string> PostedKeys() =>
        _host.Log.Messages(LogLevel.Info)
            .Where(line => line.StartsWith("updateRanking,key:", StringComparison.Ordinal))
            .Select(line => line["updateRanking,key:".Length..line.IndexOf(",like:", StringComparison.Ordinal)])
            .ToList();

    /// <summary>
    /// Runs frames until either callback has come. Watching the time-out as well ends the wait
    /// early with a clear message, and once it is ruled out the answer cannot be null.
    /// </summary>
    private List<FireRankingEntity> Read(LyricMode table, DBSortType sort, int count)
    {
        List<FireRankingEntity>? answer = null;
        var timedOut = false;
        RemoteDBConnector.I.GetRankingList(table, list => answer = list, () => timedOut = true, sort, count);
        RunPaced(() => answer is not null || timedOut);
        Assert.False(timedOut, "the read timed out");
        return answer!;
    }

    // Frames at the pace of real time, so the ten-second time-out means ten seconds for the server too.
    private void RunPaced(Func<bool> done)
    {
        var frames = 0;
        while (!done())
        {
            // At 60 frames a second, 900 frames make 15 s, longer than the connector's ten-second
            // time-out, so that one is reported first. The condition is tested before each frame,
            // so one that already holds costs no frame.
            Assert.True(frames++ < 900, "no answer within 15 s");
            _host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(_host.StepSeconds));
        }
    }
}
