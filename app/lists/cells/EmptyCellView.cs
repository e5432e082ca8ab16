using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>The one cell of an empty list.</summary>
public sealed class EmptyCellView : RecyclingListCell
{
}
