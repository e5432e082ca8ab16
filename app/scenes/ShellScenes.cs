using Versefold.Platform.Core;

namespace Versefold.App.Scenes;

/// <summary>Registers the shell's scenes and the dialog template; the screens of later features replace the placeholders.</summary>
public static class ShellScenes
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.SceneCatalog.Register(SceneNames.Boot, BootSceneBuilder.Build);
        engine.SceneCatalog.Register(SceneNames.Outgame, OutgameSceneBuilder.Build);
        RegisterPlaceholder(engine, SceneNames.Solo, "ひとりで詠む");
        RegisterPlaceholder(engine, SceneNames.Duet, "ふたりで詠む");
        RegisterPlaceholder(engine, SceneNames.Ranking, "みんなの句");
        RegisterPlaceholder(engine, SceneNames.OwnWorks, "これまでの作品");
        engine.Resources.RegisterTemplate(GlobalDialogTemplate.Path, GlobalDialogTemplate.Build);
    }

    private static void RegisterPlaceholder(Engine engine, string name, string title)
    {
        // A screen registered earlier by its own feature stays.
        if (!engine.SceneCatalog.Contains(name))
        {
            engine.SceneCatalog.Register(name, PlaceholderSceneBuilder.For(title));
        }
    }
}
