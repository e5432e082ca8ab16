using Versefold.App.Compose;
using Versefold.App.Scenes.Theme;
using Versefold.Platform.Core;

namespace Versefold.App.Scenes.Round;

/// <summary>
/// 投句: the prompt's composition screen whose send goes to today's 句会 instead of the ranking; the poem is kept on
/// the device as well, marked with the round's day. Back and the result's return lead to the 句会 screen.
/// </summary>
public static class RoundComposeScene
{
    public const string Name = "RoundCompose";

    public static void Register(Engine engine) => engine.SceneCatalog.Register(Name, Build);

    public static void Build(Scene scene)
    {
        ThemeScene.Build(scene);
        var manager = scene.GetRootObjects().Select(o => o.GetComponent<SoloLyricManager>()).LastOrDefault(m => m != null)
            ?? throw new InvalidOperationException("the solo screen built no controller");
        manager._roundScene = RoundScene.Name;
        manager._titleScene = RoundScene.Name;
    }
}
