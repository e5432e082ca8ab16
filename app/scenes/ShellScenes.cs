using Versefold.Platform.Core;

namespace Versefold.App.Scenes;

/// <summary>Registers the shell's scenes and the dialog template; the screens of later features replace the placeholders.</summary>
public static class ShellScenes
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        SceneCatalog.Register(SceneNames.Boot, BootSceneBuilder.Build);
        SceneCatalog.Register(SceneNames.Outgame, OutgameSceneBuilder.Build);
        RegisterPlaceholder(SceneNames.Solo, "ひとりで詠む");
        RegisterPlaceholder(SceneNames.Duet, "ふたりで詠む");
        RegisterPlaceholder(SceneNames.Ranking, "みんなの句");
        RegisterPlaceholder(SceneNames.OwnWorks, "これまでの作品");
        engine.Resources.RegisterTemplate(GlobalDialogTemplate.Path, GlobalDialogTemplate.Build);
    }

    private static void RegisterPlaceholder(string name, string title)
    {
        // A screen registered earlier by its own feature stays.
        if (!SceneCatalog.Contains(name))
        {
            SceneCatalog.Register(name, PlaceholderSceneBuilder.For(title));
        }
    }
}
