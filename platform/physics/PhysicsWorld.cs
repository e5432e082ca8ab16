namespace Versefold.Platform.Physics;

/// <summary>The trigger volumes of an engine: contacts once a frame, and overlap queries.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine.Engine _engine;

    internal PhysicsWorld(Engine.Engine engine)
    {
        _engine = engine;
    }

    internal Engine.Engine Engine => _engine;

    internal void Step()
    {
    }
}
