using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>Presses the button on its object when Esc reaches it: the way back of a screen.</summary>
public sealed class CancelButton : Component, ICancelHandler
{
    public bool OnCancel()
    {
        var button = GetComponent<Button>();
        if (button == null || !button.IsInteractable())
        {
            return false;
        }

        button.Press();
        return true;
    }
}
