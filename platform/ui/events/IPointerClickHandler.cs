namespace Versefold.Platform.UI;

/// <summary>Told when the button goes down and up over the object with no drag between; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
