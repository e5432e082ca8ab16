/*
 * Checks what LocalDBConnector promises its callers: inserting, selecting and dropping by entity
 * type, with failures turned into false or null plus a logged error instead of an exception. Every
 * test starts with its own headless host, reaches the connector through LocalDBConnector.I and
 * reads the host's log afterwards. An empty list and a null list mean different things throughout:
 * the first is a successful read that found nothing, the second a failed one.
 */
using System.Linq.Expressions;
using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.LocalStore;

public sealed class LocalDBConnectorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string DataFolder => _host.Engine.Paths.PersistentDataPath;

    private string DbPath => DataFolder + "/game.db";

    private static LyricEntity Poem(string first, long timeStamp = 0) => new()
    {
        First5 = first,
        Middle7 = "蛙飛び込む",
        Last5 = "水の音",
        PartnerName = "",
        Date = "2019-05-01 12:34",
        TimeStamp = timeStamp,
    };

    private IReadOnlyList<string> Errors() =>
        _host.Log.Messages(LogLevel.Error);

    [Fact]
    public void TheFirstInsertCreatesTheStoreAndEveryOperationLogsItsPath()
    {
        Assert.False(File.Exists(DbPath));

        Assert.True(LocalDBConnector.I.Insert(Poem("古池や")));
        Assert.True(File.Exists(DbPath));
        var all = LocalDBConnector.I.SelectAll<LyricEntity>();
        Assert.True(LocalDBConnector.I.Drop<LyricEntity>());

        // The list is examined after the drop, so it must already hold its poems and not fetch
        // them from the store on demand.
        Assert.NotNull(all);
        var poem = Assert.Single(all);
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", "", "2019-05-01 12:34"), (poem.First5, poem.Middle7, poem.Last5, poem.PartnerName, poem.Date));
        var infos = _host.Log.Messages(LogLevel.Info);
        Assert.Contains($"[LocalDB]Insert, path:{DbPath}", infos);
        Assert.Contains($"[LocalDB]Select, path:{DbPath}", infos);
        Assert.Contains($"[LocalDB]Drop, path:{DbPath}", infos);
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheConnectorIsOneObjectKeptAcrossScenes()
    {
        var connector = LocalDBConnector.I;
        Assert.Equal("LocalDBConnector", connector.SceneObject.Name);

        // An empty scene is enough, since only the change of scene matters: the connector's scene
        // object has to outlive it.
        _host.Engine.SceneCatalog.Register("LocalStoreNext", _ => { });
        _host.LoadScene("LocalStoreNext");

        Assert.True(connector.IsAlive());
        Assert.Same(connector, LocalDBConnector.I);
    }

    [Fact]
    public void SelectAllOfAnEmptyStoreIsEmptyNotAbsent()
    {
        var all = LocalDBConnector.I.SelectAll<LyricEntity>();

        Assert.NotNull(all);
        Assert.Empty(all);
        Assert.Empty(Errors());
    }

    [Fact]
    public void SelectAllKeepsStorageOrder()
    {
        // Time stamps out of order: sorting for display is the caller's job.
        long[] stamps = [30, 10, 20, 50, 40];
        foreach (var (stamp, i) in stamps.Select((s, i) => (s, i)))
        {
            Assert.True(LocalDBConnector.I.Insert(Poem("句" + i, stamp)));
        }

        var all = LocalDBConnector.I.SelectAll<LyricEntity>();

        Assert.Equal(stamps, all!.Select(p => p.TimeStamp));
    }

    /// <summary>
    /// The test stores a0 to a6, and the even ones match the predicate. Limit 3 takes the first
    /// three matches, 10 exceeds the four there are, and 0 takes none. With -1 the predicate is
    /// ignored as well, so all seven come back; without a predicate the limit 3 is ignored in the
    /// same way.
    /// </summary>
    public static TheoryData<int, bool, string[]> SelectCases => new()
    {
        { 3, true, ["a0", "a2", "a4"] },
        { 10, true, ["a0", "a2", "a4", "a6"] },
        { 0, true, [] },
        { -1, true, ["a0", "a1", "a2", "a3", "a4", "a5", "a6"] },
        { 3, false, ["a0", "a1", "a2", "a3", "a4", "a5", "a6"] },
    };

    [Theory]
    [MemberData(nameof(SelectCases))]
    public void SelectAppliesLimitAndPredicateOnlyTogether(int maxLength, bool withPredicate, string[] expected)
    {
        for (int i = 0; i < 7; i++)
        {
            var poem = Poem("a" + i);
            poem.Last5 = i % 2 == 0 ? "水の音" : "蝉の声";
            LocalDBConnector.I.Insert(poem);
        }

        // An expression and not a plain delegate, so that the database can translate it into a
        // query of its own.
        Expression<Func<LyricEntity, bool>>? frogs = withPredicate ? p => p.Last5 == "水の音" : null;
        var found = LocalDBConnector.I.Select(maxLength, frogs);

        Assert.Equal(expected, found!.Select(p => p.First5));
    }

    [Fact]
    public void SelectWithALimitBelowMinusOneIsAnErrorNotAnEmptyList()
    {
        LocalDBConnector.I.Insert(Poem("古池や"));

        // The predicate accepts the stored poem, so null can only come from the limit. Unlike -1,
        // which returns everything, -2 is refused.
        Assert.Null(LocalDBConnector.I.Select<LyricEntity>(-2, p => true));
        Assert.Single(Errors());
    }

    [Fact]
    public void DropReportsWhetherTheCollectionExisted()
    {
        Assert.False(LocalDBConnector.I.Drop<LyricEntity>());

        LocalDBConnector.I.Insert(Poem("古池や"));
        LocalDBConnector.I.Insert(Poem("閑さや"));
        // One drop removes both poems with their collection, which is why the next call finds
        // nothing to drop and returns false.
        Assert.True(LocalDBConnector.I.Drop<LyricEntity>());
        Assert.False(LocalDBConnector.I.Drop<LyricEntity>());

        Assert.Empty(LocalDBConnector.I.SelectAll<LyricEntity>()!);
        Assert.Empty(Errors());
    }

    [Fact]
    public void ADamagedStoreFailsEachOperationWithAnErrorAndTheGameGoesOn()
    {
        LocalDBConnector.I.Insert(Poem("古池や"));
        // 4000 bytes end inside the first 8192-byte page, so not even the header page is whole.
        byte[] damaged = File.ReadAllBytes(DbPath)[..4000];
        File.WriteAllBytes(DbPath, damaged);

        Assert.False(LocalDBConnector.I.Insert(Poem("閑さや")));
        Assert.Null(LocalDBConnector.I.SelectAll<LyricEntity>());
        Assert.False(LocalDBConnector.I.Drop<LyricEntity>());

        // One error for each refused call: insert, select and drop.
        Assert.Equal(3, Errors().Count);
        Assert.All(Errors(), e => Assert.Contains("damaged", e));
        Assert.Equal(damaged, File.ReadAllBytes(DbPath));
        _host.RunFrames(3);
        Assert.True(LocalDBConnector.I.IsAlive());
    }

    [Fact]
    public void AStoreThatLiteDBCannotReadFailsWithItsOwnError()
    {
        LocalDBConnector.I.Insert(Poem("古池や"));
        byte[] bytes = File.ReadAllBytes(DbPath);
        // Keep the header, spoil the collection's pages.
        Array.Fill<byte>(bytes, 0x5A, 8192, bytes.Length - 8192);
        File.WriteAllBytes(DbPath, bytes);

        Assert.Null(LocalDBConnector.I.SelectAll<LyricEntity>());
        Assert.False(LocalDBConnector.I.Insert(Poem("閑さや")));

        Assert.Equal(2, Errors().Count);
        // The wording is left open here; each of the two failures must only log some readable
        // text.
        Assert.All(Errors(), e => Assert.False(string.IsNullOrWhiteSpace(e)));
    }

    [Fact]
    public void APredicateTheDatabaseCannotEvaluateIsAnErrorNotAnEmptyList()
    {
        LocalDBConnector.I.Insert(Poem("古池や", timeStamp: 2));

        // The stored time stamp is 2, so 2 % 2 == 0 would hold if the predicate were evaluated.
        // Null therefore shows a failed query, not a query without matches.
        Assert.Null(LocalDBConnector.I.Select<LyricEntity>(5, p => p.TimeStamp % 2 == 0));
        Assert.Single(Errors());
    }

    [Fact]
    public void AnAbsentRecordIsRefusedWithAnError()
    {
        // The type argument is spelled out because null gives the compiler nothing to infer it
        // from.
        Assert.False(LocalDBConnector.I.Insert<LyricEntity>(null!));
        Assert.Single(Errors());
    }
}
