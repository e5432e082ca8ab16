namespace Versefold.Platform.Share;

/// <summary>
/// The user's documents folder by the XDG rules: <c>$XDG_DOCUMENTS_DIR</c>, else its line in
/// <c>user-dirs.dirs</c> (in <c>$XDG_CONFIG_HOME</c>, else <c>~/.config</c>), else <c>~/Documents</c>.
/// </summary>
public static class DocumentsFolder
{
    private const string Variable = "XDG_DOCUMENTS_DIR";

    /// <summary>The documents folder of this process's environment.</summary>
    public static string FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The documents folder for the given environment; empty or relative values count as unset.</summary>
    public static string Resolve(Func<string, string?> environment, string homeDirectory)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var fromVariable = environment(Variable);
        if (IsUsable(fromVariable))
        {
            return fromVariable!;
        }

        var config = environment("XDG_CONFIG_HOME");
        if (!IsUsable(config))
        {
            config = Path.Combine(homeDirectory, ".config");
        }

        return FromUserDirs(Path.Combine(config!, "user-dirs.dirs"), homeDirectory) ?? Path.Combine(homeDirectory, "Documents");
    }

    // Lines of the form XDG_DOCUMENTS_DIR="$HOME/Documents"; only $HOME is expanded, as the format allows.
    private static string? FromUserDirs(string file, string homeDirectory)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Variable + "=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[(Variable.Length + 1)..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = homeDirectory + value["$HOME".Length..];
            }

            // "$HOME/" alone means the home folder itself, which the format uses for "no such folder".
            value = value.TrimEnd('/');
            return IsUsable(value) && value != homeDirectory.TrimEnd('/') ? value : null;
        }

        return null;
    }

    private static bool IsUsable(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);
}
