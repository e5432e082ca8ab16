using Microsoft.AspNetCore.Connections;

namespace Versefold.Server.Rooms;

/// <summary>
/// When a hub connection last had a message processed. Started at connect, so a client that never sends
/// anything (or sends only what the hub cannot process) falls silent from its first moment.
/// </summary>
internal sealed class HubActivity
{
    private static readonly AsyncLocal<HubActivity?> CurrentConnection = new();

    private long _lastMessage;

    public HubActivity(ConnectionContext connection, long now)
    {
        Connection = connection;
        _lastMessage = now;
    }

    /// <summary>
    /// The activity of the connection whose messages are being read on this flow: the hub reads a connection's
    /// messages on the flow its connection middleware started, so the protocol finds the right one here.
    /// </summary>
    public static HubActivity? Current
    {
        get => CurrentConnection.Value;
        set => CurrentConnection.Value = value;
    }

    public ConnectionContext Connection { get; }

    /// <summary>A timestamp of the watch's clock.</summary>
    public long LastMessage => Volatile.Read(ref _lastMessage);

    public void Touch(long now) => Volatile.Write(ref _lastMessage, now);
}
