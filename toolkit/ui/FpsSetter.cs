using Versefold.Platform.Core;

namespace Versefold.Toolkit.UI;

/// <summary>Sets the game's target frame rate at its first frame; 0 stands for the host's default.</summary>
public sealed class FpsSetter : Component
{
    private int _fps;

    /// <summary>The wanted frame rate; 0 for the host's default (stored as -1 once applied).</summary>
    public int Fps
    {
        get => _fps;
        set => _fps = value;
    }

    protected override void Start()
    {
        if (_fps == 0)
        {
            _fps = -1;
        }

        SceneObject.Engine.TargetFrameRate = _fps;
    }
}
