using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>Clips the object's children to its rectangle, for drawing and for raycasts (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
