using Versefold.Platform.Core;

namespace Versefold.Platform.Audio;

/// <summary>
/// A sound source on a scene object: one voice of the engine's audio device. Settings made before
/// the component wakes are kept and handed to the voice. The voice is released with the component.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    /// <summary>Play the clip as soon as the source wakes; off by default.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_voice != null)
            {
                _voice.Clip = value;
            }
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice != null)
            {
                _voice.Volume = _volume;
            }
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != null)
            {
                _voice.Pitch = value;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>Position in the clip in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set
        {
            if (_voice != null)
            {
                _voice.Time = value;
            }
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public bool IsPaused => _voice?.IsPaused ?? false;

    public void Play() => EnsureVoice()?.Play();

    public void Pause() => _voice?.Pause();

    /// <summary>Plays a paused source on from where it was.</summary>
    public void UnPause()
    {
        if (_voice is { IsPaused: true })
        {
            _voice.Play();
        }
    }

    public void Stop() => _voice?.Stop();

    protected override void Awake()
    {
        EnsureVoice();
        if (PlayOnAwake)
        {
            _voice?.Play();
        }
    }

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice? EnsureVoice()
    {
        if (_voice != null || Destroyed || !HasObject)
        {
            return _voice;
        }

        _voice = EngineAudio.For(SceneObject.Engine).CreateVoice();
        _voice.Clip = _clip;
        _voice.Volume = _volume;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
        return _voice;
    }
}
