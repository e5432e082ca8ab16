/*
 * Exercises how the server treats its SQLite ranking file at start and while serving: damaged,
 * emptied or deleted files, a fresh folder, a file with an older layout, and the stored report
 * rows. SeedAsync fills a file through the store itself, Damage then spoils it in a named way, and
 * Fingerprint taken before and after shows whether the server touched it. The order matters: the
 * fingerprint belongs after the damage and before the server's reaction. StartAsync and
 * TestServerOn start hosts in process on the same folder, the latter with a log capture and a
 * report threshold.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Versefold.Server.Storage;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

/// <summary>A damaged, emptied or lost ranking file is refused, never served and never written into.</summary>
public sealed class RankingFileTests
{
    /// <summary>
    /// Each row pairs a name that Damage understands with words the refusal must contain. Names
    /// ending in "page" also make the test expect recovery advice, so a new row should keep to that
    /// pattern.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "is empty (0 bytes)" },
        { "missing", "is missing, though one was made in this folder" },
        { "records root page", "is damaged" },
        { "like index leaf page", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_file_that_is_not_sound_stops_the_start_and_is_left_as_it_was(string damage, string words)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteRankingStore.FileName);
        // 400 records are enough to spread the like index over several pages; the leaf case needs
        // an index root that has children.
        await SeedAsync(folder.Path, 400);
        Damage(path, damage);
        var before = Fingerprint(path);

        var refused = await Assert.ThrowsAnyAsync<IOException>(() => StartAsync(folder.Path));

        Assert.Contains(words, refused.Message, StringComparison.Ordinal);
        Assert.Contains(damage == "missing" ? "Restore it from a copy" : "from a copy", refused.Message, StringComparison.Ordinal);
        // Only the two page cases leave content to salvage, so only they must mention the recovery
        // command; an empty or missing file has nothing to recover.
        if (damage.EndsWith("page", StringComparison.Ordinal))
        {
            Assert.Contains(".recover", refused.Message, StringComparison.Ordinal);
        }

        // For the missing case both values are "absent", so this also proves that no new file was
        // created in its place.
        Assert.Equal(before, Fingerprint(path));
        // A write-ahead log may exist as long as it is empty; one with bytes in it would mean that
        // the refused start had written.
        Assert.False(File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length > 0, "nothing was written beside it");
    }

    [Fact]
    public async Task A_new_folder_gets_a_sound_file_and_a_note_and_deleting_the_note_starts_anew()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteRankingStore.FileName);
        await SeedAsync(folder.Path, 3);
        Assert.True(File.Exists(path + ".created"));
        Assert.False(File.Exists(path + ".new"));

        // The note stays behind while the ranking file goes. That pair tells a lost file from a
        // new folder, so the start must be refused.
        File.Delete(path);
        await Assert.ThrowsAnyAsync<IOException>(() => StartAsync(folder.Path));
        Assert.False(File.Exists(path), "a lost file is not replaced by an empty one");

        // With the note gone as well, the folder counts as new and the next start makes an empty
        // ranking, which lists as null.
        File.Delete(path + ".created");
        await using var server = await StartAsync(folder.Path);
        using var client = new HttpClient { BaseAddress = server.Address };
        Assert.Equal("null", await client.GetStringAsync("/db/ranking/solo.json?orderBy=\"$key\"&limitToFirst=10"));
    }

    [Fact]
    public async Task Damage_found_while_serving_takes_the_node_out_of_service_without_writing()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteRankingStore.FileName);
        var keys = await SeedAsync(folder.Path, 400);
        var log = new LogCapture();
        await using var server = await TestServerOn(folder.Path, log);
        using var client = new HttpClient { BaseAddress = server.Address };
        // Spoiled only after the host is up: done earlier, the check at the start would refuse the
        // file and nothing would be served.
        Damage(path, "records root page");
        var before = Fingerprint(path);

        // This read is the first request to meet the damaged page and takes the node out of
        // service. The like and the create that follow must then be refused too, which is why the
        // order of the requests matters.
        using (var read = await client.GetAsync($"/db/ranking/solo/{keys[7]}.json"))
        {
            await ErrorAssert.RefusedAsync(read, 503, "the ranking is out of service: the file is damaged");
        }

        using (var like = await client.PutAsync($"/db/ranking/solo/{keys[8]}/like.json", new StringContent(TestServer.Increment)))
        {
            await ErrorAssert.RefusedAsync(like, 503, "the ranking is out of service");
        }

        using (var create = await client.PutAsync($"/db/ranking/solo/{TestServer.NewKey()}.json", new StringContent(TestServer.Record())))
        {
            await ErrorAssert.RefusedAsync(create, 503, "the ranking is out of service");
        }

        using (var health = await client.GetAsync("/health"))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
            using var body = JsonDocument.Parse(await health.Content.ReadAsStringAsync());
            Assert.Equal("out of service", body.RootElement.GetProperty("status").GetString());
            Assert.Contains("damaged", body.RootElement.GetProperty("cause").GetString(), StringComparison.Ordinal);
        }

        Assert.Equal(before, Fingerprint(path));
        // Four requests ran against the damaged file, yet exactly one critical line may appear,
        // and it must name both the file and the recovery command.
        var told = Assert.Single(log.Lines, l => l.Level == LogLevel.Critical);
        Assert.Contains(".recover", told.Text, StringComparison.Ordinal);
        Assert.Contains(path, told.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Failed to handle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_made_before_report_counts_opens_with_its_likes_reports_and_hidden_poem()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteRankingStore.FileName);
        // Only the database is copied, without its note, so the note asserted at the end must have
        // been made by opening the file.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "ranking-before-report-counts.db"), path);
        await using var server = await TestServerOn(folder.Path, null);
        using var client = new HttpClient { BaseAddress = server.Address };
        const string liked = "0000000AAAAAAAAAAAA1";
        const string reported = "0000000AAAAAAAAAAAA2";

        var list = await client.GetFromJsonAsync<JsonElement>("/admin/reports.json");
        // Each poem is flattened to key:reports:hidden. The one with 3 reports is hidden at the
        // default threshold of 3, the one with 2 is not yet.
        Assert.Equal(
            ["0000000AAAAAAAAAAAA3:3:True", $"{reported}:2:False"],
            list.GetProperty("poems").EnumerateArray().Select(p => $"{p.GetProperty("key").GetString()}:{p.GetProperty("reports").GetInt64()}:{p.GetProperty("hidden").GetBoolean()}"));

        // This player's like is already in the copied file; the 409 shows that who liked was
        // carried over, not just how many.
        using (var repeat = await client.PutAsync($"/db/ranking/solo/{liked}/like.json", new StringContent(TestServer.Like("playerAAAAAAAAAAAAAAA1"))))
        {
            await ErrorAssert.RefusedAsync(repeat, 409, "has liked it already");
        }

        // An increment that names no player is accepted, and the answer is the new total: 3 means
        // two likes were carried over and the refused repeat added none.
        using (var like = await client.PutAsync($"/db/ranking/solo/{liked}/like.json", new StringContent(TestServer.Increment)))
        {
            Assert.Equal("3", await like.Content.ReadAsStringAsync());
        }

        using (var repeat = await client.PutAsync($"/db/ranking/solo/{reported}/report.json", new StringContent(Report("reporterAAAAAAAAAAAA1"))))
        {
            await ErrorAssert.RefusedAsync(repeat, 409, "has reported it already");
        }

        // The third distinct player reaches the threshold from the count carried over.
        using (var third = await client.PutAsync($"/db/ranking/solo/{reported}/report.json", new StringContent(Report(TestServer.NewPlayerId()))))
        {
            Assert.Equal(HttpStatusCode.OK, third.StatusCode);
        }

        // Two carried reports and one new one make three, so the poem is now hidden and reads as
        // null, like a key that does not exist.
        Assert.Equal("null", await client.GetStringAsync($"/db/ranking/solo/{reported}.json"));
        Assert.True(File.Exists(path + ".created"));
    }

    [Fact]
    public async Task A_reviewed_poem_counts_further_reports_without_storing_them()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SqliteRankingStore.FileName);
        // With a threshold of 1 a single report hides the poem, so one report and one restore are
        // enough to make it a reviewed one.
        await using var server = await TestServerOn(folder.Path, null, threshold: 1);
        using var client = new HttpClient { BaseAddress = server.Address };
        var key = TestServer.NewKey();
        (await client.PutAsync($"/db/ranking/solo/{key}.json", new StringContent(TestServer.Record()))).EnsureSuccessStatusCode();
        var early = new[] { TestServer.NewPlayerId() };
        foreach (var player in early)
        {
            (await client.PutAsync($"/db/ranking/solo/{key}/report.json", new StringContent(Report(player)))).EnsureSuccessStatusCode();
        }

        (await client.PostAsync($"/admin/reports/solo/{key}/restore.json", null)).EnsureSuccessStatusCode();
        // Thirty different players report after the restore. All are answered with success, though
        // their reports only raise the count.
        for (var i = 0; i < 30; i++)
        {
            using var report = await client.PutAsync($"/db/ranking/solo/{key}/report.json", new StringContent(Report(TestServer.NewPlayerId())));
            Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        }

        // The first reporter's row was stored before the review, so a repeat from that player can
        // still be recognised and refused.
        using (var repeat = await client.PutAsync($"/db/ranking/solo/{key}/report.json", new StringContent(Report(early[0]))))
        {
            await ErrorAssert.RefusedAsync(repeat, 409, "has reported it already");
        }

        var entry = Assert.Single((await client.GetFromJsonAsync<JsonElement>("/admin/reports.json")).GetProperty("poems").EnumerateArray());
        // 1 report before the review and 30 after it make 31, while the table still holds the
        // single early row. The poem stays visible although the count is far above the threshold.
        Assert.Equal(31, entry.GetProperty("reports").GetInt64());
        Assert.False(entry.GetProperty("hidden").GetBoolean());
        Assert.Equal(1L, CountRows(path, "SELECT COUNT(*) FROM reports"));
        Assert.NotEqual("null", await client.GetStringAsync($"/db/ranking/solo/{key}.json"));
    }

    /// <summary>
    /// Three dollar signs make triple braces the placeholder, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private static string Report(string player) => $$$"""{".sv": {"report": true, "player": "{{{player}}}"}}""";

    private static Task<ServerHost> StartAsync(string folder) => ServerHost.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DataDirectory = folder,
        RateLimitEnabled = false,
        MinimumLogLevel = LogLevel.Warning,
    });

    /// <summary>
    /// The default threshold of 3 is what the test of the older file relies on for its third
    /// report; changing it here changes that test.
    /// </summary>
    private static Task<ServerHost> TestServerOn(string folder, LogCapture? log, int threshold = 3) => ServerHost.StartAsync(
        new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitEnabled = false,
            MinimumLogLevel = LogLevel.Warning,
            ReportThreshold = threshold,
        },
        log is null ? null : logging => logging.AddProvider(log));

    private static async Task<IReadOnlyList<string>> SeedAsync(string folder, int count)
    {
        var keys = new List<string>();
        // Disposed before the returned task completes, so the file is closed by the time a caller
        // damages it or starts a server on it.
        using var store = SqliteRankingStore.OpenInFolder(folder);
        for (var i = 0; i < count; i++)
        {
            var key = TestServer.NewKey();
            keys.Add(key);
            // Likes run from 0 to 16 and repeat, which gives the like index varied keys, and the
            // dates rise by one with each record.
            await store.ImportRecordAsync("solo", key, TestServer.Record(like: i % 17, date: 1_700_000_000 + i));
        }

        return keys;
    }

    /// <summary>
    /// Spoils the file in place. The first two cases need no knowledge of its layout and return
    /// early; the page cases look up a root page through SQLite, close that connection and then
    /// overwrite the start of the page as raw bytes. Any name other than those listed falls through
    /// to the like index, and without the leaf wording its root page is hit.
    /// </summary>
    private static void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "empty":
                File.WriteAllBytes(path, []);
                return;
            case "missing":
                File.Delete(path);
                return;
        }

        long page;
        int pageSize;
        // Read-only, so that the lookup changes nothing, and unpooled, so that disposing really
        // closes the file before it is overwritten.
        using (var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA page_size";
            pageSize = Convert.ToInt32(command.ExecuteScalar());
            command.CommandText = damage == "records root page"
                ? "SELECT rootpage FROM sqlite_master WHERE type = 'table' AND name = 'records'"
                : "SELECT rootpage FROM sqlite_master WHERE name = 'records_by_like'";
            page = Convert.ToInt64(command.ExecuteScalar());
        }

        if (damage == "like index leaf page")
        {
            // The index's root is an interior page (type 2); its right-most child, at offset 8, is a leaf.
            var root = new byte[pageSize];
            using var read = File.OpenRead(path);
            // SQLite numbers pages from 1, so page 5 with a page size of 4096 starts at byte
            // 16384.
            read.Position = (page - 1) * pageSize;
            read.ReadExactly(root);
            Assert.Equal(2, root[0]);
            // SQLite stores page numbers big-endian; the child's number replaces the root's, so
            // the write below lands on the leaf.
            page = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(root.AsSpan(8));
        }

        // The page header and its cell pointers: a page no b-tree can read.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // Opened without truncating, so the length and all other pages stay as they were and only
        // 64 bytes change.
        file.Position = (page - 1) * pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, 64).ToArray());
    }

    /// <summary>
    /// A hash of the whole content, or a fixed word when there is no file, so that a missing file
    /// can be compared like any other.
    /// </summary>
    private static string Fingerprint(string path) =>
        File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "absent";

    /// <summary>
    /// Looks into the table behind the server's back, on a read-only connection of its own, because
    /// the HTTP answers give the report count but not the number of stored rows. SQLite returns
    /// COUNT(*) as a 64-bit integer, which the direct cast requires.
    /// </summary>
    private static long CountRows(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
