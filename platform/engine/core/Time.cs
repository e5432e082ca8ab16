/*
 * Forwards to the clock of whichever engine is current at the moment of the call, caching nothing.
 */
namespace Versefold.Platform.Core;

/// <summary>Short access to the running engine's clock.</summary>
public static class Time
{
    public static float DeltaTime => Engine.RequireCurrent().Time.DeltaTime;

    public static float UnscaledDeltaTime => Engine.RequireCurrent().Time.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => Engine.RequireCurrent().Time.TimeScale;
        // The clock rejects NaN and negative values; a new scale affects DeltaTime from the next
        // frame step.
        set => Engine.RequireCurrent().Time.TimeScale = value;
    }

    public static float TimeSinceStart => Engine.RequireCurrent().Time.TimeSinceStart;

    public static float UnscaledTime => Engine.RequireCurrent().Time.UnscaledTime;

    public static int FrameCount => Engine.RequireCurrent().Time.FrameCount;
}
