using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>Where a canvas draws the focus ring: around <paramref name="Box"/>, after entry <paramref name="AfterEntry"/>, inside <paramref name="Clip"/> when set.</summary>
internal readonly record struct FocusRing(RectF Box, int AfterEntry, RectF? Clip);
