using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR;

namespace Versefold.Server.Rooms;

/// <summary>
/// One connection of the hub. Its lobby and room change only through its own invocations, which SignalR runs
/// one at a time, and its disconnection; room state is read and written under the lobby's lock.
/// </summary>
internal sealed class RoomMember
{
    private bool _gone;

    public RoomMember(HubCallerContext context, RoomServiceOptions options)
    {
        Context = context;
        UserId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        Rate = new CallRateGate(options.CallsPerSecond, options.CallBurst);
        Outbox = new MemberOutbox(options.MaxPendingEvents, context.Abort);
        Info = new PlayerInfo(UserId, string.Empty);
    }

    public HubCallerContext Context { get; }

    public string ConnectionId => Context.ConnectionId;

    /// <summary>The id other players know this connection by; the connection id itself is never shown.</summary>
    public string UserId { get; }

    public CallRateGate Rate { get; }

    public MemberOutbox Outbox { get; }

    public PlayerInfo Info { get; private set; }

    public Lobby? Lobby { get; private set; }

    public Room? Room { get; set; }

    /// <summary>Set when the connection has closed; a request still running then cannot put it into a room.</summary>
    public bool Gone
    {
        get => Volatile.Read(ref _gone);
        set => Volatile.Write(ref _gone, value);
    }

    public void EnterLobby(Lobby lobby, string name)
    {
        Lobby = lobby;
        Info = new PlayerInfo(UserId, name);
    }
}
