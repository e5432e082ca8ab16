using BenchmarkDotNet.Attributes;
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Toolkit.Sound;

namespace Versefold.Bench.Toolkit;

/// <summary>
/// Headless frames of the sound service with all 16 effect layers and both music players busy
/// (one fading out, one fading in), against the same engine without it; and the mixing of those
/// 18 voices for one 60 Hz frame of desktop output (735 stereo frames at 44.1 kHz).
/// </summary>
[MemoryDiagnoser]
public class SoundFrameBenchmarks
{
    private readonly float[] _frameOfOutput = new float[735 * 2];
    private HeadlessHost _host = null!;
    private AudioMixer _mixer = null!;

    [Params(false, true)]
    public bool WithSound { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var clip = Tone(10f);
        _host.Engine.Resources.Register("Sound/SE/loop", clip);
        _host.Engine.Resources.Register("Sound/BGM/a", clip);
        _host.Engine.Resources.Register("Sound/BGM/b", Tone(10f));
        _mixer = new AudioMixer();
        for (var i = 0; i < 18; i++)
        {
            var voice = _mixer.CreateVoice();
            voice.Clip = clip;
            voice.Loop = true;
            voice.Volume = 0.5f;
            voice.Play();
        }

        if (WithSound)
        {
            var sound = SoundManager.Instance!;
            for (var i = 0; i < SoundManager.SE_LAYER_COUNT; i++)
            {
                sound.PlaySE("loop", i, true);
            }

            sound.PlayBGM("a", 0, true, null);
            _host.RunFrame();

            // A long change of music keeps both players fading for the whole run.
            sound.PlayBGM("b", 100000, true, null);
        }

        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [Benchmark]
    public void MixOneFrameOf18Voices() => _mixer.Mix(_frameOfOutput);

    private static AudioClip Tone(float seconds)
    {
        var samples = new float[(int)(44100 * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.3f * MathF.Sin(i * 0.0627f);
        }

        return AudioClip.FromSamples("tone", 44100, 1, samples);
    }
}
