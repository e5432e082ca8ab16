using System.Numerics;
using Versefold.LyricList;
using Versefold.Platform.Core;

namespace Versefold.App.Scenes.OwnWorks;

/// <summary>The own-works scene: the title, every stored poem newest first, the way back.</summary>
public static class OwnWorksSceneBuilder
{
    public const string BackButtonName = ScreenFrame.BackButtonName;

    /// <summary>Registers the scene under the name the title's button loads.</summary>
    public static void Register(Engine engine) => engine.SceneCatalog.Register(SceneNames.OwnWorks, Build);

    public static void Build(Scene scene)
    {
        var (screen, group) = ScreenFrame.Screen("OwnWorksCanvas");
        var title = ScreenFrame.ListTitle(screen, string.Empty);

        var list = LyricListViewBuilder.Build(screen, top: 190, bottom: 170);

        ScreenFrame.BackToTitle(screen, group, new Vector2(440, 100), 40);

        var manager = new SceneObject(nameof(LyricListSceneManager)).AddComponent<LyricListSceneManager>();
        manager._canvasGroup = group;
        manager._scrollController = list;
        manager._title = title;
    }
}
