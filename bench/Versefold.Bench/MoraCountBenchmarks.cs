using BenchmarkDotNet.Attributes;
using Versefold.App.Compose.Mora;

namespace Versefold.Bench;

/// <summary>
/// One keystroke's count: the line as it stands after each key, so no call meets the previous text
/// (which the counter keeps) and every call is a fresh count.
/// </summary>
[MemoryDiagnoser]
public class MoraCountBenchmarks
{
    private MoraCounter _counter = null!;
    private string[] _prefixes = [];

    [Params("蛙飛びこむ", "柿くへば鐘が鳴るなり法隆寺", "ひねもすのたり")]
    public string Line { get; set; } = string.Empty;

    [Params(true, false)]
    public bool WithMecab { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _counter = WithMecab ? MoraCounter.Open() : new MoraCounter(null);
        if (WithMecab && !_counter.ReadsKanji)
        {
            throw new InvalidOperationException("MeCab is not loaded: " + _counter.Failure);
        }

        _prefixes = Enumerable.Range(1, Line.Length).Select(n => Line[..n]).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _counter.Dispose();

    /// <summary>Every prefix once; the figure is per keystroke.</summary>
    [Benchmark(OperationsPerInvoke = 16)]
    public int Keystroke()
    {
        var total = 0;
        for (var i = 0; i < 16; i++)
        {
            total += _counter.Count(_prefixes[i % _prefixes.Length]).Count;
        }

        return total;
    }
}
