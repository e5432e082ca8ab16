using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>A filled rectangle, or a picture stretched over the rectangle and tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public IImageSource? Source { get; set; }

    protected internal override void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha)
    {
        var color = EffectiveColor(groupAlpha);
        if (color.A == 0)
        {
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = Source == null ? DrawCommandKind.Rect : DrawCommandKind.Image,
            Bounds = geometry.Bounds,
            Rotation = geometry.Rotation,
            Origin = geometry.Origin,
            Color = color,
            Image = Source,
        });
    }
}
