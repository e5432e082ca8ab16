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
            tabs.Add(Tab(screen, name, caption, mode, new Vector2(32 + (i * 160), -192)));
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
        // Last, so the question lies over everything else on the screen.
        list._reportConfirm = ReportConfirmTemplate.Build(screen);
    }

    private static RankingTab Tab(SceneObject parent, string name, string caption, LyricMode mode, Vector2 position)
    {
        var tabObject = UiFactory.Placed(parent, name, new Vector2(0, 1), new Vector2(150, 84), position, new Vector2(0, 1));
        var face = UiFactory.Framed(tabObject, RankingTab.IdleFace, AppLook.Ink, 2);
        var label = UiFactory.Text(UiFactory.Filled(face, "Caption"), caption, AppLook.BodySize, font: FontFace.Ui);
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
