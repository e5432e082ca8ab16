using Versefold.Platform.Engine;

namespace Versefold.Platform.Tween;

/// <summary>Steps the running tweens of an engine once a frame, after the routines.</summary>
public sealed class TweenRunner
{
    private readonly Engine.Engine _engine;

    internal TweenRunner(Engine.Engine engine)
    {
        _engine = engine;
    }

    internal Engine.Engine Engine => _engine;

    internal void Step()
    {
    }

    internal void Clear()
    {
    }
}
