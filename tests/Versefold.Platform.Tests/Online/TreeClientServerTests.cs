/*
 * Runs the tree client against a live server over loopback, covering reads, ordered queries,
 * increments, multi-path updates and the writes and reads that the server's rules refuse. A test
 * starts its own LiveServer, takes references from server.Database, writes through them and reads
 * back to see what was stored. Records come from LiveServer.Record and start with zero likes;
 * likes are then added one by one through increments that name a player. Refusals surface as
 * DatabaseException, whose status code and message the tests inspect.
 */
using Versefold.Platform.Online;

namespace Versefold.Platform.Tests.Online;

/// <summary>The client against the real server over loopback.</summary>
public class TreeClientServerTests
{
    [Fact]
    public async Task A_posted_record_reads_back_with_its_texts_and_integers()
    {
        await using var server = await LiveServer.StartAsync();
        var table = server.Database.GetReference("ranking/solo");
        // Push makes a new key on the client and stores nothing, so the key can be used in the
        // update below before any record exists.
        var key = table.Push().Key!;

        // The dictionary keys are paths relative to the reference, so this entry lands at
        // ranking/solo/key, where the read below looks for it.
        await server.Database.GetReference("ranking").UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["solo/" + key] = LiveServer.Record("芭蕉", 1_700_000_000),
        });
        var record = await table.Child(key).GetValueAsync();

        Assert.Equal(key, record.Key);
        Assert.Equal("芭蕉", record.Child("author1").Value);
        Assert.Equal("", record.Child("author2").Value);
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", record.Child("lyric").Value);
        Assert.Equal(0L, record.Child("like").Value);
        Assert.Equal(1_700_000_000L, record.Child("date").Value);
    }

    [Fact]
    public async Task A_record_written_without_a_partner_has_no_author2_child()
    {
        await using var server = await LiveServer.StartAsync();
        var record = LiveServer.Record("一茶", 5);
        // Null means "no such child": it is left out when the record is written, so the server
        // never stores author2.
        record["author2"] = null;
        var reference = server.Database.GetReference("ranking/duet").Push();

        await reference.SetValueAsync(record);

        Assert.False((await reference.GetValueAsync()).HasChild("author2"));
    }

    [Fact]
    public async Task Ordered_limited_reads_keep_the_largest_and_sort_them_ascending_with_ties_by_key()
    {
        await using var server = await LiveServer.StartAsync();
        var table = server.Database.GetReference("ranking/solo");
        var likes = new[] { 5, 9, 0, 9, 3 };
        var keys = new List<string>();
        foreach (var like in likes)
        {
            var record = table.Push();
            keys.Add(record.Key!);
            await record.SetValueAsync(LiveServer.Record("p", 100));
            // Likes have to be built up this way: the rules refuse a new record that starts with
            // likes as well as a plain number written to the count. A fresh player per step is
            // needed because a second like from the same player ends in a conflict.
            for (var i = 0; i < like; i++)
            {
                await record.Child("like").SetValueAsync(ServerValue.Increment(1, NewPlayer()));
            }
        }

        // Sorted by likes the records are 0, 3, 5, 9, 9. The last four drop the 0 and still come
        // back ascending, not largest first; the first two are 0 and 3, which are keys[2] and
        // keys[4].
        var top = await table.OrderByChild("like").LimitToLast(4).GetValueAsync();
        var bottom = await table.OrderByChild("like").LimitToFirst(2).GetValueAsync();

        // Keys were made in this order, so keys[1] < keys[3]: the tie of 9 comes in key order.
        Assert.Equal([keys[4], keys[0], keys[1], keys[3]], top.Children.Select(c => c.Key));
        Assert.Equal([3L, 5L, 9L, 9L], top.Children.Select(c => c.Child("like").Value));
        Assert.Equal([keys[2], keys[4]], bottom.Children.Select(c => c.Key));
    }

    [Fact]
    public async Task A_query_asking_for_more_than_the_table_holds_gets_all_of_it()
    {
        await using var server = await LiveServer.StartAsync();
        var table = server.Database.GetReference("ranking/duet");
        foreach (var date in new long[] { 30, 10, 20 })
        {
            await table.Push().SetValueAsync(LiveServer.Record("p", date));
        }

        // The limit is an upper bound: three records come back for a limit of 10. An empty table
        // gives a snapshot that does not exist rather than an exception.
        var snapshot = await table.OrderByChild("date").LimitToLast(10).GetValueAsync();
        var empty = await server.Database.GetReference("ranking/theme").OrderByChild("date").LimitToLast(10).GetValueAsync();

        Assert.Equal([10L, 20L, 30L], snapshot.Children.Select(c => c.Child("date").Value));
        Assert.False(empty.Exists);
        Assert.Empty(empty.Children);
    }

    [Fact]
    public async Task Increments_from_many_clients_at_once_all_count()
    {
        await using var server = await LiveServer.StartAsync();
        var record = server.Database.GetReference("ranking/solo").Push();
        await record.SetValueAsync(LiveServer.Record("p", 1));
        // Separate database objects stand for separate players' machines, all pointed at the same
        // server.
        var clients = Enumerable.Range(0, 4).Select(_ => new TreeDatabase(server.Host.Address)).ToList();

        // The 40 writes are started together, ten per client. If the server read and wrote the
        // count in two unguarded steps, some increments would overwrite others and the total would
        // fall below 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i =>
            clients[i % clients.Count].GetReference("ranking/solo").Child(record.Key!).Child("like").SetValueAsync(ServerValue.Increment(1, NewPlayer()))));

        Assert.Equal(40L, (await record.Child("like").GetValueAsync()).Value);
    }

    /// <summary>
    /// Pairs of a target path and a value. The words "existing" and "fresh" are placeholders,
    /// because real keys are not known until the test runs; the test swaps them for the key of a
    /// stored record and for a newly pushed key.
    /// </summary>
    public static TheoryData<string, object?> RefusedSets => new()
    {
        // Overwriting a record.
        { "existing", LiveServer.Record("intruder", 2) },
        // Setting the like count instead of incrementing it.
        { "existing/like", 1000L },
        { "existing/like", ServerValue.Increment(5, "0123456789abcdef") },
        // A like that names no player.
        { "existing/like", ServerValue.Increment(1) },
        // Changing a text of a record.
        { "existing/lyric", "書き換え" },
        // Removing a record.
        { "existing", null },
        // A key the client generator does not make.
        { "my-own-key", LiveServer.Record("p", 2) },
        // A new record that starts with likes.
        { "fresh", new Dictionary<string, object?> { ["author1"] = "p", ["lyric"] = "l", ["like"] = 7L, ["date"] = 1L } },
        // A text of the wrong type and an author name that is too long.
        { "fresh", new Dictionary<string, object?> { ["author1"] = 5L, ["lyric"] = "l", ["like"] = 0L, ["date"] = 1L } },
        { "fresh", LiveServer.Record(new string('名', 33), 2) },
    };

    [Theory]
    [MemberData(nameof(RefusedSets))]
    public async Task Writes_the_rules_refuse_fail_with_the_servers_reason_and_change_nothing(string target, object? value)
    {
        await using var server = await LiveServer.StartAsync();
        var table = server.Database.GetReference("ranking/solo");
        var existing = table.Push();
        await existing.SetValueAsync(LiveServer.Record("owner", 1));
        // A target such as existing/like becomes the stored key followed by /like, while
        // my-own-key contains neither placeholder and passes through unchanged.
        var path = target.Replace("existing", existing.Key).Replace("fresh", table.Push().Key);

        var refusal = await Assert.ThrowsAsync<DatabaseException>(() => table.Child(path).SetValueAsync(value));

        Assert.InRange(refusal.StatusCode, 400, 499);
        // The exception must pass on why the server refused, so a message with this text fails the
        // test.
        Assert.DoesNotContain("no reason given", refusal.Message);
        // Reads the whole table back to prove that the refused write left no trace: one record,
        // with its author and its zero likes intact. The limit of 100 is accepted, whereas 101 is
        // refused in a test further down.
        var after = await table.OrderByChild("date").LimitToLast(100).GetValueAsync();
        Assert.Equal([existing.Key], after.Children.Select(c => c.Key));
        Assert.Equal("owner", after.Child(existing.Key + "/author1").Value);
        Assert.Equal(0L, after.Child(existing.Key + "/like").Value);
    }

    [Fact]
    public async Task A_multi_path_update_with_one_refused_entry_writes_nothing()
    {
        await using var server = await LiveServer.StartAsync();
        var root = server.Database.GetReference("ranking");
        // The same key serves both entries, so the table name is the one difference between the
        // accepted path and the refused one.
        var good = root.Child("solo").Push().Key!;

        var refusal = await Assert.ThrowsAsync<DatabaseException>(() => root.UpdateChildrenAsync(new Dictionary<string, object?>
        {
            ["solo/" + good] = LiveServer.Record("p", 1),
            ["elsewhere/" + good] = LiveServer.Record("p", 1),
        }));

        Assert.InRange(refusal.StatusCode, 400, 499);
        // The solo entry would be valid alone; its absence shows that the update is applied as a
        // whole or not at all.
        Assert.False((await root.Child("solo/" + good).GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Reads_outside_the_ranking_tables_are_refused()
    {
        await using var server = await LiveServer.StartAsync();

        var root = await Assert.ThrowsAsync<DatabaseException>(() => server.Database.RootReference.GetValueAsync());
        // One record over the largest limit that the server accepts, so the query is refused
        // rather than cut down to 100.
        var tooMany = await Assert.ThrowsAsync<DatabaseException>(() =>
            server.Database.GetReference("ranking/solo").OrderByChild("like").LimitToLast(101).GetValueAsync());

        Assert.InRange(root.StatusCode, 400, 499);
        Assert.InRange(tooMany.StatusCode, 400, 499);
    }

    [Fact]
    public async Task The_real_server_passes_the_dependency_check()
    {
        await using var server = await LiveServer.StartAsync();

        Assert.Equal(DependencyStatus.Available, await server.Database.CheckDependenciesAsync());
    }

    [Fact]
    public async Task A_like_counts_once_per_player_and_a_repeat_fails_with_a_conflict()
    {
        await using var server = await LiveServer.StartAsync();
        var record = server.Database.GetReference("ranking/solo").Push();
        await record.SetValueAsync(LiveServer.Record("p", 1));
        var player = NewPlayer();

        await record.Child("like").SetValueAsync(ServerValue.Increment(1, player));
        // Sends the same player again. The server answers 409 and the count stays at 1, so a
        // client can tell a repeated like from other refusals by its status code.
        var repeat = await Assert.ThrowsAsync<DatabaseException>(() => record.Child("like").SetValueAsync(ServerValue.Increment(1, player)));

        Assert.Equal(409, repeat.StatusCode);
        Assert.Contains("liked it already", repeat.Message);
        Assert.Equal(1L, (await record.Child("like").GetValueAsync()).Value);
    }

    /// <summary>
    /// A random 32-digit hexadecimal id without hyphens. Every call gives a different player, so a
    /// test that needs a repeat must keep the value.
    /// </summary>
    private static string NewPlayer() => Guid.NewGuid().ToString("N");
}
