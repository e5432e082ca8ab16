using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// Scales a canvas from a reference resolution (portrait 750 × 1334 by default) to the window:
/// <see cref="MatchWidthOrHeight"/> 0 fits the width, 1 the height, values between blend the two;
/// <see cref="ScreenMatchMode.Expand"/> keeps the whole reference area inside any window.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(750, 1334);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    public ScreenMatchMode ScreenMatchMode { get; set; }

    public float MatchWidthOrHeight { get; set; }

    /// <summary>Window pixels per layout unit for a window of the given size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight) => ScreenMatchMode == ScreenMatchMode.Expand
        ? ScaleFactor.Expand(screenWidth, screenHeight, ReferenceResolution.X, ReferenceResolution.Y)
        : ScaleFactor.Compute(screenWidth, screenHeight, ReferenceResolution.X, ReferenceResolution.Y, MatchWidthOrHeight);
}
