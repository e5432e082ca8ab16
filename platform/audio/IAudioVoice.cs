namespace Versefold.Platform.Audio;

/// <summary>
/// One playing sound of a device: a clip, its volume, pitch and loop flag, and where it is.
/// Giving a voice another clip stops it and rewinds it. A clip that ends without looping stops
/// the voice and rewinds it to 0.
/// </summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; set; }

    /// <summary>Gain, 0 (silence) to 1; values outside are clamped.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed factor (1 is the clip's own rate); clamped to 0.05..4.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Position in the clip in seconds; setting it seeks (clamped into the clip).</summary>
    float Time { get; set; }

    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Plays from the current position (so a paused voice resumes); nothing without a clip.</summary>
    void Play();

    void Pause();

    /// <summary>Stops and rewinds to 0.</summary>
    void Stop();
}
