using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Resources;

namespace Versefold.Toolkit.UI;

/// <summary>Spins its object by fixed degrees per frame about its own axes (a waiting spinner).</summary>
public sealed class AutoRotator : Component
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private bool _started;
    private bool _enabled;
    private float _speedX;
    private float _speedY;
    private float _speedZ;
    private int _pendingFrames;
    private float _sinceShown;

    /// <summary>True once <see cref="StartRotate"/> has been called; never cleared.</summary>
    public bool IsStarted => _started;

    /// <summary>True while the object turns.</summary>
    public bool IsTurning => _enabled;

    /// <summary>
    /// How many times a second the turn is shown; 0 (the default) shows it every frame. The object turns just as
    /// far, in fewer and larger steps: a spinner needs far fewer redrawn frames than the display's rate.
    /// </summary>
    public float StepsPerSecond { get; set; }

    /// <summary>Starts turning by the given degrees per frame about X, Y and Z, and shows the object.</summary>
    public void StartRotate(float speedX, float speedY, float speedZ)
    {
        _speedX = speedX;
        _speedY = speedY;
        _speedZ = speedZ;
        _enabled = true;
        _started = true;
        this.SetActive(true);
    }

    /// <summary>Stops turning and hides the object.</summary>
    public void Stop()
    {
        _enabled = false;
        this.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (_started)
        {
            _enabled = true;
        }
    }

    protected override void OnDisable() => _enabled = false;

    // Per frame, not per second: the frame rate sets the visible speed.
    protected override void Update()
    {
        if (!_enabled)
        {
            return;
        }

        _pendingFrames++;
        _sinceShown += SceneObject.Engine.Time.DeltaTime;
        if (StepsPerSecond > 0 && _sinceShown < 1f / StepsPerSecond)
        {
            return;
        }

        var frames = _pendingFrames;
        _pendingFrames = 0;
        _sinceShown = 0;
        var radians = frames * DegreesToRadians;
        var step = Quaternion.CreateFromYawPitchRoll(_speedY * radians, _speedX * radians, _speedZ * radians);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * step);
    }
}
