using Microsoft.Xna.Framework.Audio;

namespace Versefold.Desktop.Audio;

/// <summary>
/// MonoGame's sound output, or silence when the machine has no sound device: the game runs the
/// same either way, it just cannot be heard.
/// </summary>
public sealed class AudioOutput
{
    private static readonly object s_gate = new();
    private static AudioOutput? s_opened;

    private AudioOutput(bool silent, string? reason)
    {
        IsSilent = silent;
        SilentReason = reason;
    }

    public bool IsSilent { get; }

    /// <summary>Why there is no sound, when <see cref="IsSilent"/>.</summary>
    public string? SilentReason { get; }

    /// <summary>
    /// Opens the sound device by making a tiny silent sound; a missing device gives a silent output.
    /// Asked once per process: after a failed start OpenAL must not be asked again (it crashes).
    /// </summary>
    public static AudioOutput Open()
    {
        lock (s_gate)
        {
            return s_opened ??= Probe();
        }
    }

    private static AudioOutput Probe()
    {
        try
        {
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            return new AudioOutput(false, null);
        }
        catch (NoAudioHardwareException e)
        {
            return new AudioOutput(true, e.Message);
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            // OpenAL missing or refusing to open a device ends the same way: no sound.
            return new AudioOutput(true, e.Message);
        }
    }

    /// <summary>Plays a sound once, unless silent; false when it was not played.</summary>
    public bool Play(SoundEffect? sound, float volume = 1f)
    {
        if (IsSilent || sound == null)
        {
            return false;
        }

        try
        {
            return sound.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        }
        catch (NoAudioHardwareException)
        {
            return false;
        }
        catch (InstancePlayLimitException)
        {
            return false;
        }
    }
}
