namespace Versefold.Platform.Core.Input;

/// <summary>
/// Where a frame's input comes from: the desktop window, or a test that types and clicks.
/// The engine calls <see cref="Poll"/> once at the start of every frame, after clearing the
/// per-frame parts of the state (presses, releases, scroll, committed text).
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}
