using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.LyricList;

/// <summary>Gives a wide list of cards as many columns as fit (one to three), one in a narrow list.</summary>
public sealed class ListColumns : Component
{
    /// <summary>The narrowest a column may be, in layout units: the portrait card's width, so no line is set smaller.</summary>
    public const float MinColumnWidth = 680;

    public const int MaxColumns = 3;

    protected override void LateUpdate()
    {
        var list = GetComponent<RecyclingListView>();
        if (list == null || SceneObject.UIRect is not { } rect)
        {
            return;
        }

        list.Columns = ColumnsFor(rect.Size.X);
    }

    public static int ColumnsFor(float width) => Math.Clamp((int)(width / MinColumnWidth), 1, MaxColumns);
}
