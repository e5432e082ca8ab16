namespace Versefold.Platform.Audio;

/// <summary>
/// Mixes every playing voice into one stereo stream of float samples. A real output asks for
/// samples with <see cref="Mix"/> as its buffers drain; a silent mixer is given a clock instead
/// and moves its voices along that clock whenever one of them is touched, so what plays when is
/// the same with or without a sound device. Safe to use from the output's thread and the main thread.
/// </summary>
public sealed class AudioMixer : IAudioDevice
{
    public const int DefaultSampleRate = 44100;

    private readonly object _gate = new();
    private readonly List<MixerVoice> _voices = new();
    private readonly Func<double>? _clock;
    private double _lastClock;

    /// <param name="sampleRate">Frames per second of the mixed stream.</param>
    /// <param name="clock">Seconds of a clock to follow; null when an output drives the mixer through <see cref="Mix"/>.</param>
    /// <param name="silent">Whether nothing can be heard from this mixer.</param>
    public AudioMixer(int sampleRate = DefaultSampleRate, Func<double>? clock = null, bool silent = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
        _clock = clock;
        IsSilent = silent;
        _lastClock = clock?.Invoke() ?? 0;
    }

    public int SampleRate { get; }

    public bool IsSilent { get; }

    /// <summary>Voices that are playing now.</summary>
    public int PlayingVoices
    {
        get
        {
            lock (_gate)
            {
                SyncLocked();
                var n = 0;
                for (var i = 0; i < _voices.Count; i++)
                {
                    n += _voices[i].IsPlayingLocked ? 1 : 0;
                }

                return n;
            }
        }
    }

    internal object Gate => _gate;

    public IAudioVoice CreateVoice()
    {
        lock (_gate)
        {
            SyncLocked();
            var voice = new MixerVoice(this);
            _voices.Add(voice);
            return voice;
        }
    }

    /// <summary>
    /// Writes the next <c>output.Length / 2</c> stereo frames (left, right, ...) of the mix into
    /// <paramref name="output"/>, moving every playing voice on by that much. Values are not clipped.
    /// </summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        lock (_gate)
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                _voices[i].MixLocked(output, frames, SampleRate);
            }
        }
    }

    /// <summary>Moves every playing voice on by <paramref name="seconds"/> without making samples.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }

        lock (_gate)
        {
            AdvanceLocked(seconds);
        }
    }

    internal void SyncLocked()
    {
        if (_clock == null)
        {
            return;
        }

        var now = _clock();
        var elapsed = now - _lastClock;
        _lastClock = now;
        if (elapsed > 0)
        {
            AdvanceLocked(elapsed);
        }
    }

    internal void RemoveLocked(MixerVoice voice) => _voices.Remove(voice);

    private void AdvanceLocked(double seconds)
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].AdvanceLocked(seconds);
        }
    }
}
