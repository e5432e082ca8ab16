namespace Versefold.Platform.UI;

/// <summary>Told when the button goes up after a drag; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
