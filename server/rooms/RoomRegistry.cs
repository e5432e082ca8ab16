using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>The hub's connections and the lobbies of every game version, in memory on this node.</summary>
public sealed class RoomRegistry
{
    private readonly ConcurrentDictionary<string, RoomMember> _members = new(StringComparer.Ordinal);
    // Lobbies live while a connection is in them; the lock makes entering and the last one leaving one step each.
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly IHubContext<RoomHub> _hub;
    private readonly RoomServiceOptions _options;

    public RoomRegistry(IHubContext<RoomHub> hub, RoomServiceOptions options)
    {
        _hub = hub;
        _options = options;
        Versions = ServedVersions.Parse(options.Versions);
    }

    /// <summary>The game versions this node has lobbies for.</summary>
    public ServedVersions Versions { get; }

    /// <summary>Lobbies open now: those with a connection in them.</summary>
    public int LobbyCount
    {
        get
        {
            lock (_lobbies)
            {
                return _lobbies.Count;
            }
        }
    }

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _members.Count;

    /// <summary>Rooms of every version now.</summary>
    public int RoomCount => LobbiesNow().Sum(lobby => lobby.RoomCount);

    /// <summary>The rooms of <paramref name="version"/>'s lobby now.</summary>
    public IReadOnlyList<RoomSnapshot> ListRooms(string version)
    {
        Lobby? lobby;
        lock (_lobbies)
        {
            lobby = _lobbies.GetValueOrDefault(version);
        }

        return lobby?.Snapshot() ?? Array.Empty<RoomSnapshot>();
    }

    internal RoomMember Connect(HubCallerContext context)
    {
        var member = new RoomMember(context, _options);
        _members[context.ConnectionId] = member;
        _ = member.Outbox.PumpAsync(_hub.Clients.Client(context.ConnectionId));
        return member;
    }

    internal RoomMember? Find(string connectionId) => _members.GetValueOrDefault(connectionId);

    /// <summary>
    /// Moves a member out of a room into the lobby of <paramref name="version"/>, as <paramref name="name"/>;
    /// the lobby it leaves goes when it was the last one there. False for a version this node does not serve.
    /// </summary>
    internal bool EnterLobby(RoomMember member, string version, string name)
    {
        if (!Versions.Serves(version))
        {
            return false;
        }

        lock (_lobbies)
        {
            if (member.Gone)
            {
                return true;
            }

            if (member.Lobby?.Version != version)
            {
                if (!_lobbies.TryGetValue(version, out var lobby))
                {
                    lobby = new Lobby(version);
                    _lobbies.Add(version, lobby);
                }

                LeaveLobbyLocked(member);
                lobby.Members++;
                member.EnterLobby(lobby, name);
            }
            else
            {
                member.EnterLobby(member.Lobby, name);
            }

            return true;
        }
    }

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
        lock (_lobbies)
        {
            LeaveLobbyLocked(member);
        }

        member.Outbox.Complete();
    }

    private void LeaveLobbyLocked(RoomMember member)
    {
        if (member.Lobby is { } old && --old.Members == 0)
        {
            _lobbies.Remove(old.Version);
        }
    }

    private List<Lobby> LobbiesNow()
    {
        lock (_lobbies)
        {
            return _lobbies.Values.ToList();
        }
    }
}
