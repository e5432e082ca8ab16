using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>The hub's connections and the lobbies of every game version, in memory on this node.</summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, RoomMember> _members = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly IHubContext<RoomHub> _hub;
    private readonly RoomServiceOptions _options;

    public RoomRegistry(IHubContext<RoomHub> hub, RoomServiceOptions options)
    {
        _hub = hub;
        _options = options;
    }

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _members.Count;

    /// <summary>Rooms of every version now.</summary>
    public int RoomCount => _lobbies.Values.Sum(lobby => lobby.RoomCount);

    /// <summary>The rooms of <paramref name="version"/>'s lobby now.</summary>
    public IReadOnlyList<RoomSnapshot> ListRooms(string version) =>
        _lobbies.TryGetValue(version, out var lobby) ? lobby.Snapshot() : Array.Empty<RoomSnapshot>();

    internal RoomMember Connect(HubCallerContext context)
    {
        var member = new RoomMember(context, _options);
        _members[context.ConnectionId] = member;
        _ = member.Outbox.PumpAsync(_hub.Clients.Client(context.ConnectionId));
        return member;
    }

    internal RoomMember? Find(string connectionId) => _members.GetValueOrDefault(connectionId);

    internal Lobby LobbyOf(string version) => _lobbies.GetOrAdd(version, static v => new Lobby(v));

    /// <summary>A closed connection leaves its room at once; the others are told.</summary>
    internal void Disconnect(string connectionId)
    {
        if (!_members.TryRemove(connectionId, out var member))
        {
            return;
        }

        // Marked first: a request of this connection that takes the lobby's lock after the leave below finds it gone.
        member.Gone = true;
        member.Lobby?.Leave(member, tellMember: false);
        member.Outbox.Complete();
    }
}
