/*
 * Checks that a duet names both authors, with the writer of the first line first, in ranking
 * cells, in the player's own list and in the opened poem. The ranking test seeds a real server and
 * opens the screen at several window sizes. The own-works test stores poems locally and uses an
 * address that refuses connections. Both require the host to report no problems, and both read
 * cells by index, so the seeded order matters.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

/// <summary>Duets as the lists show them: both authors, the writer of the first line first, long names kept in their rooms.</summary>
public sealed class DuetListingTests
{
    /// <summary>
    /// Thirty-two characters, long enough that the author label has to cut it.
    /// </summary>
    private const string LongName = "かわばたやすなりかわばたやすなりかわばたやすなりかわばたやすなり";
    /// <summary>
    /// Twelve characters, which a cell must still show uncut.
    /// </summary>
    private const string LongLine = "あいうえおかきくけこさし";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    [InlineData(1920, 1080)]
    [InlineData(360, 480)]
    public async Task Ranking_cells_with_long_names_and_full_lines_keep_every_text_in_its_room(int width, int height)
    {
        await using var game = await ListsHost.WithServerAsync();
        // The size is set before the scene opens, so the cells are laid out for it from the start.
        game.Host.Renderer.ScreenWidth = width;
        game.Host.Renderer.ScreenHeight = height;
        // Likes (9, 5, 1) and dates (300, 200, 100) fall together, so the long names sit at index
        // 1 and 芭蕉 at index 2 under either ordering.
        await game.SeedAsync(LyricMode.Duet, "かわばた", "古池や<br>蛙飛び込む<br>水の音", 9, 300, "かわばたやす");
        await game.SeedAsync(LyricMode.Duet, LongName, $"{LongLine}<br>{LongLine}<br>{LongLine}", 5, 200, LongName);
        await game.SeedAsync(LyricMode.Duet, "芭蕉", "閑さや<br>岩にしみ入る<br>蝉の声", 1, 100, "曾良");
        game.OpenRanking();
        game.Host.RunSeconds(0.5f);

        Assert.Empty(game.Host.Problems());
        var cut = game.RankingCell(1).Labels;
        Assert.EndsWith(FittedText.Cut, cut.Author!.Text, StringComparison.Ordinal);
        Assert.StartsWith("かわばた", cut.Partner!.Text, StringComparison.Ordinal);
        Assert.Equal(LongLine, cut.First5!.Text);
        Assert.Equal(("芭蕉", "曾良"), (game.RankingCell(2).Labels.Author!.Text, game.RankingCell(2).Labels.Partner!.Text));
    }

    [Fact]
    public async Task Own_works_name_both_authors_of_a_duet_first_line_writer_first_in_the_list_and_reopened()
    {
        await using var game = ListsHost.WithRefusingServer();
        // A stored poem carries only its partner's name; the player's own name comes from this
        // setting.
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "曾良");
        // Falling time stamps put these at Lyric0, Lyric1 and Lyric2: a partner who wrote first, a
        // long-named partner who wrote second, and no partner at all.
        game.StorePoems(
            new LyricEntity { First5 = "古池や", Middle7 = "蛙飛び込む", Last5 = "水の音", PartnerName = "芭蕉", PartnerWroteFirst = true, TimeStamp = 300 },
            new LyricEntity { First5 = "閑さや", Middle7 = "岩にしみ入る", Last5 = "蝉の声", PartnerName = LongName, TimeStamp = 200 },
            new LyricEntity { First5 = "菜の花や", Middle7 = "月は東に", Last5 = "日は西に", TimeStamp = 100 });
        game.Host.LoadScene(SceneNames.OwnWorks);
        game.Host.RunFrames(3);

        // PartnerWroteFirst swaps the labels, so the partner stands in Author and the player in
        // Partner.
        Assert.Equal(("芭蕉", "曾良"), (game.Host.ReadLabel("Lyric0/Card/Face/Author"), game.Host.ReadLabel("Lyric0/Card/Face/Partner")));
        Assert.True(game.Host.IsShown("Lyric0/Card/Face/Partner"));
        Assert.Equal("曾良", game.Host.ReadLabel("Lyric1/Card/Face/Author"));
        Assert.StartsWith("かわばた", game.Host.ReadLabel("Lyric1/Card/Face/Partner"), StringComparison.Ordinal);
        Assert.False(game.Host.IsShown("Lyric2/Card/Face/Partner"));
        Assert.Empty(game.Host.Problems());

        game.Host.Click("Lyric0/Card/Face/" + LyricCellTemplates.OpenButtonName);
        var view = game.Host.Engine.FindFirstObjectOfType<LyricResultView>()!;

        // The right column is read first.
        Assert.True(view._author2!.SceneObject.ActiveSelf);
        // The opened poem sets names vertically, one character per row with a closing line break,
        // which is trimmed before comparing. The first writer is in _author2, the right column.
        Assert.Equal(("芭\n蕉", "曾\n良"), (view._author2.Label!.Text.TrimEnd('\n'), view._author1!.Label!.Text.TrimEnd('\n')));
    }
}
