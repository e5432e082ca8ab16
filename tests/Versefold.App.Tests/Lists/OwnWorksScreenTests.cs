/*
 * Checks what the own works list shows for a given local store: order, labels, the empty cell, a
 * damaged file and a changed player name. Poems are stored through ListsHost first, then Open
 * loads the scene and runs a frame, and the test reads both the list's models and the labels drawn
 * from them. No server answers in these tests, so everything shown comes from the store and the
 * settings.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Storage;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Shell;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI.Testing;
using static Versefold.App.Tests.Lists.LyricListControllerTests;

namespace Versefold.App.Tests.Lists;

public sealed class OwnWorksScreenTests
{
    /// <summary>
    /// Stores the poems out of order and gives two of them the same stamp, so that sorting and the
    /// rule for ties are both seen.
    /// </summary>
    [Fact]
    public async Task Stored_poems_are_listed_newest_first_equal_stamps_in_store_order_all_as_solo()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "わたし");
        game.StorePoems(
            Poem("百", "b", "c", 100),
            Poem("三百", "b", "c", 300),
            Poem("二百甲", "b", "c", 200, partner: "相方"),
            Poem("二百乙", "b", "c", 200));

        Open(game);

        // The stamps read 300, 200, 200, 100. The two at 200 keep the order in which they were
        // stored, so the sort has to be stable.
        Assert.Equal(["三百", "二百甲", "二百乙", "百"], FirstLines(game));
        Assert.Equal("三百", game.Host.ReadLabel("Lyric0/Card/Face/First5"));
        Assert.Equal(LyricListSceneManager.Title, game.Host.ReadLabel("Title"));
        Assert.Equal("わたし", game.Host.ReadLabel("Lyric0/Card/Face/Author"));
        // 300 seconds after the start of 1970 is five minutes past midnight.
        Assert.Equal("1970-01-01 00:05:00", game.Host.ReadLabel("Lyric0/Card/Face/Date"));
        Assert.All(game.List.Models.Cast<FilledLyricModel>(), m => Assert.Equal(LyricMode.Solo, m.LyricMode));
        // A stored duet names its partner even in a list of solo models.
        Assert.Equal("相方", game.Host.ReadLabel("Lyric1/Card/Face/Partner"));
        Assert.True(game.Host.IsShown("Lyric1/Card/Face/Partner"));
        // Cell 2 has the same stamp as the duet above it but no partner, so the label must be
        // hidden there.
        Assert.False(game.Host.IsShown("Lyric2/Card/Face/Partner"));
        Assert.False(game.Host.IsShown("Lyric0/Card/Face/Like"));
    }

    /// <summary>
    /// The list is never left without a cell: an empty store yields one EmptyLyricModel.
    /// </summary>
    [Fact]
    public async Task With_no_stored_poem_one_empty_cell_is_shown_under_the_title()
    {
        await using var game = ListsHost.WithRefusingServer();

        Open(game);

        Assert.IsType<EmptyLyricModel>(Assert.Single(game.List.Models));
        Assert.True(game.Host.IsShown("Empty0"));
        Assert.Equal("これまでの作品", game.Host.ReadLabel("Title"));
    }

    [Fact]
    public async Task A_damaged_store_shows_the_empty_cell_logs_an_error_and_the_game_goes_on()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.StorePoems(Poem("a", "b", "c", 1));
        var file = Path.Combine(game.Host.Engine.Paths.PersistentDataPath, "game.db");
        // Cuts the file to its first 4000 bytes. The range throws if the file is shorter, so the
        // test depends on a stored poem having made it long enough.
        var damaged = File.ReadAllBytes(file)[..4000];
        File.WriteAllBytes(file, damaged);

        Open(game);

        Assert.True(game.Host.IsShown("Empty0"));
        Assert.NotEmpty(game.Host.Log.Messages(LogLevel.Error));
        // The damaged file must stay byte for byte as it was; opening the screen may neither
        // repair nor replace it.
        Assert.Equal(damaged, File.ReadAllBytes(file));
        // The player is told first; the dialog's veil holds every press until it is closed.
        game.Host.RunSeconds(0.6f);
        Assert.Equal(LocalDBConnector.DamagedStoreMessage, game.Host.ReadLabel("ScaleRoot/Face/Content"));
        game.Host.Click("ScaleRoot/Face/CloseButton");
        // The closing dialog needs this time as well, or its veil would still take the press on
        // the back button.
        game.Host.RunSeconds(0.6f);
        game.Host.Click(OwnWorksSceneBuilder.BackButtonName);
        game.Host.RunUntil(() => game.ActiveScene == SceneNames.Outgame, 120);
    }

    /// <summary>
    /// The author is taken from the settings when the scene loads, not stored with each poem, so a
    /// new name also reaches poems written under the old one.
    /// </summary>
    [Fact]
    public async Task A_new_player_name_shows_as_author_on_every_stored_poem_at_the_next_visit()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "旧名");
        game.StorePoems(Poem("a", "b", "c", 1), Poem("d", "e", "f", 2));
        Open(game);
        Assert.Equal("旧名", game.Host.ReadLabel("Lyric1/Card/Face/Author"));

        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "新名");
        // The name is expected at the next load, hence the second Open before the cells are read
        // again.
        Open(game);

        Assert.Equal(["新名", "新名"], game.List.Models.Cast<FilledLyricModel>().Select(m => m.AuthorName));
        Assert.Equal("新名", game.Host.ReadLabel("Lyric0/Card/Face/Author"));
        Assert.Equal("新名", game.Host.ReadLabel("Lyric1/Card/Face/Author"));
    }

    private static void Open(ListsHost game)
    {
        game.Host.LoadScene(SceneNames.OwnWorks);
        game.Host.RunFrame();
    }

    /// <summary>
    /// Reads the models and not the cells, so the order is checked for the whole list. It casts
    /// each model, so it is meant for a list of poems and not for the empty cell.
    /// </summary>
    private static List<string> FirstLines(ListsHost game) =>
        game.List.Models.Cast<FilledLyricModel>().Select(m => m.Entity.First5).ToList();
}
