/*
 * Checks what a Label sends to the renderer and how often it lays out its text. Each test puts one
 * label on a canvas, changes properties, runs frames and reads the last frame's text commands or
 * Layout.BuildCount. Changes are only looked at after a frame has run.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.UI;

public class LabelTests
{
    [Fact]
    public void A_label_wraps_at_its_rectangle_and_draws_one_command_per_line()
    {
        using var host = new HeadlessHost();
        host.Renderer.ScreenWidth = 750;
        host.Renderer.ScreenHeight = 1334;
        var canvas = UITree.Canvas();
        var label = UITree.Rect(canvas, "Poem", Vector2.Zero, new Vector2(200, 400)).AddComponent<Label>();
        label.FontSize = 40;
        label.Text = "ふるいけやかわずとびこむ";
        host.RunFrame();

        var lines = host.Renderer.LastFrame.Commands.Where(c => c.Kind == DrawCommandKind.Text).ToArray();
        // Five characters of size 40 fill the width of 200, so the twelve characters break into 5,
        // 5 and 2.
        Assert.Equal(new[] { "ふるいけや", "かわずとび", "こむ" }, lines.Select(c => c.Text));
        Assert.All(lines, c => Assert.Equal(40, c.FontSize));
        // The 400-high box is centred on a 1334-high screen, so its top is at (1334 - 400) / 2 =
        // 467. Lines follow at steps of 50, which is 1.25 times the font size.
        Assert.Equal(new[] { 467f, 517f, 567f }, lines.Select(c => c.Bounds.Y));
    }

    [Fact]
    public void The_layout_is_rebuilt_only_when_text_size_or_rectangle_change()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var label = UITree.Rect(canvas, "Title", Vector2.Zero, new Vector2(400, 100)).AddComponent<Label>();
        label.Text = "ヨミツム";
        host.RunFrames(10);
        Assert.Equal(1, label.Layout.BuildCount);

        // Setting an equal text must not count as a change.
        label.Text = "ヨミツム";
        host.RunFrames(2);
        Assert.Equal(1, label.Layout.BuildCount);

        label.FontSize = 48;
        host.RunFrame();
        label.SceneObject.UIRect!.SizeDelta = new Vector2(500, 100);
        host.RunFrame();
        host.Renderer.ScreenWidth = 750;
        host.RunFrame();
        // One first build plus one each for font size, rectangle and screen width. Each change
        // gets its own frame, as changes made together could share a build.
        Assert.Equal(4, label.Layout.BuildCount);
    }

    [Fact]
    public void Markup_typed_by_a_player_is_drawn_as_written()
    {
        using var host = new HeadlessHost();
        var canvas = UITree.Canvas();
        var label = UITree.Rect(canvas, "Name", Vector2.Zero, new Vector2(600, 100)).AddComponent<Label>();
        label.Text = "<color=#FF0000>赤</color>";
        host.RunFrame();
        // RichText has not been touched, so this also fixes its default as off.
        Assert.Equal(new[] { "<color=#FF0000>赤</color>" }, host.Renderer.LastFrame.Texts());

        label.RichText = true;
        host.RunFrame();
        var run = host.Renderer.LastFrame.Commands.Single(c => c.Kind == DrawCommandKind.Text);
        Assert.Equal("赤", run.Text);
        Assert.Equal(new DrawColor(255, 0, 0, 255), run.Color);
    }
}
