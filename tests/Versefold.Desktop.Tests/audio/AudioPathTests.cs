/*
 * Plays generated sine tones through SoundManager on a timed schedule and judges the recorded file
 * by its RMS level in chosen stretches. The driver settings must be in place before
 * DesktopHost.Run opens the sound device. OnFrame carries out the steps by stopwatch, and
 * afterwards the onset of the first effect ties schedule times to positions in the file.
 */
using System.Diagnostics;
using Versefold.Desktop.Hosting;
using Versefold.Desktop.Tests.Support;
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Tests.Shared;
using Versefold.Toolkit.Sound;

namespace Versefold.Desktop.Tests.Audio;

/// <summary>
/// Plays through MonoGame and OpenAL Soft into a WAVE file (OpenAL Soft's wave driver) and
/// measures what arrived with sox. The driver writes in real time, so the test runs real seconds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioPathTests : IDisposable
{
    /// <summary>
    /// Seconds per point of the cross-fade curve; its twenty points cover 2.8 to 4.8 s of the
    /// schedule.
    /// </summary>
    private const double Window = 0.1;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versefold-audio-" + Guid.NewGuid().ToString("N"));

    public AudioPathTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Engine.Current = null;
        // The recordings have to be kept before the folder is deleted.
        Captures.Keep(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void An_effect_sounds_a_muted_one_is_silent_and_a_cross_fade_falls_then_rises() => OwnProcess.Run(() =>
    {
        Assert.True(SoxStat.Available, "sox is needed to measure the sound (Debian package sox; ./test installs it)");
        var wav = Path.Combine(_folder, "out.wav");
        var conf = Path.Combine(_folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n\n[wave]\nfile={wav}\n");
        NativeEnvironment.Set("ALSOFT_DRIVERS", "wave");
        NativeEnvironment.Set("ALSOFT_CONF", conf);

        var engine = new Engine(new DataPaths(Path.Combine(_folder, "data")), new EngineLog(new LogCapture()));
        Engine.Current = engine;
        // PlaySE and PlayBGM take the bare name, while the clips are registered under Sound/SE/
        // and Sound/BGM/. Six seconds of music outlast the run, so no piece ends by itself.
        engine.Resources.Register("Sound/SE/tone", Tone("tone", 440, 0.4f));
        engine.Resources.Register("Sound/BGM/a", Tone("a", 330, 6f));
        engine.Resources.Register("Sound/BGM/b", Tone("b", 550, 6f));

        // Real seconds from the first frame at which each step is due.
        var steps = new (double At, Action<SoundManager> Do)[]
        {
            (0.5, m => m.PlaySE("tone")),
            (1.2, m => m.SetVolume(0, 1)),
            (1.25, m => m.PlaySE("tone")),
            (1.8, m => m.PlayBGM("a", 0, true, null)),
            (2.8, m => m.PlayBGM("b", 2, true, null)),
        };
        var clock = new Stopwatch();
        var next = 0;
        // Starts as true, so a run that never reaches a frame also fails the check below.
        var silent = true;
        DesktopHost.Run(engine, new DesktopHostOptions
        {
            Offscreen = true,
            Width = 120,
            Height = 120,
            StopWhen = () => clock.Elapsed.TotalSeconds > 5.6,
            MaxFrames = 100_000,
            OnFrame = (host, _) =>
            {
                silent = host.AudioDevice == null;
                if (!clock.IsRunning)
                {
                    // Starting on the first frame keeps the time spent opening the window out of
                    // the schedule.
                    clock.Start();
                }

                // Steps run between frames: the next frame's sound update applies them.
                while (next < steps.Length && clock.Elapsed.TotalSeconds >= steps[next].At)
                {
                    // A late frame catches up in order: one at 1.3 s runs both the volume change
                    // and the second effect.
                    steps[next++].Do(SoundManager.Instance!);
                }
            },
        });

        Assert.False(silent, "the wave driver gave no sound device");
        Assert.True(File.Exists(wav), "OpenAL Soft wrote no file");
        SoxStat.FixSizes(wav);

        // The file starts when the device opens, a little before the first frame; find the effect's onset.
        var onset = FirstLoud(wav, 0.05, 3.0);
        Assert.True(onset >= 0, "nothing loud arrived in the first three seconds");
        // The effect was due at 0.5, so its onset marks that time: with an onset at 0.7 s, step
        // time 2.8 is found at 3.0 s.
        double At(double stepTime) => onset + (stepTime - 0.5);

        Assert.True(SoxStat.Rms(wav, Math.Max(0, onset - 0.4), 0.3) < 0.002, "silence before the effect");
        // A sine of amplitude 0.5 has an RMS of about 0.354. The stretch from 0.55 to 0.8 lies
        // inside the 0.4 s tone.
        Assert.InRange(SoxStat.Rms(wav, At(0.55), 0.25), 0.2, 0.5);
        // The second effect would sound from 1.25 to 1.65, so this stretch would catch it.
        Assert.True(SoxStat.Rms(wav, At(1.3), 0.3) < 0.002, "an effect at volume 0 is silence");

        // Music a at full volume, then the change at 2.8: a falls over 1 s while b waits, then b rises over 1 s.
        var steady = SoxStat.Rms(wav, At(2.2), 0.4);
        Assert.InRange(steady, 0.2, 0.5);
        var curve = Enumerable.Range(0, 20).Select(i => SoxStat.Rms(wav, At(2.8 + (i * Window)), Window)).ToArray();
        var text = string.Join(" ", curve.Select(v => v.ToString("0.000")));
        // Point i starts at 2.8 + 0.1 × i: points 2 and 7 lie in the fall of a, 10 at the turn, 13
        // and 18 in the rise of b.
        Assert.True(curve[2] < steady * 0.9 && curve[7] < curve[2], "a falls: " + text);
        Assert.True(curve[10] < steady * 0.25, "near silence between the pieces: " + text);
        Assert.True(curve[13] > curve[10] && curve[18] > curve[13], "b rises: " + text);
        Assert.InRange(SoxStat.Rms(wav, At(5.0), 0.3), steady * 0.8, steady * 1.2);
    });

    /// <summary>
    /// Returns the start of the first 0.02 s stretch louder than the threshold, so the onset is
    /// known to about that precision, or -1 when there is none.
    /// </summary>
    private static double FirstLoud(string wav, double threshold, double within)
    {
        for (var t = 0.0; t < within; t += 0.02)
        {
            if (SoxStat.Rms(wav, t, 0.02) > threshold)
            {
                return t;
            }
        }

        return -1;
    }

    private static AudioClip Tone(string name, float hertz, float seconds)
    {
        const int rate = 44100;
        var samples = new float[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * hertz * i / rate);
        }

        return AudioClip.FromSamples(name, rate, 1, samples);
    }
}
