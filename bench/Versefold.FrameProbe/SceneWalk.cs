using Versefold.App.Scenes;
using Versefold.Platform.Core;

namespace Versefold.FrameProbe;

/// <summary>Walks the game from its first scene to the screen to measure; true once it is there.</summary>
internal sealed class SceneWalk(Engine engine, string? target)
{
    private const int FrameLimit = 3000;
    private int _frames;
    private bool _requested;

    public bool Failed { get; private set; }

    public bool Step()
    {
        if (target is null)
        {
            return true;
        }

        _frames++;
        var active = engine.Scenes.ActiveScene?.Name;
        if (!_requested && active == SceneNames.Outgame)
        {
            if (target != SceneNames.Outgame)
            {
                engine.Scenes.Load(target);
            }

            _requested = true;
        }

        Failed = _frames > FrameLimit;
        var there = _requested && active == target;
        if (there)
        {
            // The game asks for 60 frames a second; the limiter's wait is not the screen's cost.
            engine.TargetFrameRate = 0;
        }

        return there;
    }
}
