using Versefold.App.Compose;
using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Versefold.App.Shell;

/// <summary>The window where the player sets the name shown on poems and in the ranking.</summary>
public sealed class SettingWindow : WindowBase
{
    // Set by the scene.
    internal Label? _defaultName;
    internal TextField? _nameInputField;

    protected override void Awake()
    {
        base.Awake();
        OnOpened = () =>
        {
            if (_defaultName.IsAlive())
            {
                _defaultName!.Text = UserDataHolder.PlayerName;
            }
        };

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
}
