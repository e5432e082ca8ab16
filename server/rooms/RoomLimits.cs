namespace Versefold.Server.Rooms;

/// <summary>The bounds of what a client may send to the room hub.</summary>
public static class RoomLimits
{
    /// <summary>Longest player name, in characters.</summary>
    public const int MaxNameLength = 32;

    /// <summary>Longest game version, in characters.</summary>
    public const int MaxVersionLength = 32;

    /// <summary>Longest room name, in characters.</summary>
    public const int MaxRoomNameLength = 64;

    /// <summary>Longest name of a remote call's method, in characters.</summary>
    public const int MaxMethodLength = 64;

    /// <summary>Largest argument array of a remote call, in bytes of its JSON text.</summary>
    public const int MaxArgumentBytes = 4 * 1024;

    /// <summary>Most players a room may hold.</summary>
    public const int MaxCapacity = 16;

    /// <summary>
    /// Largest message the hub reads. Bigger ones close the connection (SignalR's own guard); anything up to this
    /// size that breaks a bound above is refused with an error instead.
    /// </summary>
    public const int MaxMessageBytes = 64 * 1024;

    /// <summary>
    /// Deepest nesting of a message's JSON, the message object and its arguments array counted: an invocation
    /// past it is refused with an error, and the connection stays open.
    /// </summary>
    public const int MaxJsonDepth = 32;

    /// <summary>Characters as a player sees them: a letter outside the BMP counts once.</summary>
    public static int CountCharacters(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }

        return count;
    }
}
