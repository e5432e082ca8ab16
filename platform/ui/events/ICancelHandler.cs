namespace Versefold.Platform.UI;

/// <summary>
/// Told of Esc. The event system asks the handlers from the topmost (canvas order, then drawing
/// order) down until one takes it: an open dialog closes, a window closes, a screen goes back.
/// </summary>
public interface ICancelHandler
{
    /// <summary>True when the press was taken (nothing below is asked).</summary>
    bool OnCancel();
}
