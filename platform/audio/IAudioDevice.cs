namespace Versefold.Platform.Audio;

/// <summary>Where an engine's sound goes: a real output, or a silent mixer that only keeps time.</summary>
public interface IAudioDevice
{
    /// <summary>True when nothing can be heard (no sound device, or a headless run).</summary>
    bool IsSilent { get; }

    /// <summary>A new stopped voice without a clip.</summary>
    IAudioVoice CreateVoice();
}
