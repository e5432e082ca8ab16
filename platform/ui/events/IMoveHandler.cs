using Versefold.Platform.Core.Input;

namespace Versefold.Platform.UI;

/// <summary>
/// Told of the arrows, PageUp, PageDown, Home and End when no text field has the keys: first the
/// focused control and its parents, else what is drawn topmost within reach (a list scrolls, a slider steps).
/// </summary>
public interface IMoveHandler
{
    /// <summary>True when the key was taken (nothing else is asked).</summary>
    bool OnMove(KeyCode key);
}
