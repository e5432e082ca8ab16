/*
 * Plays one clip for a mixer by keeping a fractional frame position and a stopped, playing or
 * paused state. The position moves in one of two ways: MixLocked resamples the clip into an output
 * buffer, while AdvanceLocked only lets time pass. Both leave the end of the clip to
 * WrapOrEndLocked. Setters and transport methods take the mixer's gate and call SyncLocked first,
 * so on a mixer with a clock the time already passed is played under the old settings. Methods
 * ending in Locked expect the caller to hold the gate.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Versefold.Platform.Audio;

/// <summary>A voice of an <see cref="AudioMixer"/>; every member takes the mixer's lock.</summary>
internal sealed class MixerVoice : IAudioVoice
{
    /// <summary>
    /// The lower bound keeps the step in MixLocked above zero: that step is a divisor there, and
    /// the position must move forward for a clip to end.
    /// </summary>
    private const float MinPitch = 0.05f;
    private const float MaxPitch = 4f;

    private readonly AudioMixer _mixer;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    /// <summary>
    /// Counted in frames of the clip, not seconds, with a fraction between two frames. Outside the
    /// locked methods it stays below FrameCount, or at 0 for an empty clip.
    /// </summary>
    private double _position;
    private VoiceState _state;

    // The gain the last mixed buffer ended with: volume changes ramp over one buffer instead of clicking.
    private float _appliedVolume = -1f;
    private bool _disposed;

    public MixerVoice(AudioMixer mixer)
    {
        _mixer = mixer;
    }

    private enum VoiceState
    {
        /// <summary>
        /// The first value, so a new voice starts out stopped.
        /// </summary>
        Stopped,
        Playing,
        Paused,
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                // Setting the same clip again neither stops nor rewinds the voice.
                if (ReferenceEquals(_clip, value))
                {
                    return;
                }

                _clip = value;
                _state = VoiceState.Stopped;
                _position = 0;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                // Math.Clamp lets NaN through, so it is caught first and becomes silence.
                // _appliedVolume is left alone, which makes the next mixed buffer ramp to the new
                // value.
                _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            lock (_mixer.Gate)
            {
                // Without this, time since the last sync would count at the new pitch: one second
                // at pitch 1 followed by a change to 2 would move the voice two seconds.
                _mixer.SyncLocked();
                _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, MinPitch, MaxPitch);
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            lock (_mixer.Gate)
            {
                // A clip that has already run out under the old flag is stopped here, so turning
                // looping on afterwards does not revive it.
                _mixer.SyncLocked();
                _loop = value;
            }
        }
    }

    public float Time
    {
        get
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                return _clip == null ? 0f : (float)(_position / _clip.SampleRate);
            }
        }

        set
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                if (_clip == null || float.IsNaN(value))
                {
                    return;
                }

                var frame = (double)value * _clip.SampleRate;
                // Seeking past the end lands on the last frame, 99 of 100, so a playing voice does
                // not end at once. The inner Max covers an empty clip, where an upper bound of -1
                // would make Clamp throw.
                _position = Math.Clamp(frame, 0, Math.Max(0, _clip.FrameCount - 1));
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                return _state == VoiceState.Playing;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (_mixer.Gate)
            {
                _mixer.SyncLocked();
                return _state == VoiceState.Paused;
            }
        }
    }

    internal bool IsPlayingLocked => _state == VoiceState.Playing;

    public void Play()
    {
        lock (_mixer.Gate)
        {
            _mixer.SyncLocked();
            // Refusing empty clips means a playing voice has at least one frame, so the modulo in
            // MixLocked never divides by zero.
            if (_disposed || _clip == null || _clip.FrameCount == 0)
            {
                return;
            }

            // A new start takes its volume at once; only changes while sounding ramp.
            if (_state != VoiceState.Playing)
            {
                _appliedVolume = -1f;
            }

            _state = VoiceState.Playing;
        }
    }

    public void Pause()
    {
        lock (_mixer.Gate)
        {
            _mixer.SyncLocked();
            // A stopped voice stays stopped, so IsPaused is true only for one that was playing.
            if (_state == VoiceState.Playing)
            {
                _state = VoiceState.Paused;
            }
        }
    }

    public void Stop()
    {
        lock (_mixer.Gate)
        {
            _mixer.SyncLocked();
            _state = VoiceState.Stopped;
            _position = 0;
        }
    }

    public void Dispose()
    {
        lock (_mixer.Gate)
        {
            if (_disposed)
            {
                return;
            }

            _mixer.SyncLocked();
            _disposed = true;
            _state = VoiceState.Stopped;
            _clip = null;
            _mixer.RemoveLocked(this);
        }
    }

    internal void AdvanceLocked(double seconds)
    {
        if (_state != VoiceState.Playing || _clip == null)
        {
            return;
        }

        // The output rate plays no part: half a second of a 44100 Hz clip at pitch 2 moves 44100
        // frames.
        _position += seconds * _clip.SampleRate * _pitch;
        WrapOrEndLocked(_clip.FrameCount);
    }

    internal void MixLocked(Span<float> output, int frames, int outputRate)
    {
        var clip = _clip;
        if (_state != VoiceState.Playing || clip == null || frames == 0)
        {
            return;
        }

        var samples = clip.RawSamples;
        var count = clip.FrameCount;
        var stereo = clip.Channels == 2;
        // Clip frames per output frame: a 22050 Hz clip at pitch 1 in a 44100 Hz mix moves 0.5
        // each time.
        var step = (double)_pitch * clip.SampleRate / outputRate;
        // A negative value means no buffer was mixed since the start, so there is no ramp.
        // Otherwise going from 1 to 0.5 over 500 frames changes the gain by -0.001 a frame.
        var from = _appliedVolume < 0 ? _volume : _appliedVolume;
        var to = _volume;
        var gainStep = (to - from) / frames;
        var gain = from;
        var position = _position;
        var i = 0;
        while (i < frames)
        {
            if (position >= count)
            {
                if (!_loop)
                {
                    // The rest of the buffer is left as it is, holding only what other voices add.
                    _state = VoiceState.Stopped;
                    position = 0;
                    break;
                }

                position %= count;
            }

            // Frames whose next sample is still inside the clip, kept a whole step short of the end
            // against rounding: a loop without checks.
            var run = Math.Min(frames - i, (int)(((count - 1) - position) / step));
            // With 100 frames, step 1 and position 97.5, run is 1. At 98.5 it is 0, so the code
            // below mixes that frame and the one at 99.5, and 100.5 then wraps to 0.5 or stops.
            // Small steps can make run negative.
            if (run > 0)
            {
                if (stereo)
                {
                    MixStereo(samples, output.Slice(i * 2, run * 2), run, ref position, step, ref gain, gainStep);
                }
                else
                {
                    MixMono(samples, output.Slice(i * 2, run * 2), run, ref position, step, ref gain, gainStep);
                }

                i += run;
                continue;
            }

            // Near the end: past the last sample, interpolate towards the start when looping, else hold it.
            var i0 = (int)position;
            var i1 = i0 + 1 < count ? i0 + 1 : (_loop ? 0 : i0);
            var frac = (float)(position - i0);
            if (stereo)
            {
                output[i * 2] += (samples[i0 * 2] + ((samples[i1 * 2] - samples[i0 * 2]) * frac)) * gain;
                output[(i * 2) + 1] += (samples[(i0 * 2) + 1] + ((samples[(i1 * 2) + 1] - samples[(i0 * 2) + 1]) * frac)) * gain;
            }
            else
            {
                var v = (samples[i0] + ((samples[i1] - samples[i0]) * frac)) * gain;
                output[i * 2] += v;
                output[(i * 2) + 1] += v;
            }

            position += step;
            gain += gainStep;
            i++;
        }

        // Stores the target and not the summed gain, so rounding does not carry over into the next
        // buffer.
        _appliedVolume = to;
        if (_state == VoiceState.Playing)
        {
            _position = position;
            // The last step may have reached the end; handling it now lets IsPlaying turn false
            // with this buffer and not the next.
            WrapOrEndLocked(count);
        }
        else
        {
            _position = 0;
        }
    }

    /// <summary>
    /// Unsafe.Add checks no bounds, so the caller must pick run such that frame i0 + 1 exists at
    /// each step and output holds run * 2 values. Position and gain are handed back for the caller
    /// to go on from.
    /// </summary>
    private static void MixMono(float[] samples, Span<float> output, int run, ref double position, double step, ref float gain, float gainStep)
    {
        ref var src = ref MemoryMarshal.GetArrayDataReference(samples);
        ref var dst = ref MemoryMarshal.GetReference(output);
        var p = position;
        var g = gain;
        for (var k = 0; k < run; k++)
        {
            var i0 = (int)p;
            var a = Unsafe.Add(ref src, i0);
            var v = (a + ((Unsafe.Add(ref src, i0 + 1) - a) * (float)(p - i0))) * g;
            Unsafe.Add(ref dst, k * 2) += v;
            Unsafe.Add(ref dst, (k * 2) + 1) += v;
            p += step;
            g += gainStep;
        }

        position = p;
        gain = g;
    }

    /// <summary>
    /// Has the same precondition as MixMono, on interleaved pairs: position 3.25 blends samples 6
    /// and 8 for the left and 7 and 9 for the right, a quarter of the way.
    /// </summary>
    private static void MixStereo(float[] samples, Span<float> output, int run, ref double position, double step, ref float gain, float gainStep)
    {
        ref var src = ref MemoryMarshal.GetArrayDataReference(samples);
        ref var dst = ref MemoryMarshal.GetReference(output);
        var p = position;
        var g = gain;
        for (var k = 0; k < run; k++)
        {
            var i0 = (int)p;
            var frac = (float)(p - i0);
            var l = Unsafe.Add(ref src, i0 * 2);
            var r = Unsafe.Add(ref src, (i0 * 2) + 1);
            Unsafe.Add(ref dst, k * 2) += (l + ((Unsafe.Add(ref src, (i0 * 2) + 2) - l) * frac)) * g;
            Unsafe.Add(ref dst, (k * 2) + 1) += (r + ((Unsafe.Add(ref src, (i0 * 2) + 3) - r) * frac)) * g;
            p += step;
            g += gainStep;
        }

        position = p;
        gain = g;
    }

    private void WrapOrEndLocked(int count)
    {
        if (_position < count)
        {
            return;
        }

        if (_loop && count > 0)
        {
            // Modulo and not a single subtraction, since one long advance can pass several laps:
            // 250.5 in a clip of 100 frames becomes 50.5.
            _position %= count;
        }
        else
        {
            _state = VoiceState.Stopped;
            _position = 0;
        }
    }
}
