/*
 * Covers the connector's operations on single records: InsertWithId returns an identifier as text,
 * SelectAllWithIds pairs each identifier with its entity, and Replace and Delete take that text
 * back. Most steps go through LocalDBConnector.I in a headless host, but the record in the older
 * shape is written with LiteDB itself, because the connector would store every current field.
 */
using LiteDB;
using Versefold.App.Compose;
using Versefold.App.Storage;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.LocalStore;

/// <summary>One record of the store changed or removed by its identifier, in the real "game.db".</summary>
public sealed class StoredRecordTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private string DbPath => _host.Engine.Paths.PersistentDataPath + "/game.db";

    private static LyricEntity Poem(string first, long stamp) => new()
    {
        First5 = first,
        Middle7 = "蛙飛び込む",
        Last5 = "水の音",
        Date = "2019-05-01 12:34",
        TimeStamp = stamp,
    };

    [Fact]
    public void A_record_is_found_changed_and_removed_by_its_id_and_the_others_stay()
    {
        var first = LocalDBConnector.I.InsertWithId(Poem("一", 1));
        var second = LocalDBConnector.I.InsertWithId(Poem("二", 2));
        Assert.NotNull(first);
        Assert.NotEqual(first, second);

        var stored = LocalDBConnector.I.SelectAllWithIds<LyricEntity>()!;
        // The cast makes the tuples the same type as those built from first and second, which may
        // be null.
        Assert.Equal([(first, "一"), (second, "二")], stored.Select(s => ((string?)s.Id, s.Entity.First5)));

        var changed = stored[0].Entity;
        // The entity is changed as it was read, so its other fields go back with it; the time
        // stamp 1 below confirms that.
        changed.RankingKey = "-NxYz0123456789abcde";
        Assert.True(LocalDBConnector.I.Replace(first!, changed));
        Assert.True(LocalDBConnector.I.Delete<LyricEntity>(second!));

        var left = Assert.Single(LocalDBConnector.I.SelectAll<LyricEntity>()!);
        Assert.Equal(("一", "-NxYz0123456789abcde", 1L), (left.First5, left.RankingKey, left.TimeStamp));
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The first identifier has the form of an ObjectId, 24 hex digits, but matches no record. The
    /// others do not have that form and must give false as well, not an exception.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef01234567")]
    [InlineData("not an id")]
    [InlineData("")]
    public void An_id_that_names_no_record_changes_nothing_and_says_false(string id)
    {
        LocalDBConnector.I.Insert(Poem("一", 1));

        Assert.False(LocalDBConnector.I.Delete<LyricEntity>(id));
        Assert.False(LocalDBConnector.I.Replace(id, Poem("偽", 9)));

        // Finding only the first poem also proves that Replace does not insert when nothing
        // matches.
        Assert.Equal("一", Assert.Single(LocalDBConnector.I.SelectAll<LyricEntity>()!).First5);
    }

    [Fact]
    public void A_poem_stored_before_posting_was_noted_reads_as_not_posted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        // The block closes this database before the connector opens the same file.
        using (var old = new LiteDatabase(new ConnectionString { Filename = DbPath, Connection = ConnectionType.Shared }))
        {
            // RankingKey is left out on purpose, and so is _id, for which LiteDB generates an
            // ObjectId.
            old.GetCollection("lyrics").Insert(new BsonDocument
            {
                ["First5"] = "古池や",
                ["Middle7"] = "蛙飛び込む",
                ["Last5"] = "水の音",
                ["PartnerName"] = "",
                ["Date"] = "2019-05-01 12:34",
                ["TimeStamp"] = 5L,
            });
        }

        var poem = Assert.Single(LocalDBConnector.I.SelectAllWithIds<LyricEntity>()!);
        Assert.Equal("", poem.Entity.RankingKey);
        // An ObjectId is 12 bytes, written as 24 hex digits.
        Assert.Equal(24, poem.Id.Length);
    }
}
