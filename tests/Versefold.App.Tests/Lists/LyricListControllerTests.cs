/*
 * Feeds models straight into the list view and checks the cells it builds: their names, labels,
 * like buttons, reuse and scrolling. BuildList puts the view on its own canvas without loading a
 * list scene, Initialize hands it models, and a frame must run before the cells are read. Entry
 * and Poem make the ranking and stored entries. Only the test that reads a like back uses a real
 * server; the others run with an address that refuses connections.
 */
using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

/// <summary>The list view on its own screen-sized canvas, fed with models directly.</summary>
public sealed class LyricListControllerTests
{
    [Fact]
    public async Task A_list_of_one_empty_model_shows_one_empty_cell()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);

        list.Initialize([new EmptyLyricModel()]);
        game.Host.RunFrame();

        // A cell object is named after its kind and data index (Empty0, Lyric0, RankingLyric0),
        // and the UI paths used in these tests rely on that.
        Assert.Equal(["Empty0"], list.Scroller!.VisibleCells.Values.Select(c => c.SceneObject.Name));
        Assert.IsType<EmptyCellView>(list.Scroller.VisibleCells[0]);
    }

    [Fact]
    public async Task A_like_raises_the_count_once_marks_the_entry_and_adds_one_on_the_server()
    {
        await using var game = await ListsHost.WithServerAsync();
        // The key of the seeded entry goes into the model, so the like reaches this same entry on
        // the server.
        var key = await game.SeedAsync(LyricMode.Solo, "芭蕉", "古池や<br>蛙飛び込む<br>水の音", 0, 100);
        var list = BuildList(game);
        list.Initialize([new RankingLyricModel(Entry("芭蕉", 0, key), LyricMode.Solo)]);
        game.Host.RunFrame();
        Assert.Equal("0よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.False(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));

        game.Host.Click(ListsHost.LikeButton(0));
        // The first click disables the button, so this one must change nothing: the count ends at
        // 1, not 2.
        game.Host.Click(ListsHost.LikeButton(0));

        var model = (RankingLyricModel)list.Models[0];
        // The model and the cell are checked before waiting for the server, because the like shows
        // at once and does not depend on the reply.
        Assert.Equal(1, model.Entity.Like);
        Assert.True(model.Liked);
        Assert.Equal("1よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
        Assert.False(game.Host.FindUI<Button>(ListsHost.LikeButton(0)).IsInteractable());
        // The log line marks the end of the write; reading the server earlier could still find 0.
        game.RunPaced(() => game.Host.Log.Contains(LogLevel.Info, "よきかな成功?->True"));
        Assert.Equal(1L, (await game.Server!.ReadAsync("solo", key)).Child("like").Value);
        // A single result line shows that the second click sent no write of its own.
        Assert.Single(game.Host.Log.Messages(LogLevel.Info), m => m.StartsWith("よきかな成功", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_like_the_store_cannot_write_is_logged_and_the_cell_stays_raised_and_marked()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        list.Initialize([new RankingLyricModel(Entry("a", 7, "k1"), LyricMode.Duet)]);
        game.Host.RunFrame();

        game.Host.Click(ListsHost.LikeButton(0));

        game.RunPaced(() => game.Host.Log.Contains(LogLevel.Info, "よきかな成功?->False"));
        // The count went from 7 to 8 on the click and is not taken back when the write fails.
        Assert.Equal("8よきかな", game.RankingCell(0).Labels.Like!.Text);
        Assert.True(game.Host.IsShown("RankingLyric0/Card/Face/LikeButton/Liked"));
    }

    [Fact]
    public async Task A_recycled_cell_takes_the_liked_state_of_the_entry_it_shows_now()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        // Only the first and last of the twelve are liked, so a reused cell that kept its earlier
        // state would disagree with its new entry.
        var models = Enumerable.Range(0, 12).Select(i => (ScrollModelBase)new RankingLyricModel(Entry("p" + i, i, "k" + i), LyricMode.Solo)).ToList();
        ((RankingLyricModel)models[0]).Liked = true;
        ((RankingLyricModel)models[11]).Liked = true;
        list.Initialize(models);
        game.Host.RunFrame();
        var firstCell = game.RankingCell(0);
        Assert.False(game.Host.FindUI<Button>(ListsHost.LikeButton(0)).IsInteractable());

        // An offset far beyond the content brings the end of the list into view and pushes entry 0
        // out, which frees its cell for reuse.
        list.Scroller!.SetOffset(new Vector2(0, 1e6f));
        game.Host.RunFrame();

        var reused = list.Scroller.VisibleCells.Values.Cast<RankingCellView>().ToList();
        Assert.Contains(firstCell, reused);
        // Fewer cells than models proves that cells are reused instead of built one per entry.
        Assert.True(list.Scroller.CellsBuilt < models.Count);
        // A liked entry must have a disabled button and a visible mark, and an unliked one the
        // opposite, whatever the cell showed before.
        Assert.All(reused, cell => Assert.Equal(cell.Model!.Liked, !cell._rankingButton!.IsInteractable()));
        Assert.All(reused, cell => Assert.Equal(cell.Model!.Liked, cell._liked!.ActiveSelf));
        Assert.True(firstCell.Model != models[0]);
    }

    public static TheoryData<LyricMode, bool> Modes => new() { { LyricMode.Solo, false }, { LyricMode.Duet, true } };

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task The_partner_label_shows_author2_for_duet_entries_only(LyricMode mode, bool shown)
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        var entry = Entry("一茶", 3, "k");
        entry.Author2 = "蕪村";
        // Both cells get the same mode, but the second is a stored poem that names a partner, so
        // the solo case shows the two rules side by side.
        list.Initialize([new RankingLyricModel(entry, mode), new FilledLyricModel(Poem("甲", "乙", "丙", 60, "相方")) { LyricMode = mode }]);
        game.Host.RunFrame();

        Assert.Equal(shown, game.Host.IsShown("RankingLyric0/Card/Face/Partner"));
        // The label is filled even for a solo entry; only its visibility depends on the mode.
        Assert.Equal("蕪村", game.RankingCell(0).Labels.Partner!.Text);
        Assert.Equal("一茶", game.RankingCell(0).Labels.Author!.Text);

        // A stored poem with a partner is a duet whatever its model says: both are named.
        Assert.True(game.Host.IsShown("Lyric1/Card/Face/Partner"));
        Assert.Equal("相方", game.Host.ReadLabel("Lyric1/Card/Face/Partner"));
    }

    [Fact]
    public async Task A_poem_answering_a_prompt_shows_the_prompts_word_where_a_partner_would_be()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        var day = new DateOnly(2026, 12, 25);
        // The entries below carry only the day as an id, so the expected word is looked up for
        // that same day.
        var word = Versefold.App.Compose.Theme.ThemePromptSource.Local(day)!.Word.Word;
        var entry = Entry("一茶", 0, "k");
        entry.Prompt = "2026-12-25";
        var stored = Poem("甲", "乙", "丙", 60);
        stored.PromptId = "2026-12-25";
        // One ranking entry with a prompt, one stored poem with a prompt, and one stored poem with
        // neither prompt nor partner, which must leave the label hidden.
        list.Initialize([new RankingLyricModel(entry, LyricMode.Theme), new FilledLyricModel(stored), new FilledLyricModel(Poem("丁", "戊", "己", 50))]);
        game.Host.RunFrame();

        Assert.Equal("お題・" + word, game.Host.ReadLabel("RankingLyric0/Card/Face/Partner"));
        Assert.Equal("お題・" + word, game.Host.ReadLabel("Lyric1/Card/Face/Partner"));
        // The With part belongs to a partner's name, so it stays hidden when the label carries a
        // prompt's word.
        Assert.False(game.Host.IsShown("Lyric1/Card/Face/Partner/With"));
        Assert.False(game.Host.IsShown("Lyric2/Card/Face/Partner"));
    }

    [Fact]
    public async Task A_stored_poem_shows_its_lines_date_and_the_author_name_and_no_like_count()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "詠み人");
        var list = BuildList(game);

        // One day (86,400 s) plus 3,723 s, which is 1 h 2 min 3 s, gives 1970-01-02 01:02:03. The
        // entity's own Date text says something else, so this also shows that the label is made
        // from the time stamp.
        list.Initialize([new FilledLyricModel(Poem("古池や", "蛙飛び込む", "水の音", 86_400 + 3_723))]);
        game.Host.RunFrame();

        var labels = ((LyricCellView)list.Scroller!.VisibleCells[0]).Labels;
        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), (labels.First5!.Text, labels.Middle7!.Text, labels.Last5!.Text));
        Assert.Equal("1970-01-02 01:02:03", labels.Date!.Text);
        Assert.Equal("詠み人", labels.Author!.Text);
        Assert.False(game.Host.IsShown("Lyric0/Card/Face/Like"));
    }

    [Fact]
    public async Task Text_typed_by_players_is_shown_as_written_and_an_entry_not_of_three_lines_leaves_the_labels()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        var markup = Entry("<b>太字</b>", 0, "k");
        // Only <br> separates the lines. Other tags, braces and entities are part of the text and
        // must come through unchanged.
        markup.Lyric = "<color=red>赤</color><br>{0}&amp;<br><size=90>大</size>";
        list.Initialize([new RankingLyricModel(markup, LyricMode.Solo)]);
        game.Host.RunFrame();
        var cell = game.RankingCell(0);
        Assert.Equal("<color=red>赤</color>", cell.Labels.First5!.Text);
        Assert.Equal("{0}&amp;", cell.Labels.Middle7!.Text);
        Assert.Equal("<b>太字</b>", cell.Labels.Author!.Text);
        // With rich text off, the label draws the tags as characters and does not apply them.
        Assert.False(cell.Labels.First5.RichText);

        var broken = Entry("other", 5, "k2");
        broken.Lyric = "一<br>二<br>三<br>四";
        var model = new RankingLyricModel(broken, LyricMode.Solo);
        // The model goes straight to the cell that already shows the first entry, so labels left
        // untouched can be told from labels written again.
        cell.ApplyModel(model);

        // The cell takes the new model although its four lines cannot be shown. Every label
        // checked, the author included, still has the previous entry's text.
        Assert.Same(model, cell.Model);
        Assert.Equal("<color=red>赤</color>", cell.Labels.First5.Text);
        Assert.Equal("<b>太字</b>", cell.Labels.Author.Text);
    }

    [Fact]
    public async Task Initialize_with_a_new_list_replaces_the_old_and_shows_it_from_the_top()
    {
        await using var game = ListsHost.WithRefusingServer();
        var list = BuildList(game);
        list.Initialize(Enumerable.Range(0, 20).Select(i => (ScrollModelBase)new FilledLyricModel(Poem("a" + i, "b", "c", i))).ToList());
        game.Host.RunFrame();
        // Scrolls entry 0 out of view first; otherwise the return to the top could not be told
        // from never having moved.
        list.Scroller!.SetOffset(new Vector2(0, 2000));
        game.Host.RunFrame();
        Assert.DoesNotContain(0, list.Scroller.VisibleCells.Keys);

        var fresh = new List<ScrollModelBase> { new FilledLyricModel(Poem("新", "し", "い", 1)), new EmptyLyricModel() };
        list.Initialize(fresh);
        game.Host.RunFrame();

        // The list keeps the very instance it was given, not a copy.
        Assert.Same(fresh, list.Models);
        Assert.Equal(0, list.Scroller.ScrollOffset.Y);
        // Sorted by data index, since the order in which a dictionary yields its entries is not
        // guaranteed.
        Assert.Equal(["Lyric0", "Empty1"], list.Scroller.VisibleCells.OrderBy(c => c.Key).Select(c => c.Value.SceneObject.Name));
        Assert.Equal("新", game.Host.ReadLabel("Lyric0/Card/Face/First5"));
    }

    private static LyricListController BuildList(ListsHost game)
    {
        // A host made inside an async factory is not this flow's ambient engine: enter it.
        Engine.Current = game.Host.Engine;
        var canvas = UiFactory.Canvas("ListCanvas", 0);
        var list = LyricListViewBuilder.Build(canvas, top: 100, bottom: 100);
        // One frame runs before the list is handed over, so a test's Initialize reaches a view
        // that has already been through a frame.
        game.Host.RunFrame();
        return list;
    }

    /// <summary>
    /// A ranking entry with three short lines and an empty second author; tests overwrite the
    /// fields they are about.
    /// </summary>
    private static FireRankingEntity Entry(string author, long like, string key) => new()
    {
        Author1 = author,
        Author2 = string.Empty,
        Lyric = "上<br>中<br>下",
        Like = like,
        TimeStamp = 100,
        ColumnKey = key,
    };

    /// <summary>
    /// A stored poem whose Date is fixed and does not follow the stamp. An empty partner means the
    /// player wrote it alone.
    /// </summary>
    internal static LyricEntity Poem(string first, string middle, string last, long stamp, string partner = "") => new()
    {
        First5 = first,
        Middle7 = middle,
        Last5 = last,
        PartnerName = partner,
        Date = "1970-01-01 00:00",
        TimeStamp = stamp,
    };
}
