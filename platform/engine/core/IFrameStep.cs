namespace Versefold.Platform.Core;

/// <summary>A module that hooks into the frame (tweens, physics): run once a frame at its stage, reset when the engine shuts down.</summary>
public interface IFrameStep
{
    void Run();

    void Reset();
}
