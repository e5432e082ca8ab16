namespace Versefold.Platform.Core;

/// <summary>Yield to wait this many seconds of scaled time (never ends while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = float.IsNaN(seconds) ? 0f : seconds;
    }

    public float Seconds { get; }
}
