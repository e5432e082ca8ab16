namespace Versefold.App.Shell;

/// <summary>Constants shared across the app.</summary>
public static class GlobalParam
{
    /// <summary>Settings key of the player's name.</summary>
    public const string PlayerNameKey = "PlayerName";

    /// <summary>Separator between the three lines of a poem in its one-string form.</summary>
    public const string LyricSeparator = "<br>";
}
