/*
 * Runs one music source as a small state machine with timed volume fades. Play and Stop note the
 * start time, delay and fade length and choose the first state; UpdateVolume, called by
 * SoundManager every frame, compares the clock with them to move the state on and set the volume.
 * Pause and Resume shift the start time so that paused time does not count. Awake has to have set
 * up the source before Play or Resume, which use it unchecked.
 */
using Versefold.Platform.Audio;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Sound;

/// <summary>
/// One music player of the <see cref="SoundManager"/>: plays a looping clip and fades it in after a
/// wait, or out after a wait, on the engine's scaled clock.
/// </summary>
public sealed class BGMPlayer : Component
{
    /// <summary>
    /// A start runs FADEIN_WAIT, FADEIN, PLAYING and a stop runs FADEOUT_WAIT, FADEOUT, STOP; the
    /// wait states are skipped when there is no delay.
    /// </summary>
    public enum State
    {
        STOP = 0,
        FADEIN = 1,
        FADEIN_WAIT = 2,
        FADEOUT = 3,
        FADEOUT_WAIT = 4,
        PLAYING = 5,
        PAUSE = 6,
    }

    /// <summary>Called when a stop has brought the player to <see cref="State.STOP"/>.</summary>
    public Action? OnStop { get; set; }

    public State state { get; private set; }

    public AudioSource? audioSource { get; private set; }

    /// <summary>Per-player factor on the global music volume.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>
    /// Play resets both loop points to span the whole clip, so a custom loop has to be set after
    /// calling it.
    /// </summary>
    public float loopStart { get; set; }

    public float loopEnd { get; set; }

    public float fadeTime { get; private set; }

    public float startTime { get; private set; }

    public float pauseTime { get; private set; }

    public float delayTime { get; private set; }

    public AudioClip? Clip => audioSource.IsAlive() ? audioSource!.Clip : null;

    /// <summary>
    /// The wait states count as playing although the source may still be silent, so SoundManager
    /// does not pick a waiting player as free. A paused player does not count.
    /// </summary>
    public bool IsPlaying => state is State.FADEIN or State.FADEIN_WAIT or State.FADEOUT or State.FADEOUT_WAIT or State.PLAYING;

    public bool IsPause => state == State.PAUSE;

    internal SoundManager? Manager { get; set; }

    private float GlobalVolume => Manager.IsAlive() ? Manager!.VolumeBGM : SoundManager.BGMVolume;

    private float Now => SceneObject.Engine.Time.TimeSinceStart;

    /// <summary>
    /// Resets the bookkeeping only; the source and OnStop are left as they are.
    /// </summary>
    public void Init()
    {
        state = State.STOP;
        pauseTime = 0;
        delayTime = 0;
        fadeTime = 0;
        startTime = 0;
        loopStart = 0;
        loopEnd = 0;
        volume = 1f;
    }

    public void Play(AudioClip? clip, float fadeTime, float delayTime, bool isLoop)
    {
        if (clip == null)
        {
            SceneObject.Engine.Log.Error("BGM AudioClip is Null.");
            return;
        }

        // Asking again for the clip already in use neither restarts it nor changes its timing.
        if (IsPlaying && ReferenceEquals(clip, Clip))
        {
            return;
        }

        // Music sources are made looping and stay so, whatever isLoop says.
        _ = isLoop;
        this.fadeTime = fadeTime;
        this.delayTime = delayTime;
        startTime = pauseTime = Now;
        var source = audioSource!;
        if (fadeTime + delayTime <= 0)
        {
            source.Volume = GlobalVolume * volume;
            state = State.PLAYING;
        }
        else
        {
            // Starts silent and lets UpdateVolume raise the volume. With a delay of 1 and a fade
            // of 1, the source starts after one second and reaches full volume after two.
            source.Volume = 0;
            state = delayTime > 0 ? State.FADEIN_WAIT : State.FADEIN;
        }

        source.Time = 0;
        source.Clip = clip;
        source.Stop();
        loopStart = 0;
        loopEnd = clip.Length;
        // In FADEIN_WAIT the source stays stopped; UpdateVolume starts it once the delay has
        // passed.
        if (state is State.FADEIN or State.PLAYING)
        {
            source.Play();
        }
    }

    public void Stop(float fadeTime, float delayTime, Action? onStop)
    {
        this.fadeTime = fadeTime;
        this.delayTime = delayTime;
        startTime = Now;
        // Replaces any earlier callback, even with null. SoundManager.StopBGM relies on this: it
        // passes null and then assigns the callback to one player only.
        OnStop = onStop;
        if (fadeTime + delayTime <= 0)
        {
            // With neither fade nor delay the callback runs before Stop returns.
            Finish();
        }
        else
        {
            state = delayTime > 0 ? State.FADEOUT_WAIT : State.FADEOUT;
        }
    }

    public void Pause()
    {
        SceneObject.Engine.Log.Info("BGM Pause " + SceneObject.Name);
        audioSource?.Pause();
        state = State.PAUSE;
        pauseTime = Now;
    }

    public void Resume()
    {
        SceneObject.Engine.Log.Info("BGM Resume " + SceneObject.Name);
        var played = pauseTime - startTime;
        // Moves the start forward by the length of the pause. Started at 10, paused at 12 and
        // resumed at 20, the player has played 2 and its start becomes 18.
        startTime = Now - played;
        var source = audioSource!;
        if (played < delayTime)
        {
            source.Stop();
            state = State.FADEIN_WAIT;
            return;
        }

        source.Play();
        // Elapsed time alone picks the state: with a delay of 1 and a fade of 1, 1.5 played
        // resumes in FADEIN and 2 or more in PLAYING.
        state = played >= delayTime + fadeTime ? State.PLAYING : State.FADEIN;
    }

    public void UpdateVolume()
    {
        var source = audioSource;
        if (!source.IsAlive())
        {
            return;
        }

        // STOP and PAUSE have no case, so the source is left untouched in them.
        switch (state)
        {
            case State.FADEIN_WAIT:
                if (Now - startTime >= delayTime)
                {
                    state = State.FADEIN;
                    if (!source!.IsPlaying)
                    {
                        source.Play();
                    }
                }

                break;
            case State.FADEIN:
                WrapLoop(source!);
                // Reached when Play was given a delay but no fade; without this check Progress
                // would divide by zero.
                if (fadeTime <= 0)
                {
                    source!.Volume = GlobalVolume * volume;
                    state = State.PLAYING;
                    break;
                }

                var rise = Progress();
                source!.Volume = GlobalVolume * rise * volume;
                if (rise >= 1f)
                {
                    state = State.PLAYING;
                }

                break;
            case State.PLAYING:
                // The source's own looping knows only the whole clip, so this check is what makes
                // a loopEnd before the clip's end work.
                if (source!.Time >= loopEnd)
                {
                    source.Time = loopStart;
                    source.Play();
                }

                // Written every frame so that a change to the global or the player's volume is
                // heard at once.
                source.Volume = GlobalVolume * volume;
                break;
            case State.FADEOUT_WAIT:
                if (Now - startTime >= delayTime)
                {
                    state = State.FADEOUT;
                    if (!source!.IsPlaying)
                    {
                        source.Play();
                    }
                }

                break;
            case State.FADEOUT:
                WrapLoop(source!);
                if (fadeTime <= 0)
                {
                    Finish();
                    break;
                }

                var fall = Progress();
                // Half a second into a fade of 2, fall is 0.25 and the volume stands at 0.75 of
                // its full value.
                source!.Volume = GlobalVolume * (1f - fall) * volume;
                if (fall >= 1f)
                {
                    Finish();
                }

                break;
        }
    }

    protected override void Awake()
    {
        audioSource = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        audioSource.Loop = true;
    }

    /// <summary>
    /// Share of the fade completed, from 0 to 1. Started at 10 with a delay of 1 and a fade of 2,
    /// it is 0.5 at time 12. Callers must rule out a fadeTime of zero first.
    /// </summary>
    private float Progress() => Math.Clamp((Now - startTime - delayTime) / fadeTime, 0f, 1f);

    private void WrapLoop(AudioSource source)
    {
        if (source.Time >= loopEnd)
        {
            source.Time = loopStart;
        }
    }

    private void Finish()
    {
        if (audioSource.IsAlive())
        {
            audioSource!.Volume = 0;
            audioSource.Stop();
        }

        // The state changes before the callback runs, so a callback that starts new music finds
        // this player free. The callback runs even if the source is gone.
        state = State.STOP;
        OnStop?.Invoke();
    }
}
