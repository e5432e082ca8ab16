/*
 * Times filling a store file from nothing, with one Use call per poem. Each iteration is a single
 * invocation between its own setup and cleanup, so it starts in an empty folder.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Versefold.App.Compose;
using Versefold.App.Storage.Local;

namespace Versefold.Bench;

/// <summary>10,000 poems saved one by one into a fresh store, each save in its own open-work-close frame.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3, invocationCount: 1)]
public class LocalStoreFillBenchmarks
{
    private const int Poems = 10_000;

    private string _folder = "";

    /// <summary>
    /// Runs per iteration, not once per benchmark: a kept folder would make later iterations insert
    /// into an already filled store.
    /// </summary>
    [IterationSetup]
    public void Setup() => _folder = Directory.CreateTempSubdirectory("versefold-bench-").FullName;

    [IterationCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Insert10000OneByOne()
    {
        var store = new LocalStoreFile(Path.Combine(_folder, "game.db"));
        for (int i = 0; i < Poems; i++)
        {
            store.Use(db => db.GetCollection<LyricEntity>("lyrics").Insert(LocalStoreBenchmarks.MakePoem(i)));
        }

        return Poems;
    }
}
