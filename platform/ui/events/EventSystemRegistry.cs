namespace Versefold.Platform.UI;

/// <summary>One engine's event systems, in enabling order, and the one it made itself.</summary>
internal sealed class EventSystemRegistry
{
    public List<EventSystem> Systems { get; } = new();

    /// <summary>The kept event system a canvas asked for; it may not be enabled yet inside a scene builder.</summary>
    public EventSystem? Created { get; set; }
}
