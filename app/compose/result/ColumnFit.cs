using Versefold.App.Shell.Layout;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Compose;

/// <summary>How big a vertical column's type is set, and how much of it its text fills.</summary>
internal static class ColumnFit
{
    // A line longer than the column is set smaller rather than running into the next column.
    public static void FitType(VerticalText? column, float largest)
    {
        var label = LabelOf(column);
        if (label is null || largest <= 0 || label.SceneObject.UIRect is not { } rect)
        {
            return;
        }

        var rows = label.Text.Count(c => c == '\n');
        var available = rect.Rect.Height;
        var needed = rows * largest * label.LineSpacing;
        label.FontSize = needed > available && available > 0 ? MathF.Floor(largest * available / needed) : largest;
    }

    /// <summary>The height the column's characters take, never more than the column has; null without a laid-out label.</summary>
    public static float? TextHeight(VerticalText? column)
    {
        var label = LabelOf(column);
        if (label is null || label.SceneObject.UIRect is not { } rect)
        {
            return null;
        }

        var rows = label.Text.Count(c => c == '\n');
        var needed = rows * label.FontSize * label.LineSpacing;
        var available = rect.Rect.Height;
        return available > 0 ? MathF.Min(available, needed) : needed;
    }

    private static VerticalLabel? LabelOf(VerticalText? column)
    {
        var label = column.IsAlive() ? column!.Label : null;
        return label.IsAlive() ? label : null;
    }
}
