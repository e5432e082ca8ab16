/*
 * Supplies a fixed, heavy set of draw commands for measuring frames. The constructor builds the
 * whole screen once into a template list, and Collect copies that template into the list it is
 * handed. No text or command is built anew while frames are measured, and each collection adds the
 * same 300 commands.
 */
using System.Numerics;
using Versefold.Platform.Core.Rendering;

namespace Versefold.FrameProbe;

/// <summary>
/// A screen heavier than any of the game's: panels, labels in both faces, vertical poem
/// columns (one rotated glyph per command), a clipped list and a fading overlay.
/// </summary>
internal sealed class BusyScreen : IDrawCollector
{
    /// <summary>
    /// Filled only in the constructor. Backgrounds are added before the texts that lie on them, and
    /// the copy keeps that order.
    /// </summary>
    private readonly DrawList _template = new();

    public BusyScreen()
    {
        var ink = DrawColor.FromHex("#222222");
        var accent = DrawColor.FromHex("#B7352A");
        _template.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(0, 0, 540, 960), Color = DrawColor.FromHex("#F5EFE3") });
        _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(120, 40, 300, 60), Text = "ヨミツム", Font = FontFace.Poem, FontSize = 56, Color = ink });

        // Fifteen columns of poem glyphs, set vertically: one command per glyph.
        const string poem = "古池や蛙飛び込む水の音";
        // Columns run from right to left, x from 500 down to 52, and glyphs downwards, y from 140
        // to 440. Eleven glyphs in fifteen columns give 165 commands.
        for (var column = 0; column < 15; column++)
        {
            for (var i = 0; i < poem.Length; i++)
            {
                var x = 500 - (column * 32);
                var y = 140 + (i * 30);
                _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(x, y, 28, 28), Text = poem.Substring(i, 1), Font = FontFace.Poem, FontSize = 26, Color = ink });
            }
        }

        // A scrolled list of forty rows under a clip.
        _template.Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Bounds = new RectF(20, 500, 500, 300) });
        // The clip spans y 500 to 800, so rows 0 to 6 fit whole, row 7 (780 to 816) is cut and
        // rows 8 to 39 fall outside. Their commands are still added, as load for the renderer.
        for (var row = 0; row < 40; row++)
        {
            var y = 500 + (row * 40);
            _template.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(20, y, 500, 36), Color = DrawColor.White });
            _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(30, y + 6, 300, 24), Text = "作者 " + row + " さん", Font = FontFace.Ui, FontSize = 20, Color = ink });
            _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(400, y + 6, 100, 24), Text = "♥ " + (row * 3), Font = FontFace.Ui, FontSize = 20, Color = accent });
        }

        // Must match the PushClip above: the buttons start at y 820, below the clip, and would
        // vanish if it stayed in force.
        _template.Add(new DrawCommand { Kind = DrawCommandKind.PopClip });

        // Four large buttons with arrows, a rotating marker, a banner.
        for (var b = 0; b < 4; b++)
        {
            _template.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(20 + (b * 130), 820, 120, 60), Color = accent });
            _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(30 + (b * 130), 835, 100, 30), Text = "ひとり", Font = FontFace.Ui, FontSize = 24, Color = DrawColor.White });
        }

        // The origin (270, 470) is the centre of the square, so it turns in place. The angle is
        // fixed and does not change between frames.
        _template.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(250, 450, 40, 40), Rotation = 0.3f, Origin = new Vector2(270, 470), Color = accent });
        _template.Add(new DrawCommand { Kind = DrawCommandKind.Rect, Bounds = new RectF(0, 900, 540, 60), Color = ink.WithAlphaFactor(0.8f) });
        _template.Add(new DrawCommand { Kind = DrawCommandKind.Text, Bounds = new RectF(20, 915, 500, 30), Text = "季語をひとつ入れると句が締まります", Font = FontFace.Ui, FontSize = 22, Color = DrawColor.White });
    }

    public int SortOrder => 0;

    public int Count => _template.Count;

    /// <summary>
    /// Appends in template order, which keeps the clip's push and pop around the list rows.
    /// </summary>
    public void Collect(DrawList list, RenderContext context)
    {
        var commands = _template.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            list.Add(commands[i]);
        }
    }
}
