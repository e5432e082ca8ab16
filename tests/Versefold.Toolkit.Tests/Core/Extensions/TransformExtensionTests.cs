/*
 * Checks the chainable setters for position, scale, rotation and UI placement on transforms. Each
 * test builds scene objects while a headless host is alive, calls a setter and reads the transform
 * back; the host is disposed afterwards. Two tables of delegates let one theory cover many
 * setters: one table for what they change, the other for their tolerance of null and destroyed
 * transforms. Parents are placed away from the origin so that local and world coordinates differ
 * and a mix-up shows.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Tests.Core.Extensions;

public sealed class TransformExtensionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Expected values assume a start at (1, 2, 3): adding -2 to Y, for instance, gives (1, 0, 3).
    /// The setters are stored as delegates because the transform they act on is only created inside
    /// the test.
    /// </summary>
    public static TheoryData<string, Func<Transform?, Transform?>, Vector3> LocalSetters() => new()
    {
        { "SetLocalPosition", t => t.SetLocalPosition(new Vector3(4, 5, 6)), new Vector3(4, 5, 6) },
        { "SetLocalPosition xyz", t => t.SetLocalPosition(4, 5, 6), new Vector3(4, 5, 6) },
        { "SetLocalPositionX", t => t.SetLocalPositionX(9), new Vector3(9, 2, 3) },
        { "SetLocalPositionY", t => t.SetLocalPositionY(9), new Vector3(1, 9, 3) },
        { "SetLocalPositionZ", t => t.SetLocalPositionZ(9), new Vector3(1, 2, 9) },
        { "SetLocalPositionZero", t => t.SetLocalPositionZero(), Vector3.Zero },
        { "AddLocalPositionX", t => t.AddLocalPositionX(1), new Vector3(2, 2, 3) },
        { "AddLocalPositionY", t => t.AddLocalPositionY(-2), new Vector3(1, 0, 3) },
        { "AddLocalPositionZ", t => t.AddLocalPositionZ(0.5f), new Vector3(1, 2, 3.5f) },
        { "AddLocalPosition", t => t!.AddLocalPosition(new Vector3(1, 1, 1)), new Vector3(2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(LocalSetters))]
    public void LocalPositionSettersChangeOnlyWhatTheySayAndChain(string name, Func<Transform?, Transform?> set, Vector3 expected)
    {
        var parent = new SceneObject("Parent").Transform;
        // The offset tells local from world writes: setting (4, 5, 6) as a world position would
        // leave a local position of (-6, 5, 6).
        parent.Position = new Vector3(10, 0, 0);
        var transform = new SceneObject(name).Transform;
        transform.SetParent(parent, false);
        transform.LocalPosition = new Vector3(1, 2, 3);

        // Returning the same instance is what makes chained calls possible.
        Assert.Same(transform, set(transform));
        Assert.Equal(expected, transform.LocalPosition);
    }

    /// <summary>
    /// Each of these must accept null as receiver and answer null, so that a chain started on a
    /// missing transform runs through to its end without throwing.
    /// </summary>
    public static TheoryData<string, Func<Transform?, Transform?>> NullTolerant() => new()
    {
        { "SetPosition", t => t.SetPosition(Vector3.One) },
        { "SetPosition xyz", t => t.SetPosition(1, 2, 3) },
        { "SetPositionX", t => t.SetPositionX(1) },
        { "SetPositionY", t => t.SetPositionY(1) },
        { "SetPositionZ", t => t.SetPositionZ(1) },
        { "SetLocalPosition", t => t.SetLocalPosition(Vector3.One) },
        { "SetLocalPositionX", t => t.SetLocalPositionX(1) },
        { "SetLocalPositionZero", t => t.SetLocalPositionZero() },
        { "SetLocalPositionNormalized", t => t.SetLocalPositionNormalized(2) },
        { "AddLocalPositionY", t => t.AddLocalPositionY(1) },
        { "SetLocalScaleX", t => t.SetLocalScaleX(2) },
        { "SetLocalScale", t => t.SetLocalScale(Vector3.One) },
        { "SetLocalScale factor", t => t.SetLocalScale(2) },
        { "SetLocalScales", t => t.SetLocalScales(1, 2, 3) },
        { "SetDefaultTransform", t => t.SetDefaultTransform() },
    };

    [Theory]
    [MemberData(nameof(NullTolerant))]
    public void NullTolerantSettersReturnNullForMissingOrDestroyedTransforms(string name, Func<Transform?, Transform?> set)
    {
        var doomed = new SceneObject(name);
        doomed.Transform.LocalPosition = new Vector3(7, 7, 7);
        // Destruction is requested here and a frame is run before the checks. The variable still
        // refers to a C# object afterwards, so a setter has to recognise the destroyed state and
        // not just a null reference.
        _host.Engine.Destroy(doomed);
        _host.RunFrame();

        Assert.Null(set(null));
        Assert.Null(set(doomed.Transform));
        // The old position shows that the setters which move a transform gave up before writing,
        // rather than writing first and then returning null.
        Assert.Equal(new Vector3(7, 7, 7), doomed.Transform.LocalPosition);
    }

    [Fact]
    public void WorldSettersKeepTheOtherCoordinates()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(10, 20, 30);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, false);

        // The second call changes Y alone, giving (1, 5, 3) in the world. Less the parent's (10,
        // 20, 30), that is (-9, -15, -27) locally.
        child.SetPosition(1, 2, 3).SetPositionY(5);

        Assert.Equal(new Vector3(1, 5, 3), child.Position);
        Assert.Equal(new Vector3(-9, -15, -27), child.LocalPosition);
    }

    /// <summary>
    /// Halves go to the even neighbour: 0.5 becomes 0, 1.5 becomes 2, 2.5 becomes 2 and -2.5
    /// becomes -2. Rounding halves away from zero would fail these cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f, -2.5f, 0f, 2f, -2f)]
    [InlineData(2.5f, 3.5f, -0.4f, 2f, 4f, 0f)]
    [InlineData(1.49f, -1.51f, 7f, 1f, -2f, 7f)]
    public void RoundingTakesHalvesToTheEvenNeighbour(float x, float y, float z, float rx, float ry, float rz)
    {
        var transform = new SceneObject("Round").Transform;
        transform.LocalPosition = new Vector3(x, y, z);
        transform.RoundLocalPositionToInt();
        Assert.Equal(new Vector3(rx, ry, rz), transform.LocalPosition);

        // The unrounded values are set again first, since the local rounding has already changed
        // the transform. It has no parent, so the same results are expected in world space.
        transform.Position = new Vector3(x, y, z);
        transform.RoundPositionToInt();
        Assert.Equal(new Vector3(rx, ry, rz), transform.Position);
    }

    [Fact]
    public void ScaleSetters()
    {
        var transform = new SceneObject("Scale").Transform;

        // The single factor sets all three axes to 2, and the next call replaces X only.
        transform.SetLocalScale(2).SetLocalScaleX(5);
        Assert.Equal(new Vector3(5, 2, 2), transform.LocalScale);

        transform.SetLocalScales(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), transform.LocalScale);
    }

    [Fact]
    public void SetDefaultTransformResetsLocalUnderAParentAndWorldWithout()
    {
        // The parent's offset separates the two cases: a child reset locally lands on the parent
        // at (5, 5, 5), whereas a world reset would put it at the origin. The root has no parent
        // and must return to the world origin.
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(5, 5, 5);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.One;
        child.LocalScale = new Vector3(3);
        var root = new SceneObject("Root").Transform;
        root.Position = new Vector3(2, 2, 2);
        // Without a rotation to undo, the identity check on the root would prove nothing.
        root.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);

        child.SetDefaultTransform();
        root.SetDefaultTransform();

        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(new Vector3(5, 5, 5), child.Position);
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.Equal(Vector3.Zero, root.Position);
        Assert.Equal(Quaternion.Identity, root.Rotation);
    }

    [Fact]
    public void InitializeReparentsAndResetsTheLocalPlacement()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(3, 0, 0);
        var transform = new SceneObject("Item").Transform;
        transform.Position = new Vector3(8, 8, 8);
        transform.LocalScale = new Vector3(2);

        // The world position of (8, 8, 8) is not carried over: the local position becomes zero, so
        // the item ends up where the parent is.
        transform.Initialize(parent);

        Assert.Same(parent, transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), transform.Position);
        Assert.Equal(Vector3.One, transform.LocalScale);
    }

    [Fact]
    public void AnchoredPositionSetters()
    {
        // The cast relies on CreateUI giving the object a UIRect as its transform; otherwise it
        // would throw here.
        var rect = (UIRect)SceneObject.CreateUI("Rect").Transform;
        rect.AnchoredPosition = new Vector2(1, 2);

        // Each call must keep the other coordinate, or the chain would not end at (5, 6).
        rect.SetAnchoredPositionX(5).SetAnchoredPositionY(6);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);

        Assert.Same(rect, rect.SetAnchoredPosition(new Vector2(-1, -1)));
        Assert.Equal(new Vector2(-1, -1), rect.AnchoredPosition);
        Assert.Null(((UIRect?)null).SetAnchoredPosition(Vector2.One));
    }

    [Fact]
    public void SetParentInitUIFillsTheParentsAnchors()
    {
        var parent = (UIRect)SceneObject.CreateUI("Parent").Transform;
        var rect = (UIRect)SceneObject.CreateUI("Child").Transform;
        // Anchors from (0, 0) to (1, 1) span the whole parent, so offsets of zero make the edges
        // coincide. The inset of 10 on each side, the scale and the rotation are there to be
        // cleared by the call below.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(10, 10);
        rect.OffsetMax = new Vector2(-10, -10);
        rect.LocalScale = new Vector3(2);
        rect.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0, 1);

        rect.SetParentInitUI(parent);

        Assert.Same(parent, rect.Parent);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.Equal(Quaternion.Identity, rect.LocalRotation);
    }
}
