/*
 * Checks the store that holds a poem's three lines: how they join into one string with "<br>"
 * between them, what Clear leaves behind, and how long one store lives. Each test reads
 * LyricWordStorage.I after a headless host has been set up, and the last one changes scenes to
 * show that the store goes with its scene. xUnit builds a new instance of the class per test, so
 * each test has its own host.
 */
using Versefold.App.Compose;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.Compose;

public sealed class LyricWordStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LyricWordStorageTests()
    {
        // Both scenes have an empty set-up action, so the scene test can switch between them by
        // name without other content.
        _host.Engine.SceneCatalog.Register("WordStorageSolo", _ => { });
        _host.Engine.SceneCatalog.Register("WordStorageTitle", _ => { });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AStoreNeverFilledIsTwoSeparators()
    {
        var storage = LyricWordStorage.I;

        Assert.Null(storage.First5Lyric);
        Assert.Null(storage.Middle7Lyric);
        Assert.Null(storage.Last5Lyric);
        // Null lines count as empty text, so only the two separators remain.
        Assert.Equal("<br><br>", storage.AppendedLyric);
    }

    [Fact]
    public void TheOneStringFormJoinsTheLinesInOrder()
    {
        var storage = LyricWordStorage.I;
        storage.First5Lyric = "俺様が";
        storage.Middle7Lyric = "殴ったものは";
        storage.Last5Lyric = "皆燃える";

        Assert.Equal("俺様が<br>殴ったものは<br>皆燃える", storage.AppendedLyric);
    }

    [Fact]
    public void ALineHoldingTheSeparatorIsNotEscaped()
    {
        var storage = LyricWordStorage.I;
        storage.First5Lyric = "a<br>b";
        storage.Middle7Lyric = "c";
        storage.Last5Lyric = "d";

        Assert.Equal("a<br>b<br>c<br>d", storage.AppendedLyric);
        // Three lines come back as four parts, so splitting the joined string does not recover
        // lines that contain the separator.
        Assert.Equal(4, storage.AppendedLyric.Split("<br>").Length);
    }

    [Fact]
    public void ClearEmptiesTheLines()
    {
        // The middle line is left null on purpose: after Clear it must be empty too, which shows
        // that Clear sets all three.
        var storage = LyricWordStorage.I;
        storage.First5Lyric = "x";
        storage.Last5Lyric = "z";

        storage.Clear();

        Assert.Equal(string.Empty, storage.First5Lyric);
        Assert.Equal(string.Empty, storage.Middle7Lyric);
        Assert.Equal(string.Empty, storage.Last5Lyric);
        Assert.Equal("<br><br>", storage.AppendedLyric);
    }

    [Fact]
    public void EachSceneGetsANewEmptyStore()
    {
        _host.LoadScene("WordStorageSolo");
        var first = LyricWordStorage.I;
        first.First5Lyric = "古池や";
        Assert.Same(first, LyricWordStorage.I);
        Assert.Equal("LyricWordStorage", first.SceneObject.Name);

        _host.LoadScene("WordStorageTitle");

        // The variable still refers to the old store, but changing the scene has ended its life.
        Assert.False(first.IsAlive());
        var second = LyricWordStorage.I;
        Assert.NotSame(first, second);
        // Null, not empty, tells a new store from one that was merely cleared.
        Assert.Null(second.First5Lyric);
    }
}
