namespace Versefold.Platform.UI;

/// <summary>Told when the pointer moves far enough with the button down; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
