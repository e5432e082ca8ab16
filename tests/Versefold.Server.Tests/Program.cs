using Versefold.Server.Tests.Rooms;

namespace Versefold.Server.Tests;

/// <summary>The test runner loads this assembly as a library; started as a program it plays a room client until killed.</summary>
public static class Program
{
    public static Task<int> Main(string[] args) => args switch
    {
        [RoomChild.Argument, var address, var room] => RoomChild.RunAsync(new Uri(address), room),
        _ => Task.FromResult(0),
    };
}
