using System.Numerics;
using Versefold.Platform.Cameras;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Input;

/// <summary>
/// Keeps a UI element over a scene object: the object's projection, taken relative to the screen
/// centre and divided by the canvas's scale, becomes the element's local position. The element is
/// meant to sit directly under a canvas whose origin is the screen centre.
/// </summary>
public sealed class UIFollower : Component
{
    private Transform? _followTarget;
    private Vector3 _offset3D;
    private Vector2 _offset2D;
    private Camera? _cameraTarget;
    private UIRect? _rectTransform;
    private Canvas? _canvas;

    public Transform? FollowTarget
    {
        get => _followTarget;
        set => _followTarget = value;
    }

    public Vector3 Offset3D
    {
        get => _offset3D;
        set => _offset3D = value;
    }

    public Vector2 Offset2D
    {
        get => _offset2D;
        set => _offset2D = value;
    }

    public Camera? CameraTarget
    {
        get
        {
            if (!_cameraTarget.IsAlive())
            {
                _cameraTarget = CameraManager.Instance?.MainCamera;
            }

            return _cameraTarget;
        }

        set => _cameraTarget = value;
    }

    /// <summary>Position in the per-frame step instead of after it.</summary>
    public bool callInUpdate { get; set; }

    private UIRect? RectTrans
    {
        get
        {
            if (_rectTransform == null || !_rectTransform.SceneObject.IsAlive())
            {
                _rectTransform = SceneObject.UIRect;
            }

            return _rectTransform;
        }
    }

    private Canvas? Canvas => _canvas ??= UIPoint.CanvasOf(SceneObject.Parent);

    public void SetFollow(Transform? target, Camera? camera, Vector3 offset3D)
    {
        _followTarget = target;
        _cameraTarget = camera;
        _offset3D = offset3D;
    }

    protected override void Update()
    {
        if (callInUpdate)
        {
            Follow();
        }
    }

    protected override void LateUpdate()
    {
        if (!callInUpdate)
        {
            Follow();
        }
    }

    protected override void OnDestroy()
    {
        _followTarget = null;
        _cameraTarget = null;
    }

    private void Follow()
    {
        var rect = RectTrans;
        if (_followTarget == null || !_followTarget.SceneObject.IsAlive() || rect == null)
        {
            return;
        }

        var camera = CameraTarget;
        if (camera == null)
        {
            return;
        }

        var s = camera.WorldToScreenPoint(_followTarget.Position + _offset3D);
        var engine = SceneObject.Engine;
        var v = new Vector2(s.X - (engine.ScreenWidth * 0.5f), s.Y - (engine.ScreenHeight * 0.5f));
        var scale = Canvas?.ScaleFactor ?? 1f;
        v /= scale > 0 ? scale : 1f;
        rect.LocalPosition = new Vector3(v.X + _offset2D.X, v.Y + _offset2D.Y, 0);
    }
}
