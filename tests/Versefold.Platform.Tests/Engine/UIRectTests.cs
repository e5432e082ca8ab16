/*
 * Checks the layout of UI rectangles: how anchors, pivot, position, size and offsets give world
 * corners, and how children follow their parents. Most tests start from a root with a fixed area
 * of 200 by 100, so expected corners can be worked out by hand. Corners are read directly after
 * the properties are set, without running a frame, so layout has to be up to date on every read.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Platform.Tests.Engine;

public sealed class UIRectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // Root area 200 x 100. Expected corners are the world bottom-left and top-right, y up.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, 75f, 40f, 125f, 60f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30f, 40f, 10f, 10f, 30f, 40f, 40f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 20f, 10f, 175f, 85f, 195f, 95f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, 0f, 70f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 10f, 0f, -20f, 0f, 10f, 0f, 190f, 100f)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, -50f, 50f, 25f, 150f, 75f)]
    public void Corners_follow_anchors_pivot_position_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float blX, float blY, float trX, float trY)
    {
        // Size is the anchor span plus SizeDelta, and the pivot point sits at the anchored
        // position from the same fraction of that span. In the row with anchors 0.25 to 0.75 and
        // size (0, -50), the width is 100 + 0 and the height 100 - 50 = 50, centred, which gives
        // (50, 25) to (150, 75).
        var rect = NewRoot();
        rect.AnchorMin = new Vector2(minX, minY);
        rect.AnchorMax = new Vector2(maxX, maxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);
        var corners = rect.GetWorldCorners();
        // Corners run clockwise from the bottom left: bottom left, top left, top right, bottom
        // right.
        TransformTests.AssertNear(new Vector3(blX, blY, 0), corners[0]);
        TransformTests.AssertNear(new Vector3(blX, trY, 0), corners[1]);
        TransformTests.AssertNear(new Vector3(trX, trY, 0), corners[2]);
        TransformTests.AssertNear(new Vector3(trX, blY, 0), corners[3]);
        Assert.Equal(trX - blX, rect.Rect.Width, 3);
        Assert.Equal(trY - blY, rect.Rect.Height, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Offsets_move_the_edges_and_keep_the_pivot_consistent(float pivotX, float pivotY)
    {
        var rect = NewRoot();
        rect.Stretch();
        rect.Pivot = new Vector2(pivotX, pivotY);
        // Offsets are distances from the anchor corners to the rectangle's corners, so inward at
        // the top right is negative: 200 - 20 = 180 and 100 - 10 = 90. Both pivots must give the
        // same edges.
        rect.OffsetMin = new Vector2(10, 5);
        rect.OffsetMax = new Vector2(-20, -10);
        var corners = rect.GetWorldCorners();
        TransformTests.AssertNear(new Vector3(10, 5, 0), corners[0]);
        TransformTests.AssertNear(new Vector3(180, 90, 0), corners[2]);
        Assert.Equal(new Vector2(10, 5), rect.OffsetMin);
        Assert.Equal(new Vector2(-20, -10), rect.OffsetMax);
        // SizeDelta is OffsetMax minus OffsetMin: -20 - 10 = -30 and -10 - 5 = -15.
        Assert.Equal(new Vector2(-30, -15), rect.SizeDelta);
    }

    [Fact]
    public void A_child_lays_out_inside_its_parent_rect_and_follows_it()
    {
        var parent = NewRoot();
        parent.AnchorMin = parent.AnchorMax = Vector2.Zero;
        parent.Pivot = Vector2.Zero;
        parent.AnchoredPosition = new Vector2(30, 40);
        parent.SizeDelta = new Vector2(100, 50);
        var child = SceneObject.CreateUI("child").UIRect!;
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 1f);
        child.SizeDelta = Vector2.Zero;

        // The child spans the right half of the parent: x from 30 + 0.5 * 100 = 80 to 130, and the
        // parent's full height from 40 to 90.
        TransformTests.AssertNear(new Vector3(80, 40, 0), child.GetWorldCorners()[0]);
        TransformTests.AssertNear(new Vector3(130, 90, 0), child.GetWorldCorners()[2]);

        // Only the parent changes, yet the child's left edge moves to 30 + 0.5 * 200 = 130.
        parent.SizeDelta = new Vector2(200, 50);
        TransformTests.AssertNear(new Vector3(130, 40, 0), child.GetWorldCorners()[0]);
        parent.LocalScale = new Vector3(2, 2, 1);
        // The parent scales about its pivot at (30, 40), so the distance of 100 to the child's
        // left edge doubles: 30 + 200 = 230.
        TransformTests.AssertNear(new Vector3(230, 40, 0), child.GetWorldCorners()[0]);
    }

    [Fact]
    public void A_root_without_a_size_uses_the_screen()
    {
        // RootSize is left unset on purpose, so the stretched root takes the headless screen, 540
        // by 960.
        var rect = SceneObject.CreateUI("screen").UIRect!;
        rect.Stretch();
        TransformTests.AssertNear(new Vector3(540, 960, 0), rect.GetWorldCorners()[2]);
    }

    [Fact]
    public void Reparenting_a_rect_keeps_its_world_corners()
    {
        var a = NewRoot();
        a.SizeDelta = new Vector2(100, 100);
        a.AnchoredPosition = new Vector2(-20, 0);
        var moved = SceneObject.CreateUI("moved").UIRect!;
        moved.RootSize = new Vector2(200, 100);
        moved.SizeDelta = new Vector2(10, 10);
        // Taken before the move, since afterwards the anchors refer to the new parent's 100 by 100
        // area instead of the root area. The position must be adjusted to make up for that.
        var before = moved.GetWorldCorners()[0];
        moved.SetParent(a);
        TransformTests.AssertNear(before, moved.GetWorldCorners()[0]);
    }

    [Fact]
    public void Canvas_group_alpha_is_kept_between_zero_and_one()
    {
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        // Values out of range are clamped to the nearer end, not refused.
        group.Alpha = 2f;
        Assert.Equal(1f, group.Alpha);
        group.Alpha = -1f;
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.Interactable && group.BlocksRaycasts && !group.IgnoreParentGroups);
    }

    private static UIRect NewRoot()
    {
        var rect = SceneObject.CreateUI("root").UIRect!;
        // Gives the root a known area; without it, the layout would use the screen size.
        rect.RootSize = new Vector2(200, 100);
        return rect;
    }
}
