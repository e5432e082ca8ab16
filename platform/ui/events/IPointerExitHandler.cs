namespace Versefold.Platform.UI;

/// <summary>Told when the pointer leaves the object; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
