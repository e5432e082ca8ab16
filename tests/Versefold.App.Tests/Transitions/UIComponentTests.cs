/*
 * Checks the cached transforms of UIComponent and its Beginning method through an empty subclass.
 * No frame is run in between, so each result has to be there as soon as the call returns.
 */
using System.Numerics;
using Kx.UI;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Tests.Transitions;

public sealed class UIComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_caches_answer_the_objects_own_transform_and_rectangle()
    {
        var ui = SceneObject.CreateUI("Panel").AddComponent<Element>();
        // An object made without CreateUI has no UIRect, so its position reads as zero and
        // Beginning returns null.
        var plain = new SceneObject("Thing").AddComponent<Element>();

        Assert.Same(ui.Transform, ui.TransformCached);
        Assert.Same(ui.SceneObject.UIRect, ui.RectTransformCached);
        Assert.Same(plain.Transform, plain.TransformCached);
        Assert.Null(plain.RectTransformCached);
        Assert.Equal(Vector2.Zero, plain.AnchoredPosition);
        Assert.Null(plain.Beginning(null, false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Beginning_moves_under_the_parent_and_resets_scale_and_position(bool worldPositionStays)
    {
        var parent = SceneObject.CreateUI("Parent");
        // The parent is off the origin and the cell starts moved and scaled, so the zero position
        // and unit scale below can only come from Beginning, whichever way worldPositionStays is
        // set.
        parent.UIRect!.AnchoredPosition = new Vector2(100, 50);
        var element = SceneObject.CreateUI("Cell").AddComponent<Element>();
        var rect = element.RectTransformCached!;
        rect.AnchoredPosition = new Vector2(7, 8);
        rect.SizeDelta = new Vector2(120, 40);
        rect.LocalScale = new Vector3(2, 2, 2);

        var result = element.Beginning(parent.Transform, worldPositionStays);

        Assert.Same(rect, result);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(Vector2.Zero, element.AnchoredPosition);
        // The size is not part of the reset.
        Assert.Equal(new Vector2(120, 40), element.SizeDelta);
    }

    [Fact]
    public void Beginning_without_a_parent_keeps_the_current_one()
    {
        var parent = SceneObject.CreateUI("Parent");
        var element = SceneObject.CreateUI("Cell").AddComponent<Element>();
        element.Transform.SetParent(parent.Transform, false);
        element.RectTransformCached!.AnchoredPosition = new Vector2(3, 4);

        // A null parent means "stay where you are", not "detach"; the position is reset all the
        // same.
        element.Beginning(null, true);

        Assert.Same(parent.Transform, element.Transform.Parent);
        Assert.Equal(Vector2.Zero, element.AnchoredPosition);
    }

    private sealed class Element : UIComponent
    {
    }
}
