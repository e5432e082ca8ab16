using System.Numerics;
using Versefold.App.Compose;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.Ranking;

/// <summary>The ranking scene: title, the mode tabs and the sort button, the list, the way back.</summary>
public static class RankingSceneBuilder
{
    /// <summary>The tabs: object name, caption, mode.</summary>
    public static IReadOnlyList<(string Name, string Caption, LyricMode Mode)> Tabs { get; } =
    [
        ("SoloTab", "ひとりで", LyricMode.Solo),
        ("DuetTab", "ふたりで", LyricMode.Duet),
        ("ThemeTab", "お題", LyricMode.Theme),
    ];

    public const string SortButtonName = "SortButton";

    public const string BackButtonName = ScreenFrame.BackButtonName;

    public const string Title = "みんなの句";

    /// <summary>The failure said in place of the list, and its retry button.</summary>
    public const string FailureName = "Failure";

    public const string RetryButtonName = "RetryButton";

    /// <summary>Registers the scene under the name the title's button loads.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(SceneNames.Ranking, Build);

    public static void Build(Scene scene)
    {
        var (screen, group) = ScreenFrame.Screen("RankingCanvas");
        ScreenFrame.ListTitle(screen, Title);

        var tabs = new List<RankingTab>();
        for (var i = 0; i < Tabs.Count; i++)
        {
            var (name, caption, mode) = Tabs[i];
            tabs.Add(Tab(screen, name, caption, mode, new Vector2(32 + (i * 162), -192)));
        }

        var sortObject = UiFactory.Placed(screen, SortButtonName, Vector2.One, new Vector2(200, 84), new Vector2(-32, -192), Vector2.One);
        var sortButton = UiFactory.Button(sortObject, string.Empty, AppLook.BodySize - 2);
        var sortText = sortObject.GetComponentInChildren<Label>()!;

        var list = LyricListViewBuilder.Build(screen, top: 300, bottom: 170);

        var loader = ScreenFrame.BackToTitle(screen, group, new Vector2(440, 100), 40);

        var controller = new SceneObject(nameof(RankingScene)).AddComponent<RankingScene>();
        controller._canvasGroup = group;
        controller._tabs = tabs;
        controller._scrollController = list;
        controller._sortButton = sortButton;
        controller._sortText = sortText;
        controller._return = loader;
        controller._themePanel = Theme.ThemeRankingPanel.Attach(screen, list, 300);
        (controller._failure, controller._retryButton) = Failure(screen);
        // Last, so the question lies over everything else on the screen.
        list._reportConfirm = ReportConfirmTemplate.Build(screen);
    }

    // Where the list would be: the failure in three short lines and the retry under it.
    private static (SceneObject Root, Button Retry) Failure(SceneObject screen)
    {
        var root = UiFactory.Placed(screen, FailureName, new Vector2(0.5f, 0.5f), new Vector2(560, 420), new Vector2(0, 40));
        var text = UiFactory.Filled(root, "Message", 0, 140, 0, 0);
        var message = UiFactory.Text(text, RankingScene.TimeOutMessage, AppLook.BodySize + 6, font: FontFace.Poem);
        message.LineSpacing = 1.35f;
        var retry = UiFactory.Placed(root, RetryButtonName, new Vector2(0.5f, 0), new Vector2(300, 96), new Vector2(0, 10), new Vector2(0.5f, 0));
        var button = UiFactory.Button(retry, RankingScene.RetryText, AppLook.BodySize, primary: true);
        root.SetActive(false);
        return (root, button);
    }

    private static RankingTab Tab(SceneObject parent, string name, string caption, LyricMode mode, Vector2 position)
    {
        var tabObject = UiFactory.Placed(parent, name, new Vector2(0, 1), new Vector2(156, 84), position, new Vector2(0, 1));
        var face = UiFactory.Framed(tabObject, RankingTab.IdleFace, AppLook.Ink, 2);
        // Smaller than the body text, so the four letters keep clear of the tab's edges.
        var label = UiFactory.Text(UiFactory.Filled(face, "Caption", 12), caption, AppLook.BodySize - 4, font: FontFace.Ui);
        var button = tabObject.AddComponent<Button>();
        button.TargetGraphic = face.GetComponent<Image>();
        // The selected tab is dark on purpose, not greyed out.
        button.DisabledTint = DrawColor.White;

        var tab = tabObject.AddComponent<RankingTab>();
        tab._tab = face.GetComponent<Image>();
        tab._content = label;
        tab._button = button;
        tab.ModeTab = mode;
        return tab;
    }
}
