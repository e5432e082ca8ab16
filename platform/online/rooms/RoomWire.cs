/*
 * RoomClient's SignalR listeners receive these records, and its posted actions turn them into the
 * public room types through ToPlayer, ToInfo and ToClock, which replace null text with empty
 * strings.
 */
using System.Text.Json;

namespace Versefold.Platform.Online.Rooms;

// The bodies of the service's events as they come over the wire (JSON, camelCase).

internal sealed record PlayerWire(string? UserId, string? Name)
{
    public RoomPlayer ToPlayer() => new(UserId ?? string.Empty, Name ?? string.Empty);
}

internal sealed record RoomWire(string? Name, int Capacity, bool IsOpen, bool IsVisible, PlayerWire[]? Players, string? MasterUserId)
{
    /// <summary>
    /// Player order is kept as received, since RoomInfo promises entry order; a null list becomes
    /// an empty one, so PlayerCount is 0.
    /// </summary>
    public RoomInfo ToInfo() => new(
        Name ?? string.Empty,
        Capacity,
        IsOpen,
        IsVisible,
        (Players ?? Array.Empty<PlayerWire>()).Select(player => player.ToPlayer()).ToArray(),
        MasterUserId ?? string.Empty);
}

internal sealed record LobbyJoinedWire(string? UserId, string? Name, string? Version, string? Lobby);

internal sealed record RoomJoinedWire(RoomWire Room, bool Created);

internal sealed record RoomFailedWire(string? Code, string? Message, string? RoomName);

internal sealed record PlayerChangedWire(PlayerWire Player, RoomWire Room);

internal sealed record RoomUpdatedWire(RoomWire Room);

internal sealed record RoomLeftWire(string? RoomName);

internal sealed record TurnClockWire(int Turn, string? WriterUserId, long TurnMilliseconds, long RemainingMilliseconds)
{
    /// <summary>
    /// The last span, grace, is zero here: 30000 and 12500 give 30 s, 12.5 s and zero.
    /// </summary>
    public TurnClock ToClock() => new(Turn, WriterUserId ?? string.Empty, TimeSpan.FromMilliseconds(TurnMilliseconds), TimeSpan.FromMilliseconds(RemainingMilliseconds), TimeSpan.Zero);
}

internal sealed record TurnExpiredWire(int Turn, string? WriterUserId, long GraceMilliseconds)
{
    /// <summary>
    /// Only grace is filled; both turn spans are zero.
    /// </summary>
    public TurnClock ToClock() => new(Turn, WriterUserId ?? string.Empty, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.FromMilliseconds(GraceMilliseconds));
}

internal sealed record WaitingCountWire(int Players);

/// <summary>
/// Arguments stays raw JSON because only the view's handler knows the types to read.
/// </summary>
internal sealed record CalledWire(int ViewId, string? Method, JsonElement Arguments, string? SenderUserId);
