namespace Versefold.Platform.UI;

/// <summary>Told when the wheel turns over the object; the nearest handler up the hierarchy from the hit object gets it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
