namespace Versefold.Platform.UI;

/// <summary>Told when the button that went down over the object goes up (wherever the pointer is); the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
