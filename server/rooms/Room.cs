namespace Versefold.Server.Rooms;

/// <summary>A room of one lobby; every member is read and written under that lobby's lock.</summary>
internal sealed class Room
{
    public Room(string name, int capacity, bool isVisible, RoomMember creator)
    {
        Name = name;
        Capacity = capacity;
        IsVisible = isVisible;
        Players.Add(creator);
        Master = creator;
    }

    public string Name { get; }

    public int Capacity { get; }

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; }

    /// <summary>In the order they entered; the next master is the first of them.</summary>
    public List<RoomMember> Players { get; } = new(2);

    public RoomMember Master { get; set; }

    /// <summary>Place in the lobby's list of rooms a random join may pick; -1 when not in it.</summary>
    public int JoinableIndex { get; set; } = -1;

    /// <summary>The duet's turns once a player asked for them; null before.</summary>
    public DuetTurns? Turns { get; set; }

    public bool IsJoinable => IsOpen && IsVisible && Players.Count > 0 && Players.Count < Capacity;

    public RoomSnapshot Snapshot()
    {
        var players = new PlayerInfo[Players.Count];
        for (var i = 0; i < players.Length; i++)
        {
            players[i] = Players[i].Info;
        }

        return new RoomSnapshot(Name, Capacity, IsOpen, IsVisible, players, Master.UserId);
    }
}
