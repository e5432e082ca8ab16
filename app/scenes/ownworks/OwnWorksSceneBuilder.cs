using System.Numerics;
using Versefold.App.Shell;
using Versefold.LyricList;
using Versefold.Platform.Engine;
using Versefold.Platform.Engine.Rendering;
using Versefold.Platform.UI;

namespace Versefold.App.Scenes.OwnWorks;

/// <summary>The own-works scene: the title, every stored poem newest first, the way back.</summary>
public static class OwnWorksSceneBuilder
{
    public const string BackButtonName = "BackButton";

    /// <summary>Registers the scene under the name the title's button loads.</summary>
    public static void Register() => SceneCatalog.Register(SceneNames.OwnWorks, Build);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.Canvas("OwnWorksCanvas", AppLook.ScreenSortOrder);
        var screen = UiFactory.Filled(canvas, "Screen");
        var group = screen.AddComponent<CanvasGroup>();
        UiFactory.Fill(screen, AppLook.Paper);

        var heading = UiFactory.Band(screen, "Title", 1, 100, -86);
        var title = UiFactory.Text(heading, string.Empty, AppLook.HeadingSize + 16, font: FontFace.Poem);
        var rule = UiFactory.Placed(screen, "TitleRule", new Vector2(0.5f, 1), new Vector2(64, 5), new Vector2(0, -152));
        UiFactory.Fill(rule, AppLook.Accent);

        var list = LyricListViewBuilder.Build(screen, top: 190, bottom: 170);

        var back = UiFactory.Placed(screen, BackButtonName, new Vector2(0.5f, 0), new Vector2(440, 100), new Vector2(0, 40), new Vector2(0.5f, 0));
        var backButton = UiFactory.Button(back, "タイトルへ戻る", AppLook.BodySize);
        var loader = back.AddComponent<SceneLoadButton>();
        loader._button = backButton;
        loader._nextScene = SceneNames.Outgame;
        loader._canvasGroup = group;
        loader._fade = true;

        var manager = new SceneObject(nameof(LyricListSceneManager)).AddComponent<LyricListSceneManager>();
        manager._canvasGroup = group;
        manager._scrollController = list;
        manager._title = title;
    }
}
