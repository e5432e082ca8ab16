/*
 * Opens a ranking store by back end name so that one test body can run on either. Redis gets a
 * fresh key prefix on the shared server, and SQLite a temporary folder. The Redis store serves the
 * three interfaces itself, while SQLite's prompt poems are read by a ThemePoemQuery on the same
 * database file.
 */
using Versefold.Server.Prompts;
using Versefold.Server.Storage;
using Versefold.Server.Storage.Redis;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Storage;

/// <summary>A ranking store of one back end with its three faces, and whatever it needs cleaned up.</summary>
public sealed class StoreUnderTest : IDisposable
{
    private readonly TempFolder? _folder;

    private StoreUnderTest(IRankingStore store, IReportReview review, IPromptPoems prompts, TempFolder? folder)
    {
        Store = store;
        Review = review;
        Prompts = prompts;
        _folder = folder;
    }

    public IRankingStore Store { get; }

    public IReportReview Review { get; }

    public IPromptPoems Prompts { get; }

    public static StoreUnderTest Open(string backEnd, RedisFixture redis, int threshold = 3)
    {
        if (backEnd == "redis")
        {
            var store = RedisRankingStore.Connect(redis.Server.Endpoint, RedisFixture.NewPrefix());
            store.ReportThreshold = threshold;
            return new StoreUnderTest(store, store, store, null);
        }

        var folder = new TempFolder();
        var sqlite = SqliteRankingStore.OpenInFolder(folder.Path);
        sqlite.ReportThreshold = threshold;
        return new StoreUnderTest(sqlite, sqlite, new ThemePoemQuery(sqlite.DatabasePath), folder);
    }

    /// <summary>
    /// The store goes first so that its file is closed before the folder is deleted; Redis has no
    /// folder.
    /// </summary>
    public void Dispose()
    {
        Store.Dispose();
        _folder?.Dispose();
    }
}
