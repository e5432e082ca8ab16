/*
 * Checks the sequence helpers: extremes and nearest values, list edits, random picks, and a few
 * static functions for angles, dates and points. Tie rules are pinned by pairing values with their
 * positions, or by the order of the input. The constructor seeds the static ToolkitRandom.Source
 * before each test so that random picks repeat from run to run, and Dispose restores the shared
 * generator. The collection attribute keeps the class from running in parallel with other tests of
 * that collection, which replace the same source.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

[Collection(ToolkitRandomCollection.Name)]
public sealed class SequenceExtensionTests : IDisposable
{
    public SequenceExtensionTests()
    {
        ToolkitRandom.Source = new Random(1234);
    }

    public void Dispose()
    {
        ToolkitRandom.Source = Random.Shared;
    }

    /// <summary>
    /// Each case holds the values, the expected maximum and its index. In { 3, 7, 7 } the later 7
    /// wins, so the index is 2, not 1.
    /// </summary>
    public static TheoryData<int[], int, int> MaxCases() => new()
    {
        { new[] { 3, 7, 7 }, 7, 2 },
        { new[] { 9, 1, 2 }, 9, 0 },
        { new[] { int.MinValue }, int.MinValue, 0 },
        { new[] { -5, -5 }, -5, 1 },
    };

    [Theory]
    [MemberData(nameof(MaxCases))]
    public void MaxElementAndIndexOfMaxTakeTheLastOfEqualValues(int[] values, int expected, int index)
    {
        // Equal values become distinguishable through their position, so comparing the whole tuple
        // shows which of them was returned.
        var items = values.Select((v, i) => (Value: v, Position: i)).ToList();

        Assert.Equal((expected, index), items.MaxElement(x => x.Value));
        Assert.Equal(index, items.IndexOfMax(x => x.Value));
        // The float selector binds to a separate overload, which must keep the same tie rule.
        Assert.Equal((expected, index), items.MaxElement(x => (float)x.Value));
        Assert.Equal(index, items.IndexOfMax(x => (float)x.Value));
    }

    public static TheoryData<int[], int, int> MinCases() => new()
    {
        { new[] { 3, 1, 1, 4 }, 1, 2 },
        { new[] { int.MaxValue }, int.MaxValue, 0 },
        { new[] { 0, 5 }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(MinCases))]
    public void MinElementAndIndexOfMinTakeTheLastOfEqualValues(int[] values, int expected, int index)
    {
        var items = values.Select((v, i) => (Value: v, Position: i)).ToList();

        Assert.Equal((expected, index), items.MinElement(x => x.Value));
        Assert.Equal(index, items.IndexOfMin(x => x.Value));
        Assert.Equal(index, items.IndexOfMin(x => (float)x.Value));
    }

    [Fact]
    public void EmptySequencesGiveNoElementAndNoIndex()
    {
        var empty = new List<string>();

        // An element lookup can answer null for an empty sequence, but an index has no such value,
        // so the index helpers throw instead.
        Assert.Null(empty.MinElement(s => s.Length));
        Assert.Null(empty.MaxElement(s => (float)s.Length));
        Assert.Equal("Sequence was empty", Assert.Throws<InvalidOperationException>(() => empty.IndexOfMin(s => s.Length)).Message);
        Assert.Equal("Sequence was empty", Assert.Throws<InvalidOperationException>(() => empty.IndexOfMax(s => (float)s.Length)).Message);
    }

    [Fact]
    public void MissingSequenceOrSelectorIsAnArgumentError()
    {
        IEnumerable<int>? missing = null;
        Assert.Throws<ArgumentNullException>(() => missing!.MaxElement(x => x));
        Assert.Throws<ArgumentNullException>(() => missing!.IndexOfMin(x => (float)x));
        // The cast picks the int overload; a bare null would fit both the int and the float
        // selector.
        Assert.Throws<ArgumentNullException>(() => new[] { 1 }.MinElement((Func<int, int>)null!));
        Assert.Throws<ArgumentNullException>(() => new[] { 1 }.IndexOfMax((Func<int, float>)null!));
    }

    [Fact]
    public void NaNNeverReplacesTheBest()
    {
        // Comparisons with NaN are false, so the NaN at index 1 cannot displace 1, and 0.5 is
        // smaller than 1; the result stays at index 0.
        var values = new[] { 1f, float.NaN, 0.5f };
        Assert.Equal(1f, values.MaxElement(x => x));
        Assert.Equal(0, values.IndexOfMax(x => x));
        // With nothing but NaN no element is ever taken, and the result is the default of float,
        // 0, rather than NaN.
        Assert.Equal(0f, new[] { float.NaN }.MaxElement(x => x));
    }

    /// <summary>
    /// For target 5, the values 4 and 6 are both 1 away, so input order decides. For target 8, the
    /// distances of 10, 3 and 7 are 2, 5 and 1, which gives 7. In the last case int.MinValue lies
    /// 4294967295 away, more than an int can hold, and must still lose to the exact match.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 9 }, 5, 1)]
    [InlineData(new[] { 4, 6 }, 5, 4)]
    [InlineData(new[] { 6, 4 }, 5, 6)]
    [InlineData(new[] { 10, 3, 7 }, 8, 7)]
    [InlineData(new[] { int.MinValue, int.MaxValue }, int.MaxValue, int.MaxValue)]
    public void NearestIsTheFirstAtTheSmallestDistance(int[] values, int target, int expected)
    {
        Assert.Equal(expected, values.Nearest(target));
        Assert.Equal((float)expected, values.Select(v => (float)v).Nearest(target));
    }

    [Fact]
    public void AddUniqueAppendsOnlyNewItems()
    {
        var list = new List<string> { "a" };

        Assert.False(list.AddUnique("a"));
        Assert.True(list.AddUnique("b"));
        // "b" is already in the list, and the first "c" counts as present by the time the second
        // is checked, so only "c" and "d" are added.
        list.AddRangeUnique(new[] { "b", "c", "c", "d" });

        Assert.Equal(new[] { "a", "b", "c", "d" }, list);
    }

    /// <summary>
    /// Both ends of the valid range are covered: 0 leaves the list alone, and the full count of 3
    /// empties it.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new int[0])]
    public void DropRightRemovesTheLastElements(int count, int[] expected)
    {
        var list = new List<int> { 1, 2, 3 };
        list.DropRight(count);
        Assert.Equal(expected, list);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void DropRightRefusesACountOutsideTheList(int count)
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Throws<ArgumentOutOfRangeException>(() => list.DropRight(count));
        // The count is refused before anything is removed, so a failed call leaves the list whole.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void ForEachWithIndexCountsFromZero()
    {
        var seen = new List<string>();
        new[] { "a", "b" }.ForEachWithIndex((item, index) => seen.Add($"{index}{item}"));
        Assert.Equal(new[] { "0a", "1b" }, seen);
    }

    [Fact]
    public void IsNullOrEmptyForSequences()
    {
        // The null receiver is allowed because the extension method gets it as an argument.
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.True(Enumerable.Empty<int>().IsNullOrEmpty());
        Assert.False(new[] { 0 }.IsNullOrEmpty());
    }

    [Fact]
    public void RandomAtDrawsEveryElementAndRefusesAnEmptySequence()
    {
        var source = new List<int> { 1, 2, 3 };
        // With 200 draws from three elements, missing one is practically impossible, and the seed
        // set in the constructor makes the outcome repeatable.
        var drawn = Enumerable.Range(0, 200).Select(_ => source.RandomAt()).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, drawn);
        Assert.Throws<ArgumentException>(() => new List<int>().RandomAt());
    }

    [Fact]
    public void RandomRangeDrawsDistinctElements()
    {
        var source = Enumerable.Range(0, 10).ToList();

        var picked = source.RandomRange(4);

        Assert.Equal(4, picked.Count);
        Assert.Equal(4, picked.Distinct().Count());
        // The source values are all different, so four distinct results also mean that no position
        // was drawn twice.
        Assert.All(picked, p => Assert.Contains(p, source));
    }

    [Fact]
    public void RandomRangeAskingForMoreThanThereIsReturnsEachDistinctElementOnce()
    {
        using var host = new HeadlessHost();

        // Three are asked for and three exist, so nothing is logged, yet the repeated 1 is
        // returned once and the result has only two elements.
        var picked = new[] { 1, 1, 2 }.RandomRange(3);

        Assert.Empty(host.Log.Entries);
        Assert.Equal(new[] { 1, 2 }, picked.Order());

        // Here the request really exceeds the two elements, which adds one info message; the
        // result is still returned without an exception.
        new[] { 1, 2 }.RandomRange(3);
        Assert.Equal(new[] { "要素数おかしいで" }, host.Log.Messages(LogLevel.Info));

        Assert.Empty(new int[0].RandomRange(2));
    }

    /// <summary>
    /// The angle runs from the x axis towards z, from the first point to the second. From (1, 1) to
    /// (0, 1) the difference is (-1, 0), hence 180; a difference of (-1, -1) gives -135, so results
    /// are signed rather than running up to 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 1f, 0f, 1f, 180f)]
    [InlineData(0f, 0f, -1f, -1f, -135f)]
    public void GetAngleMeasuresInTheGroundPlane(float x1, float z1, float x2, float z2, float degrees)
    {
        // The heights differ by 8 on purpose: the expected angles hold only if Y is left out.
        var p1 = new Vector3(x1, 5f, z1);
        var p2 = new Vector3(x2, -3f, z2);

        Assert.Equal(degrees, IEnumerableExtension.GetAngle(p1, p2, true), 3);
        // With false the result is in radians; 57.29578 is the number of degrees in one radian.
        Assert.Equal(degrees / 57.29578f, IEnumerableExtension.GetAngle(p1, p2, false), 4);
    }

    [Fact]
    public void DateParseNullableGivesNullForText()
    {
        Assert.Equal(new DateTime(2019, 5, 1, 12, 34, 56), IEnumerableExtension.DateParseNullable("2019-05-01 12:34:56"));
        Assert.Null(IEnumerableExtension.DateParseNullable("not a date"));
        // Null gives null just as unreadable text does, so callers need no check of their own.
        Assert.Null(IEnumerableExtension.DateParseNullable(null));
    }

    [Fact]
    public void GetRandomFlatSphereStaysInTheDiscOnTheGround()
    {
        for (var i = 0; i < 500; i++)
        {
            var point = IEnumerableExtension.GetRandomFlatSphere(3f);
            Assert.Equal(0f, point.Y);
            // The length may exceed the radius by a hair through float rounding, which the small
            // tolerance absorbs.
            Assert.True(point.Length() <= 3f + 1e-4f);
        }
    }
}
