/*
 * Finds or creates the knob in Awake, hides the stick unless it is fixed, and subscribes to the
 * TouchEventHandler singleton, whose callbacks then drive it. A press moves the whole stick under
 * the finger, drag steps move the knob, and the end of the drag or press recentres the knob and
 * hides the stick. Knob moves made here go through the _stickPosition setter, which keeps Position
 * in step.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.Toolkit.Input;

/// <summary>
/// A virtual thumb stick driven by <see cref="TouchEventHandler"/>: shown where the finger goes down,
/// its knob follows the finger within <see cref="Radius"/>, and <see cref="Position"/> is the knob's
/// offset divided by the radius. Unless fixed, it is hidden (scale 0) between presses.
/// </summary>
public sealed class Joystick : Component
{
    public const string STICK_NAME = "Stick";

    private SceneObject? _stick;
    private float _radius = 100f;
    private Vector2 _position;
    private bool _positionFixed;
    private TouchEventHandler? _handler;

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    public bool PositionFixed
    {
        get => _positionFixed;
        set => _positionFixed = value;
    }

    public Vector2 Position => _position;

    public SceneObject? Stick
    {
        get => _stick;
        set => _stick = value;
    }

    /// <summary>
    /// Reading this can change state: with no live knob, a child named STICK_NAME is adopted as the
    /// knob.
    /// </summary>
    public bool IsInitialized
    {
        get
        {
            if (_stick.IsAlive())
            {
                return true;
            }

            var child = Transform.Find(STICK_NAME);
            if (child != null)
            {
                _stick = child.SceneObject;
                return true;
            }

            return false;
        }
    }

    /// <summary>
    /// Without a live knob the write is dropped and Position keeps its last value. Changing Radius
    /// does not rescale Position until the next write.
    /// </summary>
    private Vector3 _stickPosition
    {
        set
        {
            if (_stick.IsAlive())
            {
                _stick!.Transform.LocalPosition = value;
                _position = new Vector2(value.X / _radius, value.Y / _radius);
            }
        }
    }

    private Vector3 TouchPoint => UIPoint.ScreenToLocal(Transform, SceneObject.Engine.Input.PointerPosition);

    public void InitIfNeeded()
    {
        if (IsInitialized || _positionFixed)
        {
            return;
        }

        var stick = SceneObject.CreateUI(SceneObject.Engine, STICK_NAME);
        stick.Transform.SetParent(Transform, false);
        stick.Transform.LocalRotation = Quaternion.Identity;
        // Set before _stickPosition, whose setter ignores writes while there is no live knob.
        _stick = stick;
        _stickPosition = Vector3.Zero;
        stick.AddComponent<Image>();
    }

    public void OnBeginPress()
    {
        if (!_positionFixed)
        {
            // Scale and position are reset before TouchPoint is read, because that conversion goes
            // through this transform; the hidden zero scale or the last press's position would
            // distort the result.
            Transform.LocalScale = Vector3.One;
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalPosition = TouchPoint;
            _stickPosition = Vector3.Zero;
        }
    }

    public void OnEndPress() => OnEndDrag();

    public void OnEndDrag()
    {
        if (!_positionFixed)
        {
            _stickPosition = Vector3.Zero;
            Transform.LocalScale = Vector3.Zero;
        }
    }

    public void OnDrag(Vector2 delta)
    {
        if (!_positionFixed)
        {
            _stickPosition = TouchPoint;
        }

        if (!_stick.IsAlive())
        {
            return;
        }

        var knob = _stick!.Transform.LocalPosition;
        // A knob at (300, 400) with radius 100 is 500 away, so it is pulled back along the same
        // angle to (60, 80) and Position becomes (0.6, 0.8).
        if (new Vector2(knob.X, knob.Y).Length() > _radius)
        {
            var a = MathF.Atan2(knob.Y, knob.X);
            _stickPosition = new Vector3(_radius * MathF.Cos(a), _radius * MathF.Sin(a), 0);
        }
    }

    protected override void Awake()
    {
        InitIfNeeded();
        if (_stick?.GetComponent<Image>() is { } image)
        {
            image.RaycastTarget = false;
        }

        if (!_positionFixed)
        {
            Transform.LocalScale = Vector3.Zero;
        }

        // Kept so that OnDestroy unsubscribes from the same instance that was subscribed to here.
        _handler = TouchEventHandler.Instance;
        if (_handler != null)
        {
            _handler.onBeginPress += OnBeginPress;
            _handler.onEndPress += OnEndPress;
            _handler.onEndDrag += OnEndDrag;
            _handler.onDrag += OnDrag;
        }
    }

    protected override void OnDestroy()
    {
        if (_handler != null)
        {
            _handler.onBeginPress -= OnBeginPress;
            _handler.onEndPress -= OnEndPress;
            _handler.onEndDrag -= OnEndDrag;
            _handler.onDrag -= OnDrag;
        }
    }
}
