using Versefold.App.Compose;
using Versefold.App.Shell.Sound;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Shell;

/// <summary>
/// The window where the player sets the name shown on poems and in the ranking, and turns the
/// game's sounds on or off with their two volumes.
/// </summary>
public sealed class SettingWindow : WindowBase
{
    // Set by the scene.
    internal Label? _defaultName;
    internal TextField? _nameInputField;
    internal Button? _soundSwitch;
    internal Label? _soundSwitchLabel;
    internal VolumeSlider? _seSlider;
    internal VolumeSlider? _bgmSlider;

    public const string SoundOnText = "サウンド：オン";
    public const string SoundOffText = "サウンド：オフ";

    protected override void Awake()
    {
        base.Awake();
        OnOpened = () =>
        {
            if (_defaultName.IsAlive())
            {
                _defaultName!.Text = UserDataHolder.PlayerName;
            }

            ShowSound();
        };

        _soundSwitch?.OnClick.AddListener(OnSoundSwitch);
        if (_seSlider != null)
        {
            _seSlider.OnValueChanged = v => OnVolume(GameSounds.VolumeSEKey, v);
        }

        if (_bgmSlider != null)
        {
            _bgmSlider.OnValueChanged = v => OnVolume(GameSounds.VolumeBGMKey, v);
        }

        if (_nameInputField.IsAlive())
        {
            _nameInputField!.OnEndEdit.RemoveAllListeners();
            _nameInputField.OnEndEdit.AddListener(OnNameEdited);
        }
    }

    private void OnNameEdited(string value)
    {
        // A name of only spaces is no name: the poems then go out as "名無し", not under an invisible author.
        value = BlankText.IsBlank(value) ? string.Empty : PlayerNameRule.Cut(value);
        Settings.SetString(GlobalParam.PlayerNameKey, value);
        if (_defaultName.IsAlive())
        {
            _defaultName!.Text = UserDataHolder.PlayerName;
        }
    }

    private void OnSoundSwitch()
    {
        var settings = SceneObject.Engine.Settings;
        settings.SetInt(GameSounds.EnabledKey, GameSounds.IsEnabled(settings) ? 0 : 1);
        ApplySound();
        ShowSound();
        if (GameSounds.IsEnabled(settings))
        {
            GameSounds.Play(SceneObject.Engine, GameSounds.Tap);
        }
    }

    private void OnVolume(string key, float value)
    {
        SceneObject.Engine.Settings.SetFloat(key, value);
        ApplySound();
    }

    private void ApplySound()
    {
        // The sound service is made only once sound has been turned on.
        var settings = SceneObject.Engine.Settings;
        var sound = GameSounds.IsEnabled(settings) ? GameSounds.SoundFor(SceneObject.Engine) : SceneObject.Engine.FindFirstObjectOfType<SoundManager>();
        if (sound != null)
        {
            GameSounds.Apply(settings, sound);
        }
    }

    private void ShowSound()
    {
        var settings = SceneObject.Engine.Settings;
        if (_soundSwitchLabel.IsAlive())
        {
            _soundSwitchLabel!.Text = GameSounds.IsEnabled(settings) ? SoundOnText : SoundOffText;
        }

        if (_seSlider.IsAlive())
        {
            _seSlider!.SetValueWithoutNotify(GameSounds.VolumeSE(settings));
        }

        if (_bgmSlider.IsAlive())
        {
            _bgmSlider!.SetValueWithoutNotify(GameSounds.VolumeBGM(settings));
        }
    }
}
