using System.Security.Cryptography;
using Versefold.Platform.Core;

namespace Versefold.App.Shell;

/// <summary>
/// The game's anonymous player id: random, made at the first start and kept in the settings. It tells
/// the ranking server that two likes come from the same player; it says nothing about who that is.
/// </summary>
public static class PlayerIdentity
{
    /// <summary>Settings key of the id.</summary>
    public const string PlayerIdKey = "PlayerId";

    /// <summary>Length of a made id: 32 lowercase hexadecimal digits (128 random bits).</summary>
    public const int Length = 32;

    /// <summary>The stored id; a missing or malformed one is replaced by a new id, stored at once.</summary>
    public static string Ensure(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var id = settings.GetString(PlayerIdKey, string.Empty);
        if (IsValid(id))
        {
            return id;
        }

        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));
        settings.SetString(PlayerIdKey, id);
        // Saved now: an id lost with a crash would let this player like everything once more.
        settings.Save();
        return id;
    }

    /// <summary>True for an id of the shape this game makes.</summary>
    public static bool IsValid(string? id) =>
        id is { Length: Length } && id.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
