/*
 * Tests the transform hierarchy: world and local placement when parents change, refused cycles,
 * inherited activity, Euler angles and sibling order. Each test builds its few objects in the
 * class's own headless engine and reads the results straight back, with no frame run. Placement is
 * compared within a tolerance, because it passes through rotations and scales in floating point.
 */
using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Needed even by tests that never mention it, since their scene objects are created in the
    /// current engine.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Reparenting_keeps_world_placement_by_default()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);

        child.SetParent(parent);
        AssertNear(new Vector3(1, 2, 3), child.Position);
        AssertNear(Vector3.One, child.LossyScale);
        // The local value undoes the parent step by step: (1, 2, 3) minus (10, 0, 0) is (-9, 2,
        // 3), turned back 90 degrees about Z is (2, 9, 3), and halved for the scale is (1, 4.5,
        // 1.5).
        AssertNear(new Vector3(1, 4.5f, 1.5f), child.LocalPosition);

        // The child's local values stay fixed now, so moving the parent by -10 in x moves the
        // child's world x from 1 to -9.
        parent.LocalPosition = new Vector3(0, 0, 0);
        AssertNear(new Vector3(-9, 2, 3), child.Position);

        child.SetParent(null);
        // Without a parent, local and world are the same, so the world position becomes the local
        // one.
        AssertNear(new Vector3(-9, 2, 3), child.LocalPosition);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void Reparenting_without_keeping_world_placement_keeps_the_local_values()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 5, 5);
        var child = new SceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition);
        // The local position is kept and now counts from the parent, so the world position jumps
        // from (1, 0, 0) to (6, 5, 5).
        AssertNear(new Vector3(6, 5, 5), child.Position);
    }

    [Fact]
    public void A_cycle_is_refused_and_logged()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Here a would become a child of its own child. The call logs an error and leaves both
        // links as they were.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.True(_host.Log.Contains(LogLevel.Error, "descendant"));
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_in_the_hierarchy()
    {
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(hidden.Transform);
        // The child's own flag is untouched; only the state derived from its ancestors changes,
        // which is why detaching brings it back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        child.Transform.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(10f, 200f, 300f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;
        var again = new SceneObject("u").Transform;
        again.LocalEulerAngles = back;
        // Rotations are compared, not angles, because different angle triples can describe the
        // same turn. A quaternion and its negative are also the same rotation, hence the absolute
        // value: a dot product near 1 or -1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(t.LocalRotation, again.LocalRotation)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = new SceneObject("p").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.SetParent(parent);
        b.SetParent(parent);
        // Children are listed in the order they were attached, so b starts second and this call
        // moves it to the front.
        b.SetAsFirstSibling();
        Assert.Equal(["b", "a"], parent.Children.Select(c => c.SceneObject.Name));
        Assert.Same(a, parent.Find("a"));
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each component alone. The
    /// rectangle tests use it too.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
