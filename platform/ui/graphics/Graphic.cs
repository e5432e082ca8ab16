using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Something a canvas draws for a UI rectangle (at most one per object) and that the event system
/// can hit. Siblings draw in order, later ones on top; children on top of their parent.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Colour of the graphic; its alpha is multiplied by the canvas groups above it.</summary>
    public DrawColor Color { get; set; } = DrawColor.White;

    /// <summary>Whether the event system's raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour multiplied into <see cref="Color"/>, set by a button for its hover and pressed looks.</summary>
    public DrawColor Tint { get; set; } = DrawColor.White;

    /// <summary>Where the graphic was laid out at the last canvas pass.</summary>
    public ElementGeometry Geometry { get; internal set; }

    /// <summary>The alpha the graphic was drawn with at the last pass (its own alpha times the groups').</summary>
    public float DrawnAlpha { get; internal set; }

    /// <summary>True when the latest pass of its canvas reached this graphic (active and under a canvas).</summary>
    public bool WasLaidOut => LayoutCanvas != null && LayoutCanvas.IsAlive() && LayoutStamp == LayoutCanvas.PassStamp;

    /// <summary>The canvas whose pass laid this graphic out last.</summary>
    public Canvas? LayoutCanvas { get; internal set; }

    /// <summary>The clip rectangle (window pixels) in force where the graphic was laid out.</summary>
    public RectF Clip { get; internal set; }

    internal int LayoutStamp { get; set; }

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>, alpha times <paramref name="groupAlpha"/>.</summary>
    protected DrawColor EffectiveColor(float groupAlpha)
    {
        var c = Color;
        var t = Tint;
        return new DrawColor(
            (byte)(c.R * t.R / 255),
            (byte)(c.G * t.G / 255),
            (byte)(c.B * t.B / 255),
            (byte)Math.Clamp(MathF.Round(c.A * t.A / 255f * groupAlpha), 0, 255));
    }

    /// <summary>Adds this graphic's commands for one frame.</summary>
    protected internal abstract void Draw(DrawList list, RenderContext context, in ElementGeometry geometry, float groupAlpha);
}
