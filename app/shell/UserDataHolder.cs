using Versefold.App.Compose;
using Versefold.Platform.Core;

namespace Versefold.App.Shell;

/// <summary>The player's name from the settings and the flag raised when the player leaves a finished poem.</summary>
public static class UserDataHolder
{
    private const string DefaultPlayerName = "名無し";

    /// <summary>
    /// Raised by the result view's return button; the title shows the interstitial once and lowers it. Each game
    /// (engine) has its own, read and written in its frames: one game's return never shows another game's advert.
    /// </summary>
    public static bool ReturedFromIngame
    {
        get => Engine.Current?.Services.Find<ReturnFlag>()?.Raised ?? false;
        set => Engine.RequireCurrent().Services.GetOrAdd(static () => new ReturnFlag()).Raised = value;
    }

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

    private sealed class ReturnFlag
    {
        public bool Raised { get; set; }
    }
}
