using System.Text.Json;

namespace Versefold.Server.Rooms;

/// <summary>
/// The rooms of one game version. One lock guards them all, so finding a place and taking it is one step:
/// two players racing for the last place get one each way, and a room never holds more than its capacity.
/// Events are posted under the same lock, so every player sees the room's changes in one order.
/// </summary>
internal sealed class Lobby
{
    public const string DefaultName = "default";

    private readonly object _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _joinable = new();

    public Lobby(string version)
    {
        Version = version;
    }

    public string Version { get; }

    /// <summary>Connections in this lobby; changed only under the registry's lock.</summary>
    public int Members { get; set; }

    public int RoomCount
    {
        get
        {
            lock (_gate)
            {
                return _rooms.Count;
            }
        }
    }

    public IReadOnlyList<RoomSnapshot> Snapshot()
    {
        lock (_gate)
        {
            return _rooms.Values.Select(room => room.Snapshot()).ToList();
        }
    }

    public void JoinRandom(RoomMember member)
    {
        lock (_gate)
        {
            var room = PickJoinable();
            if (room is null)
            {
                member.Outbox.Post(RoomEvents.JoinRandomFailed, new RoomFailedPayload(RoomFailure.NoOpenRoom, "no open room with a free place", null));
                return;
            }

            Enter(room, member);
        }
    }

    /// <summary>Joins a random open room, else creates one under <paramref name="name"/>: one step, so lone players meet.</summary>
    public void JoinRandomOrCreate(RoomMember member, string name, int capacity)
    {
        lock (_gate)
        {
            var room = PickJoinable();
            if (room is not null)
            {
                Enter(room, member);
                return;
            }

            CreateLocked(member, name, capacity, isVisible: true);
        }
    }

    public void Create(RoomMember member, string name, int capacity, bool isVisible)
    {
        lock (_gate)
        {
            CreateLocked(member, name, capacity, isVisible);
        }
    }

    public void Join(RoomMember member, string name)
    {
        lock (_gate)
        {
            string? code = null;
            string? message = null;
            if (!_rooms.TryGetValue(name, out var room))
            {
                (code, message) = (RoomFailure.NoSuchRoom, "no room of that name");
            }
            else if (!room.IsOpen)
            {
                (code, message) = (RoomFailure.RoomClosed, "the room is closed");
            }
            else if (room.Players.Count >= room.Capacity)
            {
                (code, message) = (RoomFailure.RoomFull, "the room is full");
            }

            if (code is not null)
            {
                member.Outbox.Post(RoomEvents.JoinRoomFailed, new RoomFailedPayload(code, message!, name));
                return;
            }

            Enter(room!, member);
        }
    }

    /// <summary>Takes the member out of its room; the others are told, and told of a new master. False when it was in none.</summary>
    public bool Leave(RoomMember member, bool tellMember)
    {
        lock (_gate)
        {
            var room = member.Room;
            if (room is null)
            {
                return false;
            }

            member.Room = null;
            room.Players.Remove(member);

            // A duet without both players has no turns left to time.
            room.Turns?.Dispose();
            if (tellMember)
            {
                member.Outbox.Post(RoomEvents.LeftRoom, new RoomLeftPayload(room.Name));
            }

            if (room.Players.Count == 0)
            {
                _rooms.Remove(room.Name);
                UpdateJoinable(room, forceOut: true);
                return true;
            }

            var masterChanged = room.Master == member;
            if (masterChanged)
            {
                room.Master = room.Players[0];
            }

            UpdateJoinable(room);
            var snapshot = room.Snapshot();
            Broadcast(room, null, RoomEvents.PlayerLeft, new PlayerChangedPayload(member.Info, snapshot));
            if (masterChanged)
            {
                Broadcast(room, null, RoomEvents.MasterChanged, new PlayerChangedPayload(room.Master.Info, snapshot));
            }

            return true;
        }
    }

    public void SetFlags(RoomMember member, bool? isOpen, bool? isVisible)
    {
        lock (_gate)
        {
            var room = member.Room ?? throw RoomHub.Refuse("not in a room");
            if ((isOpen ?? room.IsOpen) == room.IsOpen && (isVisible ?? room.IsVisible) == room.IsVisible)
            {
                return;
            }

            room.IsOpen = isOpen ?? room.IsOpen;
            room.IsVisible = isVisible ?? room.IsVisible;
            UpdateJoinable(room);
            Broadcast(room, null, RoomEvents.RoomUpdated, new RoomUpdatedPayload(room.Snapshot()));
        }
    }

    /// <summary>Hands a remote call to the other players of the sender's room as it is now; nothing is kept for later.</summary>
    /// <remarks>In a room whose duet turns have started, a turn message is relayed only as its next turn from its writer.</remarks>
    public void Relay(RoomMember sender, int viewId, string method, JsonElement arguments)
    {
        lock (_gate)
        {
            var room = sender.Room ?? throw RoomHub.Refuse("not in a room");
            if (room.Players.Count < 2)
            {
                return;
            }

            var turns = room.Turns;
            var now = DateTime.UtcNow;
            if (turns is not null && method == DuetTurns.TurnMethod)
            {
                if (turns.Refusal(room, sender, arguments, now) is { } refusal)
                {
                    throw RoomHub.Refuse(refusal);
                }
            }

            Broadcast(room, sender, RoomEvents.Called, new CalledPayload(viewId, method, arguments, sender.UserId));
            if (turns is not null && method == DuetTurns.TurnMethod)
            {
                turns.Advance(now);
                if (!turns.IsDone)
                {
                    Broadcast(room, null, RoomEvents.TurnClock, turns.Clock(room, now));
                }

                turns.Schedule(now, () => OnTurnDue(room, turns));
            }
        }
    }

    /// <summary>Tells the member how many other players of this lobby wait in a room a random join may pick: "WaitingCount".</summary>
    public void CountWaiting(RoomMember member)
    {
        lock (_gate)
        {
            var players = 0;
            foreach (var room in _joinable)
            {
                players += room.Players.Count - (member.Room == room ? 1 : 0);
            }

            member.Outbox.Post(RoomEvents.WaitingCount, new WaitingCountPayload(players));
        }
    }

    /// <summary>
    /// Starts the duet's turn clock in the caller's room of two (the first turn after the lead-in), or, when it runs
    /// already, tells the caller where it stands: "TurnClock".
    /// </summary>
    public void StartTurns(RoomMember member, RoomServiceOptions options)
    {
        lock (_gate)
        {
            var room = member.Room ?? throw RoomHub.Refuse("not in a room");
            if (room.Capacity != 2 || room.Players.Count != 2)
            {
                throw RoomHub.Refuse("turns are for a room of two players");
            }

            var now = DateTime.UtcNow;
            if (options.TurnSeconds <= 0)
            {
                return;
            }

            if (room.Turns is { } running)
            {
                if (!running.IsDone)
                {
                    member.Outbox.Post(RoomEvents.TurnClock, running.Clock(room, now));
                }

                return;
            }

            var turns = new DuetTurns(
                TimeSpan.FromSeconds(Math.Max(0, options.TurnLeadInSeconds)),
                TimeSpan.FromSeconds(options.TurnSeconds),
                TimeSpan.FromSeconds(Math.Max(0, options.TurnGraceSeconds)),
                now);
            room.Turns = turns;
            Broadcast(room, null, RoomEvents.TurnClock, turns.Clock(room, now));
            turns.Schedule(now, () => OnTurnDue(room, turns));
        }
    }

    // A timer's thread: the turn's time is over unless it was written meanwhile.
    private void OnTurnDue(Room room, DuetTurns turns)
    {
        lock (_gate)
        {
            if (room.Turns != turns || turns.IsDone || turns.Expired || room.Players.Count < 2)
            {
                return;
            }

            // A timer may wake a little early: wait out the rest.
            var now = DateTime.UtcNow;
            if (now < turns.Deadline)
            {
                turns.Schedule(now, () => OnTurnDue(room, turns));
                return;
            }

            turns.Expired = true;
            Broadcast(room, null, RoomEvents.TurnExpired, new TurnExpiredPayload(turns.Turn, turns.Writer(room)?.UserId ?? string.Empty, (long)turns.Grace.TotalMilliseconds));
        }
    }

    private void CreateLocked(RoomMember member, string name, int capacity, bool isVisible)
    {
        if (member.Gone)
        {
            return;
        }

        if (capacity < 1 || capacity > RoomLimits.MaxCapacity)
        {
            member.Outbox.Post(RoomEvents.CreateRoomFailed, new RoomFailedPayload(RoomFailure.BadCapacity, $"capacity must be 1 to {RoomLimits.MaxCapacity}", name));
            return;
        }

        if (_rooms.ContainsKey(name))
        {
            member.Outbox.Post(RoomEvents.CreateRoomFailed, new RoomFailedPayload(RoomFailure.NameTaken, "a room of that name exists", name));
            return;
        }

        var room = new Room(name, capacity, isVisible, member);
        _rooms.Add(name, room);
        member.Room = room;
        UpdateJoinable(room);
        member.Outbox.Post(RoomEvents.JoinedRoom, new RoomJoinedPayload(room.Snapshot(), Created: true));
    }

    private void Enter(Room room, RoomMember member)
    {
        if (member.Gone)
        {
            return;
        }

        room.Players.Add(member);
        member.Room = room;
        UpdateJoinable(room);
        var snapshot = room.Snapshot();
        Broadcast(room, member, RoomEvents.PlayerEntered, new PlayerChangedPayload(member.Info, snapshot));
        member.Outbox.Post(RoomEvents.JoinedRoom, new RoomJoinedPayload(snapshot, Created: false));
    }

    private Room? PickJoinable() => _joinable.Count == 0 ? null : _joinable[Random.Shared.Next(_joinable.Count)];

    private void UpdateJoinable(Room room, bool forceOut = false)
    {
        var joinable = !forceOut && room.IsJoinable;
        if (joinable && room.JoinableIndex < 0)
        {
            room.JoinableIndex = _joinable.Count;
            _joinable.Add(room);
        }
        else if (!joinable && room.JoinableIndex >= 0)
        {
            var last = _joinable[^1];
            _joinable[room.JoinableIndex] = last;
            last.JoinableIndex = room.JoinableIndex;
            _joinable.RemoveAt(_joinable.Count - 1);
            room.JoinableIndex = -1;
        }
    }

    private static void Broadcast(Room room, RoomMember? except, string method, object payload)
    {
        foreach (var player in room.Players)
        {
            if (player != except)
            {
                player.Outbox.Post(method, payload);
            }
        }
    }
}
