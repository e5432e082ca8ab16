/*
 * Covers the helpers around the input code: the UI follower, camera projection, LookAt, trigger
 * events, camera lookup and the test for UI under a screen point. Each test builds its own small
 * scene in a fresh headless host and, where a component does its work per frame, runs the frames
 * it needs before asserting. MainCamera and AngleBetween supply the shared set-up and the
 * measuring of rotations.
 */
using System.Numerics;
using Versefold.Platform.Cameras;
using Versefold.Platform.Collision;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Input;

namespace Versefold.Toolkit.Tests.Input;

public sealed class HelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The 540 × 960 window is twice the reference resolution, so the canvas scale is 2 and 200
    /// pixels become 100 canvas units. A target straight ahead sits at the canvas centre, which is
    /// local zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(200f, 100f, 0f)]
    public void TheFollowerSitsOverItsTargetDividedByTheCanvasScale(float pixelsRight, float expectedX, float expectedY)
    {
        var camera = MainCamera();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(270, 480);
        canvas.AddComponent<Canvas>();
        var label = SceneObject.CreateUI("Label");
        label.Transform.SetParent(canvas.Transform, false);
        var follower = label.AddComponent<UIFollower>();

        // At depth 10 one world unit right is this many pixels on a 960-pixel-high screen with a 60° view.
        var pixelsPerUnit = 480f / MathF.Tan(MathF.PI / 6) / 10f;
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(pixelsRight / pixelsPerUnit, 0, 10);
        follower.FollowTarget = target.Transform;
        _host.RunFrames(2);

        // The test never assigns the camera, so the follower must have found the main one itself.
        Assert.Same(camera, follower.CameraTarget);
        Assert.Equal(expectedX, label.Transform.LocalPosition.X, 2);
        Assert.Equal(expectedY, label.Transform.LocalPosition.Y, 2);
    }

    /// <summary>
    /// The round trip works only because the screen point carries the depth in Z. The last
    /// assertion shows it: a point 10 units ahead of an unrotated camera maps to the screen centre
    /// with Z = 10.
    /// </summary>
    [Fact]
    public void CameraProjectionRoundTripsThroughTheScreen()
    {
        var camera = MainCamera();
        camera.Transform.Position = new Vector3(1, 2, -5);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        var world = new Vector3(2, 1, 7);

        var screen = camera.WorldToScreenPoint(world);
        var back = camera.ScreenToWorldPoint(screen);

        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
        Assert.Equal(new Vector3(270, 480, 10), MainCameraAtOrigin().WorldToScreenPoint(new Vector3(0, 0, 10)));
    }

    /// <summary>
    /// Damping 6 times a frame of 1/60 s is 0.1 of the remaining angle. The turner faces +Z and the
    /// target lies along +X, so the angle goes from 90° to 81° and then 72.9°.
    /// </summary>
    [Fact]
    public void LookAtTurnsATenthOfTheRemainingAngleEachFrameAtSixtyFramesAndDampingSix()
    {
        var turner = new SceneObject("Turner");
        var look = turner.AddComponent<LookAt>();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(10, 0, 0);
        look.target = target.Transform;
        _host.RunFrame();
        var goal = LookAt.LookRotation(Vector3.UnitX);
        var first = AngleBetween(turner.Transform.Rotation, goal);

        _host.RunFrame();
        var second = AngleBetween(turner.Transform.Rotation, goal);

        Assert.Equal(90f * 0.9f, first, 1);
        Assert.Equal(first * 0.9f, second, 1);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, goal).X, 4);

        look.smooth = false;
        _host.RunFrame();
        // The tolerance is needed because the arccosine is coarse near 1: one float step below it
        // already reads as about 0.04°.
        Assert.True(AngleBetween(turner.Transform.Rotation, goal) < 0.1f);
    }

    [Fact]
    public void TriggerContactsArePublishedAndADestroyedColliderRaisesNothingMore()
    {
        var volume = new SceneObject("Volume");
        volume.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        volume.AddComponent<TriggerEnabledBoxCollider>().Reset();
        var detector = volume.AddComponent<TriggerDetector>();
        var seen = new List<string>();
        detector.OnEnter += c => seen.Add("enter " + c.SceneObject.Name);
        detector.OnStay += c => seen.Add("stay " + c.SceneObject.Name);
        detector.OnExit += c => seen.Add("exit " + c.SceneObject.Name);
        Assert.True(volume.GetComponent<BoxCollider>()!.IsTrigger);

        var ball = new SceneObject("Ball");
        ball.AddComponent<SphereCollider>();
        // The ball overlaps the volume at the origin: the first frame raises enter, the second
        // stay. Moving it 50 units away raises exit, and also keeps it out of the ghost's events
        // below.
        _host.RunFrames(2);
        ball.Transform.Position = new Vector3(50, 0, 0);
        _host.RunFrame();
        Assert.Equal(["enter Ball", "stay Ball", "exit Ball"], seen);

        seen.Clear();
        var ghost = new SceneObject("Ghost");
        ghost.AddComponent<SphereCollider>();
        _host.RunFrame();
        // Destruction takes effect at the end of the next frame; after it, no stay and no exit.
        _host.Engine.Destroy(ghost);
        _host.RunFrames(3);
        Assert.Equal(["enter Ghost", "stay Ghost"], seen);
    }

    /// <summary>
    /// The only camera neither has the expected name nor is marked as main, so the manager falls
    /// back to the engine's camera and logs a warning.
    /// </summary>
    [Fact]
    public void WithoutAMainCameraObjectOrTemplateTheEnginesMainCameraIsUsed()
    {
        var engineCamera = new SceneObject("Some Camera").AddComponent<Camera>();

        Assert.Same(engineCamera, CameraManager.Instance!.MainCamera);
        Assert.True(_host.Log.Contains(LogLevel.Warning, "Camera"));

        var template = _host.Engine.Resources.RegisterTemplate("UICamera", () =>
        {
            var o = new SceneObject("UICamera");
            o.AddComponent<Camera>();
            return o;
        });
        Assert.NotNull(template);
        var ui = CameraManager.Instance.UICamera;
        Assert.NotNull(ui);
        // The template builds a new object each time it runs, so getting the same camera twice
        // means the manager keeps the first one.
        Assert.Same(ui, CameraManager.Instance.UICamera);
    }

    /// <summary>
    /// The panel covers 220 to 320 by 430 to 530 on screen and is the only element with an Image.
    /// The point (20, 20) lies outside it, and neither the bare canvas nor the cube's collider
    /// counts.
    /// </summary>
    [Fact]
    public void OnlyPointerSensitiveUIElementsCountAsOnUI()
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        panel.UIRect!.SizeDelta = new Vector2(100, 100);
        panel.AddComponent<Image>();
        new SceneObject("Cube").AddComponent<BoxCollider>();
        _host.RunFrame();

        Assert.True(ScreenUtility.IsScreenPointOnUI(new Vector2(270, 480)));
        Assert.False(ScreenUtility.IsScreenPointOnUI(new Vector2(20, 20)));
    }

    /// <summary>
    /// Returns the angle in degrees between two rotations. The absolute value is taken because q
    /// and -q are the same rotation, and the clamp because rounding above 1 would make Acos return
    /// NaN. The dot product is the cosine of half the angle: 0.7071 gives 45°, doubled to 90°.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    private static Camera MainCamera()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>
    /// Unlike MainCamera, this one is not marked as main, so it does not compete with the camera
    /// under test.
    /// </summary>
    private static Camera MainCameraAtOrigin() => new SceneObject("Probe").AddComponent<Camera>();
}
