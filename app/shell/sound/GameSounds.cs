using Versefold.Platform.Audio;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Shell.Sound;

/// <summary>
/// The game's own few quiet sounds, off until the player turns them on in the settings window:
/// a soft tap when a button is pressed, and <see cref="Play"/> for the other moments. The switch
/// and the two volumes are kept in the settings file; a volume of 0 is silence.
/// </summary>
public sealed class GameSounds : Component
{
    public const string EnabledKey = "SoundEnabled";
    public const string VolumeSEKey = "VolumeSE";
    public const string VolumeBGMKey = "VolumeBGM";
    public const float DefaultVolume = 0.8f;

    public const string Tap = "tap";
    public const string Reveal = "reveal";
    public const string Chime = "chime";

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
        var obj = new SceneObject(nameof(GameSounds));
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

        var sound = SoundManager.Instance;
        if (sound != null)
        {
            Apply(engine.Settings, sound);
            sound.PlaySE(name);
        }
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
        if (!engine.Input.PointerPressed || !IsEnabled(engine.Settings))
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

    private static float Clamp(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultVolume;
}
