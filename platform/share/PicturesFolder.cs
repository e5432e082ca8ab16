namespace Versefold.Platform.Share;

/// <summary>The user's pictures folder: <c>$XDG_PICTURES_DIR</c>, else <c>~/Pictures</c>; the game keeps its own subfolder there.</summary>
public static class PicturesFolder
{
    /// <summary>Name of the game's subfolder: the game's own name, as the player knows it.</summary>
    public const string GameFolderName = "ヨミツム";

    /// <summary>The game's subfolder of this process's environment.</summary>
    public static string FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The game's subfolder for the given environment; empty or relative variables count as unset.</summary>
    public static string Resolve(Func<string, string?> environment, string homeDirectory)
    {
        var pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures) || !Path.IsPathFullyQualified(pictures))
        {
            pictures = Path.Combine(homeDirectory, "Pictures");
        }

        return Path.Combine(pictures, GameFolderName);
    }
}
