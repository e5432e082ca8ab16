using System.Numerics;

namespace Versefold.Toolkit.Input;

/// <summary>
/// One finger in one frame. Records are new every frame and shared by reference, so a kept record
/// stays as it was; the flick detector fills in its leveling fields after creation.
/// Positions are screen pixels, x to the right and y upward from the bottom-left corner.
/// </summary>
public sealed class CustomInput
{
    /// <summary>Below this, a time span counts as zero.</summary>
    public const float Epsilon = 0.0001f;

    public Vector3 ScreenPosition { get; set; }

    public Vector3 DeltaPosition { get; set; }

    public float DeltaTime { get; set; }

    public float Time { get; set; }

    public bool IsDown { get; set; }

    public bool IsUp { get; set; }

    public bool IsDrag { get; set; }

    public int TouchId { get; set; }

    public bool IsFlicking { get; set; }

    public float LevelingTime { get; set; }

    public Vector3 MovedDistance { get; set; }

    public Vector3 LevelingOriginSpeedVector { get; set; }

    public Vector3 SpeedVector => LevelingTime < Epsilon ? Vector3.Zero : MovedDistance / LevelingTime;

    public Vector3 AccelerationVector => LevelingTime < Epsilon ? Vector3.Zero : (SpeedVector - LevelingOriginSpeedVector) / LevelingTime;
}
