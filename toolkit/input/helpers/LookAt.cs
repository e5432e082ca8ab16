using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Input;

/// <summary>Turns its object toward a target after the per-frame steps, at once or smoothly.</summary>
public sealed class LookAt : Component
{
    public Transform? target { get; set; }

    public float damping { get; set; } = 6f;

    public bool smooth { get; set; } = true;

    /// <summary>Declared for 2D scenes; nothing depends on it.</summary>
    public bool mode2d { get; set; }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/>, with world up as up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(z, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.SceneObject.IsAlive())
        {
            return;
        }

        var r = LookRotation(target.Position - Transform.Position);
        Transform.Rotation = smooth
            ? Quaternion.Slerp(Transform.Rotation, r, Math.Clamp(SceneObject.Engine.Time.DeltaTime * damping, 0f, 1f))
            : r;
    }
}
