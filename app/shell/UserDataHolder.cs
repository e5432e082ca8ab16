using Versefold.App.Compose;
using Versefold.Platform.Core;

namespace Versefold.App.Shell;

/// <summary>The player's name from the settings and the flag raised when the player leaves a finished poem.</summary>
public static class UserDataHolder
{
    private const string DefaultPlayerName = "名無し";

#pragma warning disable CA2211 // A plain cross-scene flag, main thread only.
    /// <summary>Raised by the result view's return button; the title shows the interstitial once and lowers it.</summary>
    public static bool ReturedFromIngame;
#pragma warning restore CA2211

    /// <summary>
    /// The stored name, as typed; "名無し" while no name has been stored or the stored one is empty or only spaces
    /// (an invisible author). Read from the settings every time.
    /// </summary>
    public static string PlayerName
    {
        get
        {
            var name = Settings.GetString(GlobalParam.PlayerNameKey, DefaultPlayerName);
            return BlankText.IsBlank(name) ? DefaultPlayerName : name;
        }
    }
}
