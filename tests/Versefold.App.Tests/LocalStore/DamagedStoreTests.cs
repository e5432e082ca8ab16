/*
 * Runs LocalDBConnector in a headless host over a game.db that already holds damaged bytes, and
 * checks that refused operations leave the file as it was. Each test writes bytes to the path the
 * host reports, calls the connector, then compares the file with what was written. The connector
 * signals refusal by false or null, and the reason has to be looked up in the host's log. xUnit
 * builds a new instance for each case, so no host or log is shared.
 */
using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.App.Storage.Local;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.LocalStore;

public sealed class DamagedStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string DbPath => _host.Engine.Paths.PersistentDataPath + "/game.db";

    public static TheoryData<string> Kinds => new(DamagedStoreFiles.Kinds);

    private static LyricEntity Poem(string first) => new() { First5 = first, Middle7 = "蛙飛び込む", Last5 = "水の音", PartnerName = "", Date = "2026-12-23 15:00", TimeStamp = 1 };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADamagedStoreStaysByteForByteAsItWasAfterASaveAndARead(string kind)
    {
        byte[] damaged = DamagedStoreFiles.Damaged(kind);
        // WriteAllBytes does not create folders, so the data folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, damaged);

        Assert.False(LocalDBConnector.I.Insert(Poem("閑さや")), kind);
        Assert.Null(LocalDBConnector.I.SelectAll<LyricEntity>());
        Assert.False(LocalDBConnector.I.Drop<LyricEntity>());

        Assert.True(damaged.AsSpan().SequenceEqual(File.ReadAllBytes(DbPath)), kind);
        var errors = _host.Log.Messages(LogLevel.Error);
        Assert.NotEmpty(errors);
        // A "{0}" here would mean that a message template reached the log unfilled.
        Assert.All(errors, e => Assert.DoesNotContain("{0}", e));
    }

    [Fact]
    public void WithoutADialogToAskWithTheDamagedStoreIsLeftAlone()
    {
        byte[] damaged = DamagedStoreFiles.Damaged("page 8 zeroed");
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, damaged);

        Assert.False(LocalDBConnector.I.Insert(Poem("閑さや")));
        // Work that the failed insert put off to a later frame gets its chance to run before the
        // file is compared.
        _host.RunFrames(3);

        Assert.Equal(damaged, File.ReadAllBytes(DbPath));
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), w => w.Contains("no dialog", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("page 8 zeroed")]
    [InlineData("pages 8-9 noise")]
    public void DamageAfterSoundWorkInTheSameSessionIsStillFound(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllBytes(DbPath, DamagedStoreFiles.Healthy);
        Assert.True(LocalDBConnector.I.Insert(Poem("閑さや")));
        // The 1000 poems of the healthy store plus the one just inserted.
        Assert.Equal(1001, LocalDBConnector.I.SelectAll<LyricEntity>()!.Count);

        // Same length as before: only the time of the last write tells the file changed.
        byte[] sound = File.ReadAllBytes(DbPath);
        byte[] damaged = (byte[])sound.Clone();
        if (kind == "page 8 zeroed")
        {
            Array.Clear(damaged, 8 * StoreFileCheck.PageSize, StoreFileCheck.PageSize);
        }
        else
        {
            new Random(89).NextBytes(damaged.AsSpan(8 * StoreFileCheck.PageSize, 2 * StoreFileCheck.PageSize));
        }

        File.WriteAllBytes(DbPath, damaged);
        // Set a second ahead, so the time differs from that of the insert even where the file
        // clock is coarse.
        File.SetLastWriteTimeUtc(DbPath, DateTime.UtcNow.AddSeconds(1));

        Assert.False(LocalDBConnector.I.Insert(Poem("菜の花や")));
        Assert.Equal(damaged, File.ReadAllBytes(DbPath));
    }
}
