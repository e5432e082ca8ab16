namespace Versefold.Platform.Core.Rendering;

/// <summary>
/// Something that adds commands to the frame's draw list (a UI canvas, an ad overlay).
/// Collectors draw in ascending <see cref="SortOrder"/>; equal orders keep registration order.
/// </summary>
public interface IDrawCollector
{
    int SortOrder { get; }

    void Collect(DrawList list, RenderContext context);
}
