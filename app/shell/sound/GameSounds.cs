using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Shell.Sound;

/// <summary>
/// The game's own few quiet sounds, off until the player turns them on in the settings window:
/// a soft tap when a button is pressed, a bell when a poem's result is revealed, a chime when a
/// duet partner is found, and a slow koto-like loop under every screen (the 音楽 volume). It watches the screens rather than being called by them, so the screens
/// stay as they are. The switch and the two volumes are kept in the settings file; a volume of 0 is silence.
/// </summary>
public sealed class GameSounds : Component
{
    /// <summary>The result view reveals its poem this long after it is shown.</summary>
    public const float RevealDelay = 0.2f;

    // Screens are looked for every few frames only.
    private const int WatchEveryFrames = 6;

    private bool _resultShown;
    private float _revealAt = -1;
    private MatchingWindow? _matching;
    private MatchingUIState _matchingState;

    public const string EnabledKey = "SoundEnabled";
    public const string VolumeSEKey = "VolumeSE";
    public const string VolumeBGMKey = "VolumeBGM";
    public const float DefaultVolume = 0.8f;

    public const string Tap = "tap";
    public const string Reveal = "reveal";
    public const string Chime = "chime";

    /// <summary>The game's music: a slow, quiet koto-like loop of 16 s (scripts/make-sounds.sh).</summary>
    public const string Music = "koto";

    private const float MusicFadeSeconds = 2f;

    /// <summary>Folder of the shipped sounds, beside the game.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "resources");

    public static bool IsEnabled(SettingsStore settings) => settings.GetInt(EnabledKey, 0) == 1;

    public static float VolumeSE(SettingsStore settings) => Clamp(settings.GetFloat(VolumeSEKey, DefaultVolume));

    public static float VolumeBGM(SettingsStore settings) => Clamp(settings.GetFloat(VolumeBGMKey, DefaultVolume));

    /// <summary>Registers the shipped clips and makes the kept object that listens for button presses.</summary>
    public static GameSounds Install(Engine engine, string? resourceFolder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        AudioClipFolder.Register(engine, resourceFolder ?? ResourceFolder);
        var obj = new SceneObject(engine, nameof(GameSounds));
        engine.Scenes.Keep(obj);
        return obj.AddComponent<GameSounds>();
    }

    /// <summary>Plays one of the game's effects when sound is on; nothing otherwise.</summary>
    public static void Play(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!IsEnabled(engine.Settings))
        {
            return;
        }

        var sound = SoundFor(engine);
        if (sound != null)
        {
            Apply(engine.Settings, sound);
            sound.PlaySE(name);
        }
    }

    /// <summary>
    /// The sound service of <paramref name="engine"/>, made when it has none. The service's accessor is
    /// process-wide, so one that belongs to another game running beside this one is not taken.
    /// </summary>
    public static SoundManager? SoundFor(Engine engine)
    {
        var found = engine.FindFirstObjectOfType<SoundManager>();
        if (found != null)
        {
            return found;
        }

        var made = SoundManager.Instance;
        return made != null && ReferenceEquals(made.SceneObject.Engine, engine) ? made : null;
    }

    /// <summary>Puts the settings into the sound service: both volumes at 0 while sound is off.</summary>
    public static void Apply(SettingsStore settings, SoundManager sound)
    {
        var on = IsEnabled(settings);
        sound.SetVolume(on ? VolumeSE(settings) : 0f, on ? VolumeBGM(settings) : 0f);
    }

    protected override void LateUpdate()
    {
        var engine = SceneObject.Engine;
        if (engine.Time.FrameCount % WatchEveryFrames == 0)
        {
            KeepMusic(engine);
        }

        if (!IsEnabled(engine.Settings))
        {
            return;
        }

        WatchScreens(engine);
        if (!engine.Input.PointerPressed)
        {
            return;
        }

        // By the late update the event system has taken this frame's press.
        var button = EventSystem.FindHandler<Button>(EventSystem.For(engine)?.Hovered);
        if (button != null && button.IsInteractable())
        {
            Play(engine, Tap);
        }
    }

    private void WatchScreens(Engine engine)
    {
        var now = engine.Time.TimeSinceStart;
        if (_revealAt >= 0 && now >= _revealAt)
        {
            _revealAt = -1;
            Play(engine, Reveal);
        }

        if (engine.Time.FrameCount % WatchEveryFrames != 0)
        {
            return;
        }

        var shown = engine.FindFirstObjectOfType<LyricResultView>() != null;
        if (shown && !_resultShown)
        {
            _revealAt = now + RevealDelay;
        }

        _resultShown = shown;

        if (!_matching.IsAlive())
        {
            _matching = engine.FindFirstObjectOfType<MatchingWindow>();
            _matchingState = _matching?.State ?? MatchingUIState.Matching;
        }

        if (_matching.IsAlive())
        {
            var state = _matching!.State;
            if (state == MatchingUIState.Matched && _matchingState != MatchingUIState.Matched)
            {
                Play(engine, Chime);
            }

            _matchingState = state;
        }
    }

    /// <summary>
    /// The music plays, looped, on every screen while sound is on and its volume above 0, and stops with the
    /// switch; the sampler plays its own. With sound off no sound service is made for it.
    /// </summary>
    private static void KeepMusic(Engine engine)
    {
        var wanted = IsEnabled(engine.Settings) && VolumeBGM(engine.Settings) > 0f
            && engine.Scenes.ActiveScene?.Name != Scenes.Sampler.SamplerScene.Name;
        var sound = wanted ? SoundFor(engine) : engine.FindFirstObjectOfType<SoundManager>();
        if (sound == null)
        {
            return;
        }

        // A fading out player is on its way to silence: asked again, it would start its fade over.
        var playing = sound.bgmList.Any(player => player.IsPlaying && player.Clip?.Name == Music
            && player.state is not (BGMPlayer.State.FADEOUT or BGMPlayer.State.FADEOUT_WAIT));
        if (wanted && !playing)
        {
            Apply(engine.Settings, sound);
            sound.PlayBGM(Music, MusicFadeSeconds, true, null);
        }
        else if (!wanted && playing)
        {
            sound.StopBGM(MusicFadeSeconds, 0, null);
        }
    }

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
}
