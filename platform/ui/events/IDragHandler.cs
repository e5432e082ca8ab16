namespace Versefold.Platform.UI;

/// <summary>Told when the pointer moves during a drag; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
