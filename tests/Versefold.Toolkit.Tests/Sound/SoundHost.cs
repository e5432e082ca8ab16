/*
 * Builds a headless engine, registers four generated tones as its sound resources and then takes
 * the sound service from SoundManager.Instance, so the clips are there before a test plays one.
 * The constructor runs one frame before it returns. Disposing the fixture disposes the engine.
 */
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Toolkit.Sound;

namespace Versefold.Toolkit.Tests.Sound;

/// <summary>A headless engine with a few clips under the sound folders and a fresh sound service.</summary>
internal sealed class SoundHost : IDisposable
{
    public SoundHost()
    {
        Host = new HeadlessHost();
        AddClip("Sound/SE/tap", 0.5f);
        AddClip("Sound/SE/long", 10f);
        AddClip("Sound/BGM/a", 3f);
        AddClip("Sound/BGM/b", 3f);
        Manager = SoundManager.Instance!;
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public SoundManager Manager { get; }

    public float Now => Host.Engine.Time.TimeSinceStart;

    public static AudioClip Tone(string name, float seconds, int rate = 8000)
    {
        // 0.5 s at 8000 samples per second gives 4000 samples; a fraction of a sample is cut off.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / rate);
        }

        return AudioClip.FromSamples(name, rate, 1, samples);
    }

    public void AddClip(string path, float seconds) =>
        Host.Engine.Resources.Register(path, Tone(path[(path.LastIndexOf('/') + 1)..], seconds));

    public void Dispose()
    {
        Host.Dispose();
    }
}
