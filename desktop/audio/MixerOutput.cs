using Microsoft.Xna.Framework.Audio;
using Versefold.Platform.Audio;

namespace Versefold.Desktop.Audio;

/// <summary>
/// The engine's mixer played through one MonoGame stream (OpenAL Soft underneath). Once a frame
/// <see cref="Pump"/> tops the stream's queue up to <see cref="QueuedBuffers"/> buffers of
/// <see cref="BufferFrames"/> frames, so what plays runs that far ahead of the game (about 90 ms).
/// </summary>
public sealed class MixerOutput : IAudioDevice, IDisposable
{
    public const int BufferFrames = 1024;
    public const int QueuedBuffers = 4;

    private readonly DynamicSoundEffectInstance _stream;
    private readonly float[] _mix = new float[BufferFrames * 2];
    private readonly byte[] _pcm = new byte[BufferFrames * 2 * sizeof(short)];
    private bool _failed;

    private MixerOutput(DynamicSoundEffectInstance stream, AudioMixer mixer)
    {
        _stream = stream;
        Mixer = mixer;
    }

    public AudioMixer Mixer { get; }

    public bool IsSilent => _failed;

    /// <summary>A stream on the opened output; null when the device refuses one.</summary>
    public static MixerOutput? TryOpen(AudioOutput output, out string? reason)
    {
        reason = null;
        if (output.IsSilent)
        {
            reason = output.SilentReason;
            return null;
        }

        try
        {
            var stream = new DynamicSoundEffectInstance(AudioMixer.DefaultSampleRate, AudioChannels.Stereo);
            return new MixerOutput(stream, new AudioMixer(AudioMixer.DefaultSampleRate));
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or InstancePlayLimitException)
        {
            reason = e.Message;
            return null;
        }
    }

    public IAudioVoice CreateVoice() => Mixer.CreateVoice();

    /// <summary>Mixes and queues buffers until the stream holds enough; on the main thread, once a frame.</summary>
    public void Pump()
    {
        if (_failed)
        {
            return;
        }

        try
        {
            while (_stream.PendingBufferCount < QueuedBuffers)
            {
                Mixer.Mix(_mix);
                ToPcm16(_mix, _pcm);
                _stream.SubmitBuffer(_pcm);
            }

            // A stream that ran dry (a long frame) stops; start it again.
            if (_stream.State != SoundState.Playing)
            {
                _stream.Play();
            }
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ObjectDisposedException)
        {
            _failed = true;
        }
    }

    public void Dispose()
    {
        try
        {
            _stream.Stop();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or NoAudioHardwareException)
        {
            // The device went away first; nothing is left to stop.
        }

        _stream.Dispose();
    }

    /// <summary>Float samples to 16-bit little-endian, clipped.</summary>
    internal static void ToPcm16(ReadOnlySpan<float> mix, Span<byte> pcm)
    {
        for (var i = 0; i < mix.Length; i++)
        {
            var v = (int)MathF.Round(Math.Clamp(mix[i], -1f, 1f) * 32767f);
            pcm[i * 2] = (byte)v;
            pcm[(i * 2) + 1] = (byte)(v >> 8);
        }
    }
}
