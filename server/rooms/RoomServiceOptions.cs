namespace Versefold.Server.Rooms;

/// <summary>Settings of the room hub; bound from the "Server:Rooms" configuration section.</summary>
public sealed class RoomServiceOptions
{
    /// <summary>Seconds between the server's pings to a client that has nothing else to receive.</summary>
    public double KeepAliveSeconds { get; set; } = 2;

    /// <summary>Seconds of silence from a client after which the server drops it (clients ping every 2 s).</summary>
    public double ClientTimeoutSeconds { get; set; } = 6;

    /// <summary>Hub invocations a connection earns per second.</summary>
    public int CallsPerSecond { get; set; } = 20;

    /// <summary>Hub invocations a connection may make at once after a quiet spell.</summary>
    public int CallBurst { get; set; } = 40;

    /// <summary>Events waiting for a client that does not read; past this the connection is closed.</summary>
    public int MaxPendingEvents { get; set; } = 1024;

    /// <summary>
    /// The game versions whose lobbies this node serves, separated by commas; by default the version the game
    /// ships. Each is 1 to 32 of letters, digits and ".+-", starting with a letter or digit.
    /// </summary>
    public string Versions { get; set; } = DefaultVersions;

    /// <summary>What the game ships (its duet client's version).</summary>
    public const string DefaultVersions = "1.0.0";
}
