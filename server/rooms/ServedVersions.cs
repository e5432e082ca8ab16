using System.Text.RegularExpressions;

namespace Versefold.Server.Rooms;

/// <summary>
/// The game versions a node opens lobbies for. A version is a short string of a known shape, and only the listed
/// ones get a lobby, so the lobbies of a node are as many as its versions at most.
/// </summary>
public sealed partial class ServedVersions
{
    private readonly HashSet<string> _versions;

    private ServedVersions(HashSet<string> versions)
    {
        _versions = versions;
    }

    public IReadOnlyCollection<string> All => _versions;

    /// <summary>The versions of a setting ("1.0.0,1.1.0"); a malformed one stops the start with what to fix.</summary>
    public static ServedVersions Parse(string? setting)
    {
        var versions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in (setting ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Shape().IsMatch(entry))
            {
                throw new ArgumentException(
                    $"Rooms:Versions: \"{entry}\" is not a game version (1 to {RoomLimits.MaxVersionLength} of letters, digits and \".+-\", starting with a letter or digit)");
            }

            versions.Add(entry);
        }

        if (versions.Count == 0)
        {
            throw new ArgumentException("Rooms:Versions names no game version");
        }

        return new ServedVersions(versions);
    }

    public bool Serves(string version) => _versions.Contains(version);

    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z.+-]{0,31}\\z", RegexOptions.CultureInvariant)]
    private static partial Regex Shape();
}
