using Versefold.App.Scenes.Solo;
using Versefold.Platform.Core;

namespace Versefold.App.Scenes;

/// <summary>Every scene and template of the game, registered in one place for the game and its tools.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        // The features' own screens first: the shell fills in placeholders only for names left free.
        SoloScene.Register(engine);
        Duet.DuetScene.Register(engine);
        Theme.ThemeScene.Register(engine);
        Round.RoundScene.Register(engine);
        Ranking.RankingSceneBuilder.Register(engine);
        OwnWorks.OwnWorksSceneBuilder.Register(engine);
        Sampler.SamplerScene.Register(engine);
        ShellScenes.Register(engine);
    }
}
