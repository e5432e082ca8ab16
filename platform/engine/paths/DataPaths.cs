namespace Versefold.Platform.Core;

/// <summary>
/// The persistent data folder: <c>$VERSEFOLD_DATA_DIR</c>, else <c>$XDG_DATA_HOME/versefold</c>,
/// else <c>~/.local/share/versefold</c>. Created on first use.
/// </summary>
public sealed class DataPaths
{
    public DataPaths(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Directory.CreateDirectory(PersistentDataPath);
    }

    /// <summary>The folder where the game keeps its files across runs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The settings file.</summary>
    public string SettingsFile => Path.Combine(PersistentDataPath, "settings.json");

    /// <summary>The current log file.</summary>
    public string LogFile => Path.Combine(PersistentDataPath, "logs", "versefold.log");

    /// <summary>The folder of this process's environment.</summary>
    public static DataPaths FromEnvironment() =>
        new(Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    /// <summary>The folder the given environment names; empty variables count as unset.</summary>
    public static string Resolve(Func<string, string?> environment, string homeDirectory)
    {
        var explicitDir = environment("VERSEFOLD_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return explicitDir;
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            return Path.Combine(xdg, "versefold");
        }

        return Path.Combine(homeDirectory, ".local", "share", "versefold");
    }
}
