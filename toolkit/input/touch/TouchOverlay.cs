/*
 * Draws the touch manager's last record as text on a shaded box while its debug mode is on. The
 * manager registers this object as a draw collector, and Collect then reads the manager's current
 * state on each call. Collect takes its texts from Rows, which depends on nothing but the record,
 * and scales the layout with the screen height.
 */
using System.Globalization;
using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Toolkit.Input;

/// <summary>The touch manager's debug overlay: the last input record, one row per value, at the top left.</summary>
internal sealed class TouchOverlay : IDrawCollector
{
    private const float Left = 20;
    private const float RowWidth = 400;

    /// <summary>Rows are a sixtieth of the window's height, from 11 to 20 pixels: the block keeps to the top quarter
    /// of a window of any height over about 560 pixels, above what a screen shows there.</summary>
    private const float MinRowHeight = 11;
    private const float MaxRowHeight = 20;
    private static readonly DrawColor Ink = new(255, 255, 255, 255);
    private static readonly DrawColor Shade = new(0, 0, 0, 160);

    private readonly TouchManager _manager;

    public TouchOverlay(TouchManager manager)
    {
        _manager = manager;
    }

    public int SortOrder => 30000;

    /// <summary>
    /// Returns 15 rows, one of them empty as a spacer. The invariant culture keeps the decimal
    /// point the same under every system language.
    /// </summary>
    public static string[] Rows(CustomInput i)
    {
        var c = CultureInfo.InvariantCulture;
        return
        [
            string.Format(c, "ScreenPosition : X:{0:0} Y:{1:0}", i.ScreenPosition.X, i.ScreenPosition.Y),
            string.Format(c, "DeltaPosition : X:{0:0} Y:{1:0}", i.DeltaPosition.X, i.DeltaPosition.Y),
            string.Format(c, "DeltaTime : {0:0.000}sec", i.DeltaTime),
            string.Format(c, "Time : {0:0.000}sec", i.Time),
            string.Format(c, "IsDown : {0}", i.IsDown),
            string.Format(c, "IsUp : {0}", i.IsUp),
            string.Format(c, "IsDrag : {0}", i.IsDrag),
            string.Format(c, "IsFlicking : {0}", i.IsFlicking),
            string.Format(c, "TouchID : {0}", i.TouchId),
            string.Empty,
            string.Format(c, "LevelingTime : {0:0.000}sec", i.LevelingTime),
            string.Format(c, "MovedDistance : {0}", i.MovedDistance.Length()),
            Vector(c, "Speed", i.SpeedVector),
            Vector(c, "LevelingOriginSpeed", i.LevelingOriginSpeedVector),
            Vector(c, "Acceleration", i.AccelerationVector),
        ];
    }

    public void Collect(DrawList list, RenderContext context)
    {
        if (!_manager.DebugMode || !_manager.IsActiveAndEnabled)
        {
            return;
        }

        // Without a last record a blank one is shown, so the box keeps its size and the values
        // read zero.
        var rows = Rows(_manager.LastInput ?? new CustomInput());
        // A height of 1080 gives rows of 18, and 15 of them fill 270, a quarter of the screen. A
        // height of 600 would give 10 and is raised to 11; 2160 would give 36 and is cut to 20.
        var rowHeight = Math.Clamp(context.ScreenHeight / 60f, MinRowHeight, MaxRowHeight);
        // The box is added ahead of the text and extends 4 beyond the rows at each side and 2
        // above and below.
        list.Add(new DrawCommand
        {
            Kind = DrawCommandKind.Rect,
            Bounds = new RectF(Left - 4, rowHeight - 2, RowWidth + 8, (rows.Length * rowHeight) + 4),
            Color = Shade,
        });
        for (var r = 0; r < rows.Length; r++)
        {
            // The spacer draws nothing, but r still advances, which leaves the gap.
            if (rows[r].Length == 0)
            {
                continue;
            }

            list.Add(new DrawCommand
            {
                Kind = DrawCommandKind.Text,
                Bounds = new RectF(Left, rowHeight * (r + 1), RowWidth, rowHeight),
                Color = Ink,
                Text = rows[r],
                Font = FontFace.Ui,
                FontSize = rowHeight * 0.75f,
            });
        }
    }

    /// <summary>
    /// The length is printed unrounded and includes Z, while X and Y are rounded to whole numbers.
    /// </summary>
    private static string Vector(CultureInfo c, string name, Vector3 v) =>
        string.Format(c, "{0} : {1} [X:{2:0},Y:{3:0}]", name, v.Length(), v.X, v.Y);
}
