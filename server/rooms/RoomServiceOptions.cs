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

    /// <summary>Seconds a duet's player has to write a line; both players are told when it is over. 0 leaves duets untimed and their turns unchecked.</summary>
    public double TurnSeconds { get; set; } = 120;

    /// <summary>Seconds before the first turn's time starts (the game shows the match and the roles meanwhile).</summary>
    public double TurnLeadInSeconds { get; set; } = 6;

    /// <summary>Seconds after a turn's time is over in which its writer's typed line is still taken.</summary>
    public double TurnGraceSeconds { get; set; } = 5;

    /// <summary>What the game ships (its duet client's version).</summary>
    public const string DefaultVersions = "1.0.0";
}
