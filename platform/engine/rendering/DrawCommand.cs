using System.Numerics;

namespace Versefold.Platform.Core.Rendering;

/// <summary>
/// One thing to draw, in window pixels with the origin at the top-left and y downward.
/// Rotation is in radians, clockwise on screen, around <see cref="Origin"/> (window pixels).
/// </summary>
public readonly record struct DrawCommand
{
    public DrawCommandKind Kind { get; init; }

    /// <summary>Top-left corner and size before rotation.</summary>
    public RectF Bounds { get; init; }

    public float Rotation { get; init; }

    public Vector2 Origin { get; init; }

    public DrawColor Color { get; init; }

    /// <summary>Text of a <see cref="DrawCommandKind.Text"/> command: one line, drawn as written.</summary>
    public string? Text { get; init; }

    public FontFace Font { get; init; }

    /// <summary>Font size in window pixels.</summary>
    public float FontSize { get; init; }

    /// <summary>Image of an <see cref="DrawCommandKind.Image"/> command.</summary>
    public IImageSource? Image { get; init; }
}
