/*
 * Pins down the small data types behind poems and rankings: the text form and collection name of
 * LyricEntity, the copying and defaults of FireRankingEntity, and the numbers and lower-case names
 * of two enums. The tests are independent of each other and need neither an engine nor a server.
 */
using Versefold.App.Compose;

namespace Versefold.App.Tests.Compose;

public sealed class RecordTests
{
    [Fact]
    public void LyricEntityToStringOfASoloPoemEndsWithAnEmptyPartner()
    {
        var entity = new LyricEntity { First5 = "俺様が", Middle7 = "殴ったものは", Last5 = "皆燃える", PartnerName = "" };
        // The text ends in a space, because "with " is written even when no partner follows.
        Assert.Equal("[LyricEntity] 俺様が 殴ったものは 皆燃える , with ", entity.ToString());
    }

    [Fact]
    public void LyricEntityToStringShowsNothingForAbsentTexts()
    {
        var entity = new LyricEntity { First5 = null!, Middle7 = "b", Last5 = null!, PartnerName = "相方" };
        // Absent lines leave their separating spaces behind, hence two spaces before "b" and two
        // after it.
        Assert.Equal("[LyricEntity]  b  , with 相方", entity.ToString());
    }

    [Fact]
    public void LyricEntityLivesInTheLyricsCollection()
    {
        // Declared as the base type, so the name is read the way code that knows only EntityBase
        // would read it.
        EntityBase entity = new LyricEntity();
        Assert.Equal("lyrics", entity.TableName);
    }

    [Fact]
    public void FireRankingEntityIsCopiedOnAssignment()
    {
        var original = new FireRankingEntity { Author1 = "a", Like = 1 };
        // Assignment must copy the values. With a reference type both variables would share one
        // record, and the changes below would show in the original.
        var copy = original;
        copy.Like = 2;
        copy.Author1 = "b";

        Assert.Equal(1, original.Like);
        Assert.Equal("a", original.Author1);
    }

    [Fact]
    public void NewFireRankingEntityIsAnUnpostedSoloRecord()
    {
        var entity = new FireRankingEntity();
        Assert.Equal(string.Empty, entity.Author1);
        Assert.Equal(string.Empty, entity.Author2);
        Assert.Equal(string.Empty, entity.Lyric);
        Assert.Equal(string.Empty, entity.ColumnKey);
        Assert.Equal(0, entity.Like);
        Assert.Equal(LyricMode.Solo, entity.Mode);
    }

    [Theory]
    [InlineData(LyricMode.Solo, 0, "solo")]
    [InlineData(LyricMode.Duet, 1, "duet")]
    [InlineData(LyricMode.Theme, 2, "theme")]
    public void LyricModeValuesAndTreeKeys(LyricMode mode, int value, string key)
    {
        // The number and the name are checked apart: reordering the members breaks the first
        // check, renaming one breaks the second. The lower-case names match the tables solo, duet
        // and theme that WriteRules lists as writable.
        Assert.Equal(value, (int)mode);
        Assert.Equal(key, mode.ToString().ToLowerInvariant());
    }

    [Theory]
    [InlineData(DBSortType.Like, 0, "like")]
    [InlineData(DBSortType.Date, 1, "date")]
    [InlineData(DBSortType.Count, 2, "count")]
    public void DBSortTypeValuesAndTreeKeys(DBSortType sort, int value, string key)
    {
        // As with the modes, both the member's number and its lower-cased name are fixed here.
        Assert.Equal(value, (int)sort);
        Assert.Equal(key, sort.ToString().ToLowerInvariant());
    }
}
