namespace Versefold.Platform.UI;

/// <summary>A pressable control: <see cref="OnClick"/> runs when the pointer goes down and up over it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Click listeners, run in the frame of the release, in the order they were added.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    /// <summary>Clicks the button as the event system would (if interactable).</summary>
    public void Press() => OnPointerClick(new PointerEventData());
}
