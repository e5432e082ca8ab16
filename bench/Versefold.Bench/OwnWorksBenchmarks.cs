using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Storage.Local;
using Versefold.LyricList;
using Versefold.Platform.Core;

namespace Versefold.Bench;

/// <summary>
/// The own-works screen over a store of 100 or 10,000 poems on a headless host that records its draw list:
/// the scene load up to the first frame that draws the list (the store read included), and one frame while
/// the list scrolls by a step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class OwnWorksBenchmarks
{
    private const float ScrollStep = 37;

    private HeadlessHost _host = null!;
    private LyricListController _list = null!;
    private float _offset;

    [Params(100, 10_000)]
    public int Poems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        OwnWorksSceneBuilder.Register(_host.Engine);
        ShellScenes.Register(_host.Engine);
        var store = new LocalStoreFile(Path.Combine(_host.Engine.Paths.PersistentDataPath, "game.db"));
        store.Use(db => db.GetCollection<LyricEntity>("lyrics").InsertBulk(LocalStoreBenchmarks.MakePoems(Poems)));
        Open();
        _list = _host.Engine.FindFirstObjectOfType<LyricListController>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var built = _list.Scroller?.CellsBuilt ?? 0;
        Console.WriteLine($"// own works, {Poems} poems: {built} cells built, {_list.Scroller?.VisibleCells.Count} shown");
        _host.Dispose();
    }

    /// <summary>Scene load to the first drawn list: the frame that builds the scene and the one that fills and draws the list.</summary>
    [Benchmark]
    public int OpenScreen() => Open();

    /// <summary>One frame while the list scrolls by a step, back to the top at the end.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        var scroller = _list.Scroller!;
        _offset += ScrollStep;
        if (_offset > scroller.MaxOffset.Y)
        {
            _offset = 0;
        }

        scroller.SetOffset(new Vector2(0, _offset));
        _host.RunFrame();
        return _host.Renderer.FramesRendered;
    }

    private int Open()
    {
        _host.LoadScene(SceneNames.OwnWorks);
        _host.RunFrame();
        _list = _host.Engine.FindFirstObjectOfType<LyricListController>()!;
        _offset = 0;
        return _list.Models.Count;
    }
}
