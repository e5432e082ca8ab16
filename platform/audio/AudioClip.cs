namespace Versefold.Platform.Audio;

/// <summary>
/// A sound held in memory as 32-bit float samples, interleaved by channel (one or two channels).
/// Clips are immutable once made, so many voices can play one clip at the same time.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        FrameCount = samples.Length / channels;
    }

    /// <summary>The resource name without folders or extension.</summary>
    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at the clip's own rate.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples, interleaved; values in -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] RawSamples => _samples;

    /// <summary>Makes a clip from samples (copied), interleaved when <paramref name="channels"/> is 2.</summary>
    public static AudioClip FromSamples(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < 1000 || sampleRate > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be between 1000 and 384000.");
        }

        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo clips are played.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        }

        return new AudioClip(name, sampleRate, channels, samples.ToArray());
    }

    internal static AudioClip Wrap(string name, int sampleRate, int channels, float[] samples) => new(name, sampleRate, channels, samples);

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";
}
