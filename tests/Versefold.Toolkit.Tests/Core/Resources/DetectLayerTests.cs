/*
 * Tests SceneObjectUtility.DetectLayer, which looks for a collider on a named layer around a point
 * and reports through a result and two callbacks. The constructor names layers 3 and 4, and Ball
 * places small sphere colliders on a chosen layer. Tests mix fitting and unfitting balls, so both
 * the layer and the distance have to be respected.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Collision;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.Toolkit.Tests.Core.Resources;

public sealed class DetectLayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DetectLayerTests()
    {
        _host.Engine.Layers.SetName(3, "Enemy");
        _host.Engine.Layers.SetName(4, "Ally");
    }

    public void Dispose() => _host.Dispose();

    private static SphereCollider Ball(string name, int layer, Vector3 at)
    {
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = at;
        var collider = sceneObject.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        return collider;
    }

    [Fact]
    public void AColliderOnTheNamedLayerIsDetected()
    {
        // With radius 0.5 at x = 1 the ball begins at x = 0.5, inside the search distance of 1.
        // The Ally ball is nearer but on the wrong layer.
        var enemy = Ball("Enemy", 3, new Vector3(1, 0, 0));
        Ball("Ally", 4, Vector3.Zero);
        Collider? detected = null;
        var missing = 0;

        var found = SceneObjectUtility.DetectLayer(Vector3.Zero, 1f, "Enemy", c => detected = c, () => missing++);

        Assert.True(found);
        Assert.Same(enemy, detected);
        Assert.Equal(0, missing);
    }

    [Fact]
    public void NothingOnTheLayerCallsOnMissing()
    {
        // One ball is in reach on the wrong layer, the other on the right layer but 10 units away,
        // so neither may count.
        Ball("Ally", 4, Vector3.Zero);
        Ball("FarEnemy", 3, new Vector3(10, 0, 0));
        var missing = 0;

        Assert.False(SceneObjectUtility.DetectLayer(Vector3.Zero, 1f, "Enemy", _ => Assert.Fail("no enemy is near"), () => missing++));
        Assert.Equal(1, missing);
        // Both callbacks may be null; the result alone then tells the outcome.
        Assert.False(SceneObjectUtility.DetectLayer(Vector3.Zero, 1f, "Enemy", null, null));
    }

    [Fact]
    public void AnUnknownLayerNameTestsLayer31()
    {
        // An unregistered name does not count as a miss but is searched as layer 31. The ball on
        // layer 0 at the same place shows that the search does not fall back to the default layer.
        var top = Ball("Top", 31, Vector3.Zero);
        Ball("Default", 0, Vector3.Zero);
        Collider? detected = null;

        Assert.True(SceneObjectUtility.DetectLayer(Vector3.Zero, 1f, "NoSuchLayer", c => detected = c, null));
        Assert.Same(top, detected);
    }
}
