using System.Numerics;
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.LyricList;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.OwnWorks;

/// <summary>
/// The own-works scene: the title with the export button, every stored poem newest first, the way back;
/// over them the result view a tapped poem opens in, the question before a poem is removed, and a short note.
/// </summary>
public static class OwnWorksSceneBuilder
{
    public const string BackButtonName = ScreenFrame.BackButtonName;

    public const string ExportButtonName = "ExportButton";

    public const string ConfirmName = "ConfirmWindow";

    public const string ConfirmYesName = "ConfirmYes";

    public const string ConfirmNoName = "ConfirmNo";

    public const string NoticeName = "OwnWorksNotice";

    /// <summary>Registers the scene under the name the title's button loads.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(SceneNames.OwnWorks, Build);

    public static void Build(Scene scene)
    {
        var (screen, group) = ScreenFrame.Screen("OwnWorksCanvas");
        ScreenFrame.WideList(screen);
        var title = ScreenFrame.ListTitle(screen, string.Empty);

        var list = LyricListViewBuilder.Build(screen, top: 190, bottom: 170);

        // The way back and the export share the bottom row.
        var back = ScreenFrame.BackToTitle(screen, group, new Vector2(360, 100), 40);
        back.SceneObject.UIRect!.AnchoredPosition = new Vector2(-165, 40);
        var export = UiFactory.Placed(screen, ExportButtonName, new Vector2(0.5f, 0), new Vector2(280, 100), new Vector2(205, 40), new Vector2(0.5f, 0));
        var exportButton = UiFactory.Button(export, "書き出す", AppLook.BodySize);

        var result = ResultViewBuilder.Build(screen, isSoloMode: true);
        var confirm = Confirm(screen);
        var notice = Notice(screen);

        var manager = new SceneObject(nameof(LyricListSceneManager)).AddComponent<LyricListSceneManager>();
        manager._canvasGroup = group;
        manager._scrollController = list;
        manager._title = title;
        manager._result = result;
        manager._confirm = confirm;
        manager._exportButton = exportButton;
        manager._notice = notice;
    }

    private static ConfirmWindow Confirm(SceneObject screen) => ConfirmWindowBuilder.Build(screen, ConfirmName, ConfirmYesName, ConfirmNoName, "消す");

    private static ShareNotice Notice(SceneObject screen) =>
        ResultViewBuilder.Notice(screen, NoticeName, new Vector2(680, 170), new Vector2(0, 180));
}
