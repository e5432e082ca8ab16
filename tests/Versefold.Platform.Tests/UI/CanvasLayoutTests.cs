/*
 * Checks what the UI layout hands to the renderer: rectangles, colours, order, rotation and
 * clipping. A test builds a tree with the UITree helpers, runs one frame on a headless host and
 * reads the draw commands of LastFrame. Layout uses canvas units with y pointing up from the
 * bottom, while the commands are in screen pixels with y pointing down, so expected positions are
 * scaled and flipped.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.UI;

public class CanvasLayoutTests
{
    [Theory]
    // 540 × 960 matches width: 0.72 pixels per unit. 750 × 1334 is the reference: 1.
    [InlineData(540, 960, 0.72f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(1080, 1920, 1.44f)]
    public void Nested_rectangles_land_where_the_scaler_puts_them(int width, int height, float scale)
    {
        using var host = new HeadlessHost();
        host.Renderer.ScreenWidth = width;
        host.Renderer.ScreenHeight = height;
        var canvas = UITree.Canvas();
        var panel = UITree.Rect(canvas, "Panel", Vector2.Zero, Vector2.Zero);
        // The anchors stretch the panel over the upper half of the canvas, and the offsets then
        // pull it in by 50 at both sides and 100 at the top. On the 750 unit wide canvas it spans
        // x from 50 to 700.
        panel.UIRect!.AnchorMin = new Vector2(0, 0.5f);
        panel.UIRect!.AnchorMax = new Vector2(1, 1);
        panel.UIRect!.OffsetMin = new Vector2(50, 0);
        panel.UIRect!.OffsetMax = new Vector2(-50, -100);
        var badge = UITree.Image(panel, "Badge", new Vector2(0, 0), new Vector2(100, 40));
        // Anchor and pivot are both the bottom-right corner, so the badge's own corner sits on the
        // panel's and the badge extends left and up from there.
        badge.SceneObject.UIRect!.AnchorMin = badge.SceneObject.UIRect!.AnchorMax = new Vector2(1, 0);
        badge.SceneObject.UIRect!.Pivot = new Vector2(1, 0);

        host.RunFrame();

        // The canvas height in units depends on the screen: 960 / 0.72 is about 1333.3, not 1334.
        // The badge's top edge is 40 units above the middle, hence the subtraction in the y-down
        // result.
        var canvasHeight = height / scale;
        var drawn = host.Renderer.LastFrame.Commands.Single(c => c.Kind == DrawCommandKind.Rect);
        // The badge sits in the panel's bottom-right corner: x from 750-50-100, y at the canvas middle.
        var expected = new RectF(600 * scale, (canvasHeight / 2 - 40) * scale, 100 * scale, 40 * scale);
        AssertClose(expected, drawn.Bounds);
    }

    [Fact]
    public void Alpha_multiplies_down_canvas_groups_unless_a_group_ignores_its_parents()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var outer = UITree.Rect(canvas, "Outer", Vector2.Zero, new Vector2(400, 400));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UITree.Rect(outer, "Inner", Vector2.Zero, new Vector2(300, 300));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UITree.Image(inner, "Quarter", Vector2.Zero, new Vector2(10, 10));
        var alone = UITree.Rect(inner, "Alone", Vector2.Zero, new Vector2(10, 10));
        var own = alone.AddComponent<CanvasGroup>();
        own.Alpha = 0.8f;
        own.IgnoreParentGroups = true;
        alone.AddComponent<Image>();

        host.RunFrame();

        var alphas = host.Renderer.LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Rect).Select(c => c.Color.A).ToArray();
        // Quarter has 0.5 · 0.5 · 255 = 63.75, rounded to 64. Alone ignores both parents and has
        // 0.8 · 255 = 204; with them it would be 51.
        Assert.Equal(new byte[] { 64, 204 }, alphas);
    }

    [Fact]
    public void Siblings_draw_in_order_and_canvases_by_sort_order()
    {
        using var host = new HeadlessHost();
        // The canvas that must draw last is created first, so creation order cannot produce the
        // expected result by chance. The red values 1, 2 and 3 mark the images in the order they
        // should be drawn.
        var top = UITree.Canvas("Top", sortOrder: 5);
        UITree.Image(top, "OnTop", Vector2.Zero, new Vector2(10, 10)).Color = new DrawColor(3, 0, 0, 255);
        var bottom = UITree.Canvas("Bottom", sortOrder: 0);
        UITree.Image(bottom, "First", Vector2.Zero, new Vector2(10, 10)).Color = new DrawColor(1, 0, 0, 255);
        UITree.Image(bottom, "Second", Vector2.Zero, new Vector2(10, 10)).Color = new DrawColor(2, 0, 0, 255);

        host.RunFrame();

        Assert.Equal(new byte[] { 1, 2, 3 }, host.Renderer.LastFrame.Commands.Select(c => c.Color.R).ToArray());
    }

    [Fact]
    public void Rotation_turns_the_command_around_the_pivot()
    {
        using var host = new HeadlessHost();
        // The screen has the reference size, so one unit is one pixel and the centre is at (375,
        // 667).
        host.Renderer.ScreenWidth = 750;
        host.Renderer.ScreenHeight = 1334;
        var canvas = UITree.Canvas();
        var image = UITree.Image(canvas, "Spinner", Vector2.Zero, new Vector2(100, 50));
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        host.RunFrame();

        var c = host.Renderer.LastFrame.Commands.Single();
        Assert.Equal(375, c.Origin.X, 2);
        Assert.Equal(667, c.Origin.Y, 2);
        // Counter-clockwise in the y-up layout is clockwise-negative on screen.
        Assert.Equal(-MathF.PI / 2, c.Rotation, 3);
        // The bounds stay those of the unturned image, 100 wide and 50 high around the centre; the
        // turn is carried by Rotation and Origin alone.
        AssertClose(new RectF(325, 642, 100, 50), c.Bounds);
    }

    [Fact]
    public void A_mask_clips_its_children_and_culls_what_is_outside()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var view = UITree.Rect(canvas, "View", Vector2.Zero, new Vector2(200, 200));
        view.AddComponent<RectMask>();
        UITree.Image(view, "Inside", Vector2.Zero, new Vector2(50, 50));
        // The mask reaches 100 units from its centre, so an image 1000 units up lies wholly
        // outside. It must produce no command at all, and the clip must be popped again after the
        // one visible image.
        UITree.Image(view, "Outside", new Vector2(0, 1000), new Vector2(50, 50));

        host.RunFrame();

        var kinds = host.Renderer.LastFrame.Commands.Select(c => c.Kind).ToArray();
        Assert.Equal(new[] { DrawCommandKind.PushClip, DrawCommandKind.Rect, DrawCommandKind.PopClip }, kinds);
    }

    /// <summary>
    /// Compares to one decimal place, because scales such as 0.72 leave small float errors in the
    /// pixel values.
    /// </summary>
    private static void AssertClose(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 1);
        Assert.Equal(expected.Y, actual.Y, 1);
        Assert.Equal(expected.Width, actual.Width, 1);
        Assert.Equal(expected.Height, actual.Height, 1);
    }
}
