/*
 * Exercises LocalStoreFile and StoreFileCheck directly on files in a temporary folder, without the
 * connector or a host. Use opens the database, hands it to the delegate and returns the delegate's
 * result, so the tests write and read through it and then inspect the file itself. Damage must
 * surface as StoreDamagedException with the file unchanged, whereas a missing or empty file counts
 * as a store yet to be filled.
 */
using System.Security.Cryptography;
using LiteDB;
using Versefold.App.Compose;
using Versefold.App.Storage.Local;

namespace Versefold.App.Tests.LocalStore;

public sealed class StoreFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The last two rows are whole pages long, so their length alone cannot give them away; the
    /// content has to be checked.
    /// </summary>
    public static TheoryData<string, int> DamagedContents => new()
    {
        { "text", 12 },
        { "half a page", 5000 },
        { "one page of noise", StoreFileCheck.PageSize },
        { "four pages of noise", 4 * StoreFileCheck.PageSize },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedFileIsReportedAndLeftExactlyAsItWas(string kind, int length)
    {
        string path = Path.Combine(_folder, "game.db");
        var bytes = new byte[length];
        // Seeding with the length gives each case the same bytes on every run.
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        Assert.NotNull(StoreFileCheck.FindDamage(path));
        // FindAll reads lazily, so ToList forces the reading while the database is still open.
        var error = Assert.Throws<StoreDamagedException>(() => new LocalStoreFile(path).Use(db => db.GetCollection<LyricEntity>("lyrics").FindAll().ToList()));
        Assert.Contains("damaged", error.Message);
        Assert.True(SHA256.HashData(File.ReadAllBytes(path)).SequenceEqual(SHA256.HashData(bytes)), kind);
    }

    [Fact]
    public void ATruncatedStoreIsNotStartedAnew()
    {
        string path = Path.Combine(_folder, "game.db");
        var file = new LocalStoreFile(path);
        file.Use(db => db.GetCollection<LyricEntity>("lyrics").Insert(new LyricEntity { First5 = "古池や" }));
        byte[] whole = File.ReadAllBytes(path);
        File.WriteAllBytes(path, whole[..(StoreFileCheck.PageSize / 2)]);

        // The same object has already used this file successfully, so an earlier success must not
        // spare the file a new check.
        Assert.Throws<StoreDamagedException>(() => file.Use(db => db.GetCollection<LyricEntity>("lyrics").Count()));
        Assert.Equal(StoreFileCheck.PageSize / 2, new FileInfo(path).Length);
    }

    /// <summary>
    /// The first row has no file at all, and its count is 0. The second starts from a file of zero
    /// bytes, which must accept a poem and then pass the damage check as a real store.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void MissingOrEmptyFilesAndValidStoresAreUsable(bool create, bool withPoem)
    {
        string path = Path.Combine(_folder, "game.db");
        if (create)
        {
            File.WriteAllBytes(path, []);
        }

        var file = new LocalStoreFile(path);
        if (withPoem)
        {
            file.Use(db => db.GetCollection<LyricEntity>("lyrics").Insert(new LyricEntity()));
        }

        Assert.Null(StoreFileCheck.FindDamage(path));
        Assert.Equal(withPoem ? 1 : 0, file.Use(db => db.GetCollection<LyricEntity>("lyrics").Count()));
    }

    [Fact]
    public void SettingsInsideThePathStayPartOfTheFileName()
    {
        // Semicolons separate settings in a LiteDB connection string, so a path pasted into one
        // would end at "a" and the rest would be read as settings. The folder is not created here;
        // opening the store has to do it.
        string folder = Path.Combine(_folder, "a;Connection=direct;Password=secret;b=c");
        string path = Path.Combine(folder, "game.db");

        new LocalStoreFile(path).Use(db => db.GetCollection<LyricEntity>("lyrics").Insert(new LyricEntity { First5 = "閑さや" }));

        Assert.Equal(["game.db"], Directory.GetFiles(folder).Select(Path.GetFileName));
        // Readable without a password, so none was set from the path.
        using var plain = new LiteDatabase(new ConnectionString { Filename = path, Connection = ConnectionType.Shared });
        Assert.Equal("閑さや", plain.GetCollection("lyrics").FindAll().Single()["First5"].AsString);
    }

    [Fact]
    public void PoemsAreStoredAsTypedWithoutTheCollectionName()
    {
        string path = Path.Combine(_folder, "game.db");
        new LocalStoreFile(path).Use(db => db.GetCollection<LyricEntity>("lyrics").Insert(
            new LyricEntity { First5 = "  古池や ", Middle7 = "蛙飛び込む", Last5 = "水の音\t", PartnerName = "", Date = "2019-05-01 12:34", TimeStamp = 42 }));

        // The untyped collection returns the raw document, which shows what was stored before any
        // mapping back to LyricEntity. LiteDB's default mapper trims strings and turns empty ones
        // into null, so the store must not use those defaults.
        var document = new LocalStoreFile(path).Use(db => db.GetCollection("lyrics").FindAll().Single());
        // The names and their order must match exactly, so a new stored property of LyricEntity
        // has to be added here. PartnerWroteFirst and RankingKey appear although the poem never
        // set them.
        Assert.Equal(
            ["_id", "First5", "Middle7", "Last5", "PartnerName", "PartnerWroteFirst", "Date", "TimeStamp", "RankingKey"],
            document.Keys);
        Assert.Equal("  古池や ", document["First5"].AsString);
        Assert.Equal("水の音\t", document["Last5"].AsString);
        Assert.Equal("", document["PartnerName"].AsString);
        Assert.Equal(42L, document["TimeStamp"].AsInt64);

        var poem = new LocalStoreFile(path).Use(db => db.GetCollection<LyricEntity>("lyrics").FindAll().Single());
        Assert.Equal("", poem.PartnerName);
        Assert.Equal("  古池や ", poem.First5);
    }
}
