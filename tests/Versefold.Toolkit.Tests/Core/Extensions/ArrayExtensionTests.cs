/*
 * Checks the array helpers: an in-place shuffle, a random pick and a row-by-row walk over a
 * two-dimensional grid. Tests that need known draws put their own generator into the static
 * ToolkitRandom.Source before calling a helper, and Dispose puts Random.Shared back after each
 * test. The collection attribute keeps them from running in parallel with other tests of that
 * collection, which replace the same source.
 */
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

[Collection(ToolkitRandomCollection.Name)]
public sealed class ArrayExtensionTests : IDisposable
{
    public void Dispose()
    {
        ToolkitRandom.Source = Random.Shared;
    }

    /// <summary>Replays fixed draws so that the shuffle's swaps can be followed by hand.</summary>
    private sealed class ScriptedRandom : Random
    {
        private readonly Queue<int> _draws;

        public ScriptedRandom(params int[] draws)
        {
            _draws = new Queue<int>(draws);
        }

        /// <summary>
        /// Ignores the bounds, so a script must hold draws that are valid indexes; drawing more
        /// often than scripted throws from the empty queue.
        /// </summary>
        public override int Next(int minValue, int maxValue) => _draws.Dequeue();
    }

    [Fact]
    public void ShuffleSwapsEachIndexWithOneDrawnFromTheWholeArray()
    {
        // i=0 swaps with 2, i=1 with 0, i=2 with 2: [a b c] -> [c b a] -> [b c a] -> [b c a]
        ToolkitRandom.Source = new ScriptedRandom(2, 0, 2);
        var array = new[] { "a", "b", "c" };

        var result = array.Shuffle();

        Assert.Same(array, result);
        Assert.Equal(new[] { "b", "c", "a" }, array);
    }

    [Fact]
    public void ShuffleKeepsTheElements()
    {
        ToolkitRandom.Source = new Random(5);
        var array = Enumerable.Range(0, 50).ToArray();
        array.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), array.Order());
    }

    [Fact]
    public void RandomAtOfAnArray()
    {
        // The single scripted draw, 1, serves as the index and picks "b".
        ToolkitRandom.Source = new ScriptedRandom(1);
        Assert.Equal("b", new[] { "a", "b" }.RandomAt());
        Assert.Throws<ArgumentException>(() => Array.Empty<int>().RandomAt());
    }

    [Fact]
    public void EachWalksTheGridRowByRow()
    {
        var grid = new string[2, 3];
        // The index callback fills the grid through the captured variable; the cell callback then
        // reads it back, exposing the visiting order.
        grid.Each((i, j) => grid[i, j] = $"a{i}{j}");
        var seen = new List<string>();
        grid.Each(cell => seen.Add(cell));

        Assert.Equal(new[] { "a00", "a01", "a02", "a10", "a11", "a12" }, seen);
    }
}
