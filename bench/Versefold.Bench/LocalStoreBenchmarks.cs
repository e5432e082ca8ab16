using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LiteDB;
using Versefold.App.Compose;
using Versefold.App.Storage.Local;

namespace Versefold.Bench;

/// <summary>
/// The local store with 10,000 poems, each operation in its own open-work-close frame
/// (shared mode, the cross-process lock and the damage check included).
/// The direct-mode rows open the file by its path alone, for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LocalStoreBenchmarks
{
    private const int Poems = 10_000;

    private string _folder = "";
    private LocalStoreFile _store = null!;
    private string _directPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("versefold-bench-").FullName;
        _store = new LocalStoreFile(Path.Combine(_folder, "game.db"));
        _store.Use(db => db.GetCollection<LyricEntity>("lyrics").InsertBulk(MakePoems(Poems)));
        _directPath = Path.Combine(_folder, "direct.db");
        using var direct = new LiteDatabase(_directPath, LocalStoreMapper.Instance);
        direct.GetCollection<LyricEntity>("lyrics").InsertBulk(MakePoems(Poems));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>One poem saved into a store of 10,000, as after a finished game.</summary>
    [Benchmark]
    public bool InsertOne() => _store.Use(db =>
    {
        db.GetCollection<LyricEntity>("lyrics").Insert(MakePoem(0));
        return true;
    });

    /// <summary>All 10,000 poems read, as when the own-works screen opens.</summary>
    [Benchmark]
    public int SelectAll() => _store.Use(db => db.GetCollection<LyricEntity>("lyrics").FindAll().ToList().Count);

    [Benchmark]
    public bool InsertOneDirectMode()
    {
        using var db = new LiteDatabase(_directPath, LocalStoreMapper.Instance);
        db.GetCollection<LyricEntity>("lyrics").Insert(MakePoem(0));
        return true;
    }

    [Benchmark]
    public int SelectAllDirectMode()
    {
        using var db = new LiteDatabase(_directPath, LocalStoreMapper.Instance);
        return db.GetCollection<LyricEntity>("lyrics").FindAll().ToList().Count;
    }

    internal static IEnumerable<LyricEntity> MakePoems(int count) => Enumerable.Range(0, count).Select(MakePoem);

    internal static LyricEntity MakePoem(int index) => new()
    {
        First5 = "古池や" + index,
        Middle7 = "蛙飛び込む",
        Last5 = "水の音",
        PartnerName = index % 2 == 0 ? "" : "相方",
        Date = "2019-05-01 12:34",
        TimeStamp = 1_556_714_096 + index,
    };
}
