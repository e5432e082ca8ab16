using Versefold.App.Compose;
using Versefold.App.Scenes;
using Versefold.App.Scenes.OwnWorks;
using Versefold.LyricList;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Lists;

/// <summary>The lists' yes-or-no questions by keyboard: the focus starts on the safe answer and one Esc is one step back.</summary>
public sealed class QuestionKeysTests
{
    [Fact]
    public async Task The_delete_question_starts_on_yameru_and_esc_closes_only_the_question()
    {
        await using var game = ListsHost.WithRefusingServer();
        game.StorePoems(LyricListControllerTests.Poem("古池や", "蛙飛び込む", "水の音", 100));
        game.Host.LoadScene(SceneNames.OwnWorks);
        game.Host.RunFrames(2);

        AskAndAnswerByKeys(game, "Lyric0/Card/Face/" + LyricCellTemplates.DeleteButtonName, OwnWorksSceneBuilder.ConfirmName, OwnWorksSceneBuilder.ConfirmNoName);
    }

    [Fact]
    public async Task The_report_question_starts_on_yameru_and_esc_closes_only_the_question()
    {
        await using var game = await ListsHost.WithServerAsync();
        game.Enter();
        await game.SeedAsync(LyricMode.Duet, "one", "a<br>b<br>c", 0, 100);
        game.OpenRanking();
        game.List.Scroller!.SetOffset(System.Numerics.Vector2.Zero);
        game.Host.RunFrame();

        AskAndAnswerByKeys(game, $"RankingLyric0/Card/Face/{LyricCellTemplates.ReportButtonName}", ReportConfirmTemplate.Name, ReportConfirmTemplate.NoName);
    }

    private static void AskAndAnswerByKeys(ListsHost game, string asker, string question, string safe)
    {
        var system = EventSystem.For(game.Host.Engine)!;
        var scene = game.ActiveScene;
        var askButton = game.Host.FindUI<Button>(asker);
        system.SetFocus(askButton);
        game.Host.PressKey(KeyCode.Enter);
        game.Host.RunFrame();
        Assert.True(game.Host.IsShown(question));
        Assert.Same(game.Host.FindUI<Button>(safe), system.FocusedControl);

        // Enter on the first focus keeps things as they are; the focus comes back to the asking button.
        game.Host.PressKey(KeyCode.Enter);
        game.Host.RunFrame();
        Assert.False(game.Host.IsShown(question));
        Assert.Same(askButton, system.FocusedControl);

        // Esc closes the question, and the screen stays; a second Esc goes back.
        game.Host.PressKey(KeyCode.Enter);
        game.Host.RunFrame();
        Assert.True(game.Host.IsShown(question));
        game.Host.PressKey(KeyCode.Escape);
        game.Host.RunFrames(3);
        Assert.False(game.Host.IsShown(question));
        Assert.Equal(scene, game.ActiveScene);
        game.Host.PressKey(KeyCode.Escape);
        game.RunPaced(() => game.ActiveScene == SceneNames.Outgame, 120);
    }
}
