namespace Versefold.Platform.Core;

/// <summary>
/// The one clock of an engine. The host steps it once a frame; routines, tweens and waits read it.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Factor applied to frame time; 0 freezes scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine started, at the beginning of this frame.</summary>
    public float TimeSinceStart => (float)ScaledTimePrecise;

    /// <summary>Real seconds since the engine started, at the beginning of this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimePrecise;

    /// <summary>Scaled time in double precision, for waits that must not drift.</summary>
    public double ScaledTimePrecise { get; private set; }

    /// <summary>Unscaled time in double precision.</summary>
    public double UnscaledTimePrecise { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    internal void Advance(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimePrecise += unscaledDelta;
        ScaledTimePrecise += DeltaTime;
    }
}
