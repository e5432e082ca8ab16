namespace Versefold.Platform.UI;

/// <summary>Told when the button goes down over the object; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
