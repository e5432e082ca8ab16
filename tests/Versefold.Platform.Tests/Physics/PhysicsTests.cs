/*
 * Tests trigger reports, 2D contact and sphere overlap queries on a headless engine. Body makes a
 * scene object with a TriggerLog attached and returns the log's list; a test adds colliders, moves
 * or changes objects, runs frames and compares the collected lines. Contacts are found while a
 * frame runs, so a change shows up in the logs only after RunFrame, whereas OverlapSphere answers
 * at once.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Collision;

namespace Versefold.Platform.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so a test has its own engine and starts
    /// without objects left by another.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_to_both_objects()
    {
        var (zone, zoneLog) = Body("zone", new Vector3(0, 0, 0));
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var (ball, ballLog) = Body("ball", new Vector3(5, 0, 0));
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        _host.RunFrame();
        Assert.Empty(zoneLog);

        // With radius 0.5 the ball now reaches back to x = 0.3, inside the zone. The first of the
        // two frames reports enter, the second stay. At x = 3 it reaches back only to 2.5, which
        // is outside, so the next frame reports exit.
        ball.Transform.Position = new Vector3(0.8f, 0, 0);
        _host.RunFrames(2);
        ball.Transform.Position = new Vector3(3, 0, 0);
        _host.RunFrame();
        Assert.Equal(["enter ball", "stay ball", "exit ball"], zoneLog);
        Assert.Equal(["enter zone", "stay zone", "exit zone"], ballLog);
    }

    [Fact]
    public void Two_solid_colliders_do_not_report_and_a_destroyed_one_exits()
    {
        var (a, aLog) = Body("a", Vector3.Zero);
        a.AddComponent<SphereCollider>();
        var (b, bLog) = Body("b", Vector3.Zero);
        var bCollider = b.AddComponent<SphereCollider>();
        _host.RunFrame();
        Assert.Empty(aLog);

        // One trigger in the pair is enough: a's collider stays solid, yet both objects get the
        // reports.
        bCollider.IsTrigger = true;
        _host.RunFrame();
        _host.Engine.Destroy(b);
        _host.RunFrames(2);
        // Destruction takes effect at the end of the frame, so the pair still stays once.
        Assert.Equal(["enter b", "stay b", "exit b"], aLog);
        // There is no exit line here because b is already gone when the pair ends.
        Assert.Equal(["enter a", "stay a"], bLog);
    }

    /// <summary>
    /// The box reaches boxSize from its centre. On the x axis, 1.4 - 0.5 = 0.9 touches and 1.6 -
    /// 0.5 = 1.1 misses. Near the corner (1, 1) the distance counts: a centre at 1.2 is 0.28 away
    /// and touches, one at 1.4 is 0.57 away and misses, although the bounding boxes overlap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, true)]
    [InlineData(1.4f, 0f, 1f, 0.5f, true)]
    [InlineData(1.6f, 0f, 1f, 0.5f, false)]
    [InlineData(1.2f, 1.2f, 1f, 0.5f, true)]
    [InlineData(1.4f, 1.4f, 1f, 0.5f, false)]
    public void Circles_and_boxes_in_2D(float x, float y, float boxSize, float radius, bool touching)
    {
        var (box, boxLog) = Body("box", Vector3.Zero);
        box.AddComponent<BoxCollider2D>().Size = new Vector2(boxSize * 2);
        var (circle, _) = Body("circle", new Vector3(x, y, 0));
        var c = circle.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = true;
        _host.RunFrame();
        Assert.Equal(touching ? ["enter2D circle"] : [], boxLog);
    }

    [Fact]
    public void Overlap_sphere_respects_the_layer_mask_and_skips_inactive_objects()
    {
        // The layer needs its name before GetMask can look it up below.
        _host.Engine.Layers.SetName(8, "Pickups");
        var (near, _) = Body("near", new Vector3(1, 0, 0));
        near.AddComponent<SphereCollider>();
        near.Layer = 8;
        var (other, _) = Body("default layer", new Vector3(1, 0, 0));
        other.AddComponent<BoxCollider>();
        var (far, _) = Body("far", new Vector3(10, 0, 0));
        far.AddComponent<SphereCollider>();
        far.Layer = 8;
        var (hidden, _) = Body("hidden", Vector3.Zero);
        hidden.AddComponent<SphereCollider>();
        hidden.Layer = 8;
        hidden.SetActive(false);

        // The full name is needed because plain Physics means the enclosing test namespace here.
        // Of the three objects on layer 8, far is out of reach and hidden is inactive, which
        // leaves near.
        var hits = Versefold.Platform.Collision.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.GetMask("Pickups"));
        Assert.Equal(["near"], hits.Select(h => h.Name));
        var all = Versefold.Platform.Collision.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMask.Everything);
        Assert.Equal(["near", "default layer"], all.Select(h => h.Name));
        Assert.Empty(Versefold.Platform.Collision.Physics.OverlapSphere(Vector3.Zero, 1f, new LayerMask(1 << 31)));
    }

    [Fact]
    public void Scale_grows_a_sphere()
    {
        var (s, _) = Body("s", Vector3.Zero);
        s.AddComponent<SphereCollider>().Radius = 1f;
        s.Transform.LocalScale = new Vector3(3f);
        // The query reaches from 3.5 back to 2.9. The scaled radius of 3 gets there; the unscaled
        // radius of 1 would not.
        Assert.Single(Versefold.Platform.Collision.Physics.OverlapSphere(new Vector3(3.5f, 0, 0), 0.6f, LayerMask.Everything));
    }

    /// <summary>
    /// Returns the component's own list, not a copy, so lines added by later frames appear in it.
    /// </summary>
    private static (SceneObject Body, List<string> Log) Body(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var log = o.AddComponent<TriggerLog>();
        return (o, log.Entries);
    }

    /// <summary>
    /// Writes each callback down as a line of text. The 2D lines carry their own prefix, so a 3D
    /// report cannot pass for a 2D one.
    /// </summary>
    public sealed class TriggerLog : Component, ITriggerHandler, ITriggerHandler2D
    {
        public List<string> Entries { get; } = new();

        public void OnTriggerEnter(Collider other) => Entries.Add($"enter {other.Name}");

        public void OnTriggerStay(Collider other) => Entries.Add($"stay {other.Name}");

        public void OnTriggerExit(Collider other) => Entries.Add($"exit {other.Name}");

        public void OnTriggerEnter2D(Collider2D other) => Entries.Add($"enter2D {other.Name}");

        public void OnTriggerStay2D(Collider2D other) => Entries.Add($"stay2D {other.Name}");

        public void OnTriggerExit2D(Collider2D other) => Entries.Add($"exit2D {other.Name}");
    }
}
