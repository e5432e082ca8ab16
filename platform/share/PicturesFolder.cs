namespace Versefold.Platform.Share;

/// <summary>
/// The user's pictures folder as the framework finds it (<c>$XDG_PICTURES_DIR</c>, else its line in
/// <c>user-dirs.dirs</c>, else <c>~/Pictures</c>); the game keeps its own subfolder there.
/// </summary>
public static class PicturesFolder
{
    /// <summary>Name of the game's subfolder: the game's own name, as the player knows it.</summary>
    public const string GameFolderName = "ヨミツム";

    /// <summary>The game's subfolder of this process's environment.</summary>
    public static string FromEnvironment()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(pictures))
        {
            // No home folder known: the framework has no answer, and a relative folder would land anywhere.
            pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        }

        return Path.Combine(pictures, GameFolderName);
    }
}
