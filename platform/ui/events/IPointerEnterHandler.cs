namespace Versefold.Platform.UI;

/// <summary>Told when the pointer comes over the object; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
