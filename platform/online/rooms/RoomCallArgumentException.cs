namespace Versefold.Platform.Online.Rooms;

/// <summary>A remote call's argument is missing or not of the type its handler reads.</summary>
public sealed class RoomCallArgumentException : Exception
{
    public RoomCallArgumentException(string message)
        : base(message)
    {
    }

    public RoomCallArgumentException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public RoomCallArgumentException()
    {
    }
}
