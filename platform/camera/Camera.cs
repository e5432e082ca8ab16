using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.Cameras;

/// <summary>
/// A perspective view of the scene onto the window: it looks along its object's forward (+z),
/// with y up. Screen points are window pixels, x to the right and y upward from the bottom-left
/// corner; their z is the distance in front of the camera along its forward.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>The camera that <see cref="Main"/> prefers.</summary>
    public bool IsMain { get; set; }

    /// <summary>The engine's main camera: the first live camera marked <see cref="IsMain"/>, else the first camera; null when there is none.</summary>
    public static Camera? Main(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var cameras = engine.FindObjectsOfType<Camera>();
        foreach (var c in cameras)
        {
            if (c.IsMain && c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (width, height) = ScreenSize();
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var focal = FocalLength(height);
        var depth = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        return new Vector3((width * 0.5f) + (local.X / depth * focal), (height * 0.5f) + (local.Y / depth * focal), local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (width, height) = ScreenSize();
        var focal = FocalLength(height);
        var local = new Vector3((screen.X - (width * 0.5f)) * screen.Z / focal, (screen.Y - (height * 0.5f)) * screen.Z / focal, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    private float FocalLength(float height) => height * 0.5f / MathF.Tan(_fieldOfView * MathF.PI / 360f);

    private (float Width, float Height) ScreenSize() => (SceneObject.Engine.ScreenWidth, SceneObject.Engine.ScreenHeight);
}
