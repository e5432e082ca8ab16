using Versefold.Platform.Core;

namespace Versefold.Platform.Audio;

/// <summary>
/// The audio device of each engine (held in its services). A host with sound output sets its device;
/// an engine without one (headless, or no sound device) gets a silent mixer that follows the engine's
/// unscaled clock.
/// </summary>
public static class EngineAudio
{
    public static IAudioDevice For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd<IAudioDevice>(() => new AudioMixer(clock: () => engine.Time.UnscaledTimePrecise, silent: true));
    }

    /// <summary>Gives <paramref name="engine"/> a device; null goes back to a fresh silent mixer.</summary>
    public static void Use(Engine engine, IAudioDevice? device)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (device == null)
        {
            engine.Services.Remove<IAudioDevice>();
        }
        else
        {
            engine.Services.Set(device);
        }
    }
}
