namespace Versefold.Server.Hosting;

/// <summary>The persistent data folder shared with the game.</summary>
public static class DataFolder
{
    /// <summary>$VERSEFOLD_DATA_DIR, else $XDG_DATA_HOME/versefold, else ~/.local/share/versefold.</summary>
    public static string Resolve()
    {
        var explicitFolder = Environment.GetEnvironmentVariable("VERSEFOLD_DATA_DIR");
        if (!string.IsNullOrEmpty(explicitFolder))
        {
            return explicitFolder;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            return Path.Combine(xdg, "versefold");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "versefold");
    }
}
