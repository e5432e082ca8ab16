using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>One step of a canvas pass, in drawing order.</summary>
internal readonly record struct CanvasEntry(
    CanvasEntryKind Kind,
    Graphic? Graphic,
    ElementGeometry Geometry,
    float Alpha,
    bool BlocksRaycasts,
    RectF Clip,
    bool Clipped);
