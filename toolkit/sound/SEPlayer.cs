/*
 * Plays one effect clip at a time on its own audio source, placed at a world position.
 * SoundManager chooses the player for each effect and calls UpdateVolume every frame to follow
 * volume changes. Awake has to have set up the source before Play, which uses it unchecked.
 */
using System.Numerics;
using Versefold.Platform.Audio;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Sound;

/// <summary>One effect layer of the <see cref="SoundManager"/>: a source of its own and a volume factor.</summary>
public sealed class SEPlayer : Component
{
    public AudioSource? audioSource { get; private set; }

    /// <summary>Per-player factor on the global effect volume.</summary>
    public float volume { get; set; } = 1f;

    public bool IsPlaying => audioSource.IsAlive() && audioSource!.IsPlaying;

    public AudioClip? Clip => audioSource.IsAlive() ? audioSource!.Clip : null;

    /// <summary>The service that owns this player; the global volume is read from it.</summary>
    internal SoundManager? Manager { get; set; }

    private float GlobalVolume => Manager.IsAlive() ? Manager!.VolumeSE : SoundManager.SEVolume;

    public void Init()
    {
        volume = 1f;
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// A null clip is logged and leaves the current sound alone; any other clip replaces what this
    /// layer was playing.
    /// </summary>
    public void Play(AudioClip? clip, bool isLoop, Vector3 worldPos)
    {
        if (clip == null)
        {
            SceneObject.Engine.Log.Error("SE AudioClip is Null.");
            return;
        }

        var source = audioSource!;
        source.Clip = clip;
        source.Loop = isLoop;
        // The source sits on this object, so moving the object places the sound.
        Transform.Position = worldPos;
        source.Volume = GlobalVolume * volume;
        source.Time = 0;
        source.Play();
    }

    /// <summary>
    /// Clears the clip as well, so Clip is null afterwards and this player no longer holds the
    /// audio data.
    /// </summary>
    public void Stop()
    {
        if (audioSource.IsAlive())
        {
            audioSource!.Stop();
            audioSource.Clip = null;
        }
    }

    public void Pause() => audioSource?.Pause();

    public void Resume() => audioSource?.Play();

    /// <summary>
    /// Drops the clip reference without calling Stop on the source.
    /// </summary>
    public void Release()
    {
        if (audioSource.IsAlive())
        {
            audioSource!.Clip = null;
        }
    }

    public void UpdateVolume()
    {
        // An idle source needs no update, because Play sets the volume afresh.
        if (IsPlaying)
        {
            audioSource!.Volume = GlobalVolume * volume;
        }
    }

    protected override void Awake()
    {
        // Reuses a source already on the object, so a second one is not added.
        audioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
    }
}
