/*
 * Drives the own works screen as a player would, by clicks on named controls, and checks what
 * follows on the screen, in the local store, on the server and on disk. A test first puts poems in
 * the store through ListsHost, then calls Open, because the list is expected to hold what was
 * stored when the scene loaded. Tests that post start a real server and wait for its answer with
 * RunPaced; the others run against a refusing one, which shows that reading, removing and
 * exporting need no connection. Export tests point the scene manager at a temporary folder before
 * they press the button.
 */
using System.Text.Json;
using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Storage;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;
using static Versefold.App.Tests.Lists.LyricListControllerTests;

namespace Versefold.App.Tests.Lists;

/// <summary>The own works as the player's archive: open a poem again, post it, remove it, write them all out.</summary>
public sealed class OwnWorksArchiveTests
{
    /// <summary>
    /// Cells are numbered from the top and the newest poem comes first, so index 0 is the poem with
    /// the highest time stamp.
    /// </summary>
    private const string FirstCard = "Lyric0/Card/Face/" + LyricCellTemplates.OpenButtonName;
    private const string FirstDelete = "Lyric0/Card/Face/" + LyricCellTemplates.DeleteButtonName;

    /// <summary>
    /// Covers the whole round trip: cell to result view, then back to the same scene with the list
    /// showing again.
    /// </summary>
    [Fact]
    public async Task A_tapped_poem_opens_whole_in_the_vertical_result_view_and_its_return_goes_back_to_the_list()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "わたし");
        // The second poem has the later stamp, 200 against 100, so it is the one behind FirstCard.
        game.StorePoems(Poem("古池や", "蛙飛び込む", "水の音", 100), Poem("閑さや", "岩にしみ入る", "蝉の声", 200));
        var manager = Open(game);

        game.Host.Click(FirstCard);

        Assert.True(game.Host.IsShown(ResultViewBuilder.RootName));
        Assert.Equal("閑さや", manager.OpenPoem!.Entity.First5);
        var view = game.Host.Engine.FindFirstObjectOfType<LyricResultView>()!;
        // Set vertically: one character a row.
        Assert.Equal("閑\nさ\nや", view._first5Text!.Label!.Text.TrimEnd('\n'));
        // The six characters of the middle line become six rows. TrimEnd drops line breaks after
        // the last character, so the check holds with or without one.
        Assert.Equal("岩\nに\nし\nみ\n入\nる", view._middle7Text!.Label!.Text.TrimEnd('\n'));
        Assert.Equal("わ\nた\nし", view._author1!.Label!.Text.TrimEnd('\n'));
        // All three covers must already stand at their open position, since one left closed would
        // hide its line of the poem.
        Assert.All(new[] { view._coverFirst5, view._coverMiddle7, view._coverLast5 }, c => Assert.Equal(LyricResultView.CoverOpenAnchorMax, c!.AnchorMax));
        Assert.True(game.Host.IsShown(ResultViewBuilder.ShareButtonName));
        Assert.True(game.Host.FindUI<Button>(ResultViewBuilder.RankingButtonName).IsInteractable());

        game.Host.Click(ResultViewBuilder.ReturnButtonName);
        game.Host.RunFrames(2);

        Assert.Equal(SceneNames.OwnWorks, game.ActiveScene);
        Assert.False(game.Host.IsShown(ResultViewBuilder.RootName));
        // The flag must be down after the return, so that this way back is not taken for one from
        // a played game.
        Assert.False(UserDataHolder.ReturedFromIngame);
        Assert.True(game.Host.IsShown(FirstCard));
    }

    /// <summary>
    /// Follows one poem through its states: unposted in the list, posted on the server, marked in
    /// the list, and still marked after the scene is loaded anew.
    /// </summary>
    [Fact]
    public async Task A_poem_posted_from_the_archive_is_marked_posted_and_offers_no_second_post()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.StorePoems(Poem("古池や", "蛙飛び込む", "水の音", 100));
        Open(game);
        Assert.False(game.Host.IsShown("Lyric0/Card/Face/Posted"));

        game.Host.Click(FirstCard);
        game.Host.Click(ResultViewBuilder.RankingButtonName);
        // The post travels to a real server, so the notice comes some frames later; reading the
        // label right after the click would be too early.
        game.RunPaced(() => game.Host.IsShown("ShareNotice"));
        Assert.Equal(LyricResultView.PostedMessage, game.Host.ReadLabel("ShareNotice"));

        // The entity is read again because the post gives the stored poem its RankingKey, and that
        // key is what finds the record on the server.
        var stored = Assert.Single(LocalDBConnector.I.SelectAll<LyricEntity>()!);
        var posted = await game.Server!.ReadAsync("solo", stored.RankingKey);
        // The server keeps the poem as one string, its three lines joined by <br>.
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", posted.Child("lyric").Value);

        game.Host.Click(ResultViewBuilder.ReturnButtonName);
        Assert.Equal(LyricCellView.PostedText, game.Host.ReadLabel("Lyric0/Card/Face/Posted"));
        game.Host.Click(FirstCard);
        // The post button is gone from the posted poem while sharing stays, which rules out a
        // second record for the same poem.
        Assert.False(game.Host.IsShown(ResultViewBuilder.RankingButtonName));
        Assert.True(game.Host.IsShown(ResultViewBuilder.ShareButtonName));

        // Seen again on the next visit, from the store.
        Open(game);
        Assert.True(game.Host.IsShown("Lyric0/Card/Face/Posted"));
    }

    /// <summary>
    /// A poem that carries a prompt goes to the "theme" table instead of "solo", and its PromptId
    /// is sent along with it.
    /// </summary>
    [Fact]
    public async Task A_poem_that_answers_a_daily_prompt_is_posted_from_the_archive_to_the_theme_table()
    {
        await using var game = await ListsHost.WithServerAsync();
        var poem = Poem("冬至の日", "柚子湯にしずむ", "夜の月", 100);
        // Both prompt fields are set before the poem is stored, as the archive has only the stored
        // entity to choose the table from.
        poem.PromptId = "2026-12-22";
        poem.PromptWord = "冬至";
        game.StorePoems(poem);
        Open(game);

        game.Host.Click(FirstCard);
        game.Host.Click(ResultViewBuilder.RankingButtonName);
        game.RunPaced(() => game.Host.IsShown("ShareNotice"));

        Assert.Equal(LyricResultView.PostedMessage, game.Host.ReadLabel("ShareNotice"));
        var stored = Assert.Single(LocalDBConnector.I.SelectAll<LyricEntity>()!);
        var posted = await game.Server!.ReadAsync("theme", stored.RankingKey);
        // The id of the prompt is what the record carries under "prompt", not the word 冬至.
        Assert.Equal("2026-12-22", posted.Child("prompt").Value);
        Assert.Equal("冬至の日<br>柚子湯にしずむ<br>夜の月", posted.Child("lyric").Value);
    }

    /// <summary>
    /// The partner's name alone makes the stored poem a duet here, and that is enough to take the
    /// post button away.
    /// </summary>
    [Fact]
    public async Task A_duet_poem_opens_with_its_partner_and_without_a_post()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.StorePoems(Poem("上", "中", "下", 1, partner: "相方"));
        Open(game);

        game.Host.Click(FirstCard);

        Assert.False(game.Host.IsShown(ResultViewBuilder.RankingButtonName));
        Assert.True(game.Host.IsShown(ResultViewBuilder.ShareButtonName));
    }

    /// <summary>
    /// Answers the same question first with no and then with yes, so that both the harmless and the
    /// final path are seen on one store.
    /// </summary>
    [Fact]
    public async Task A_poem_is_removed_only_after_the_question_is_answered_yes()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.StorePoems(Poem("残す", "b", "c", 100), Poem("消す句", "e", "f", 200));
        Open(game);

        game.Host.Click(FirstDelete);
        Assert.True(game.Host.IsShown(OwnWorksSceneBuilder.ConfirmName));
        Assert.Equal(LyricListSceneManager.DeleteQuestion, game.Host.FindUI<ConfirmWindow>(OwnWorksSceneBuilder.ConfirmName)._message!.Text);
        game.Host.Click(OwnWorksSceneBuilder.ConfirmNoName);
        Assert.False(game.Host.IsShown(OwnWorksSceneBuilder.ConfirmName));
        // Counted in the store and not on the screen: a refusal must leave both records in place.
        Assert.Equal(2, LocalDBConnector.I.SelectAll<LyricEntity>()!.Count);

        game.Host.Click(FirstDelete);
        game.Host.Click(OwnWorksSceneBuilder.ConfirmYesName);

        Assert.False(game.Host.IsShown(OwnWorksSceneBuilder.ConfirmName));
        Assert.Equal("残す", Assert.Single(LocalDBConnector.I.SelectAll<LyricEntity>()!).First5);
        // The removal has to reach three places: the store, the models of the list and the drawn
        // cell. The older poem moves up to index 0.
        Assert.Equal(["残す"], game.List.Models.Cast<FilledLyricModel>().Select(m => m.Entity.First5));
        Assert.Equal("残す", game.Host.ReadLabel("Lyric0/Card/Face/First5"));

        // The last one gone, the list shows the empty cell.
        game.Host.Click(FirstDelete);
        game.Host.Click(OwnWorksSceneBuilder.ConfirmYesName);
        Assert.True(game.Host.IsShown("Empty0"));
    }

    /// <summary>
    /// Checks the names, the contents and the notice of an export, then a repeated one. One poem is
    /// a duet, so that both forms of the author line occur.
    /// </summary>
    [Fact]
    public async Task The_export_writes_every_poem_as_json_and_as_text_and_names_the_file()
    {
        await using var game = ListsHost.WithRefusingServer();
        using var documents = new TempDirectory();
        game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, "わたし");
        game.StorePoems(Poem("古池や", "蛙飛び込む", "水の音", 100), Poem("菜の花や", "月は東に", "日は西に", 200, partner: "相方"));
        var manager = Open(game);
        // The folder is a member of this scene's manager, so it is set after Open and before the
        // click; otherwise the export would go to the folder the manager starts with.
        manager._documentsFolder = () => documents.Path;

        game.Host.Click(OwnWorksSceneBuilder.ExportButtonName);

        var files = manager.LastExport!;
        Assert.Equal(Path.Combine(documents.Path, "ヨミツム"), Path.GetDirectoryName(files.Json));
        // Eight digits, a hyphen and six digits follow the prefix. Only the form is checked, as
        // the digits differ from run to run.
        Assert.Matches(@"^ヨミツム-\d{8}-\d{6}$", Path.GetFileNameWithoutExtension(files.Json));
        Assert.Equal(Path.ChangeExtension(files.Json, ".txt"), files.Text);
        // Directory.GetFiles promises no order, so the names are sorted ordinally, which puts
        // .json before .txt. Equality also proves that no third file was left behind.
        Assert.Equal([Path.GetFileName(files.Json), Path.GetFileName(files.Text)], Directory.GetFiles(Path.GetDirectoryName(files.Json)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        using var json = JsonDocument.Parse(File.ReadAllText(files.Json));
        var poems = json.RootElement.EnumerateArray().ToList();
        // The export keeps the order of the list, newest first: stamp 200 before stamp 100.
        Assert.Equal(["菜の花や", "古池や"], poems.Select(p => p.GetProperty("first5").GetString()));
        // The author is the player name from the settings, not a part of the stored poem, and the
        // stamp is written as a plain number.
        Assert.Equal(("月は東に", "日は西に", "わたし", "相方", 200L, false), (poems[0].GetProperty("middle7").GetString(), poems[0].GetProperty("last5").GetString(), poems[0].GetProperty("author").GetString(), poems[0].GetProperty("partner").GetString(), poems[0].GetProperty("timeStamp").GetInt64(), poems[0].GetProperty("posted").GetBoolean()));
        // Stamps are seconds since 1970: 200 is 00:03:20 and 100 is 00:01:40. An empty line parts
        // the poems, the author line starts with a full-width space, and only the duet adds its
        // partner after と.
        Assert.Equal("菜の花や\n月は東に\n日は西に\n　わたし と 相方　1970-01-01 00:03:20\n\n古池や\n蛙飛び込む\n水の音\n　わたし　1970-01-01 00:01:40\n", File.ReadAllText(files.Text));

        var note = game.Host.ReadLabel(OwnWorksSceneBuilder.NoticeName);
        Assert.StartsWith(LyricListSceneManager.ExportedMessage + "\n", note);
        Assert.Contains(Path.GetFileNameWithoutExtension(files.Json), note);

        // A second export within the same second keeps the first.
        game.Host.Click(OwnWorksSceneBuilder.ExportButtonName);
        // Each export writes two files, so four in the folder means that the second pair took
        // other names instead of replacing the first.
        Assert.Equal(4, Directory.GetFiles(Path.GetDirectoryName(files.Json)!).Length);
    }

    /// <summary>
    /// A plain file bears the name of the export folder, so the folder cannot be made and the
    /// export fails on a real file system error.
    /// </summary>
    [Fact]
    public async Task An_export_that_cannot_be_written_says_so_and_leaves_no_file()
    {
        await using var game = ListsHost.WithRefusingServer();
        using var documents = new TempDirectory();
        // A file where the game's folder would go.
        File.WriteAllText(Path.Combine(documents.Path, "ヨミツム"), "in the way");
        game.StorePoems(Poem("古池や", "蛙飛び込む", "水の音", 100));
        var manager = Open(game);
        manager._documentsFolder = () => documents.Path;

        game.Host.Click(OwnWorksSceneBuilder.ExportButtonName);

        Assert.StartsWith(LyricListSceneManager.ExportFailedMessage, game.Host.ReadLabel(OwnWorksSceneBuilder.NoticeName));
        // LastExport stays null after a failure, so it can be read as the files of a successful
        // export.
        Assert.Null(manager.LastExport);
        // The blocking file is the one entry left: nothing was written beside it, and it was not
        // removed to make room.
        Assert.Equal([Path.Combine(documents.Path, "ヨミツム")], Directory.GetFileSystemEntries(documents.Path));
        Assert.Contains(game.Host.Log.Messages(LogLevel.Error), m => m.StartsWith("[OwnWorks]Export", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty store gets a message of its own, and not even the export folder is created.
    /// </summary>
    [Fact]
    public async Task With_nothing_stored_the_export_says_there_is_nothing_and_writes_nothing()
    {
        await using var game = ListsHost.WithRefusingServer();
        using var documents = new TempDirectory();
        var manager = Open(game);
        manager._documentsFolder = () => documents.Path;

        game.Host.Click(OwnWorksSceneBuilder.ExportButtonName);

        Assert.Equal(LyricListSceneManager.NothingToExportMessage, game.Host.ReadLabel(OwnWorksSceneBuilder.NoticeName));
        Assert.Empty(Directory.GetFileSystemEntries(documents.Path));
    }

    /// <summary>
    /// Loads the scene afresh and runs one frame so that the list is built before the first click.
    /// Each call returns the manager found after that load; one kept from an earlier visit belongs
    /// to a scene that has been replaced.
    /// </summary>
    private static LyricListSceneManager Open(ListsHost game)
    {
        game.Host.LoadScene(SceneNames.OwnWorks);
        game.Host.RunFrame();
        return game.Host.Engine.FindFirstObjectOfType<LyricListSceneManager>()!;
    }

    /// <summary>
    /// A new, empty folder for each test that exports, so counts of files are exact. It is declared
    /// after the game and is therefore deleted before the game is disposed.
    /// </summary>
    private sealed class TempDirectory : IDisposable
    {
        /// <summary>
        /// Inside this class the name means the property; the tests around it still reach
        /// System.IO.Path by the same name.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("versefold-documents-").FullName;

        /// <summary>
        /// Deletes recursively, because a successful export leaves a folder with files in it.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
