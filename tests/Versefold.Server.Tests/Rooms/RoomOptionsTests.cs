/*
 * Loads two room settings from command-line arguments and checks that both arrive, while the two
 * not given keep the values 2 and 40.
 */
using Versefold.Server.Hosting;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomOptionsTests
{
    [Fact]
    public void Room_settings_come_from_the_command_line_under_server_rooms()
    {
        var options = ServerConfiguration.Load(["--Server:Rooms:ClientTimeoutSeconds=3", "--Server:Rooms:CallsPerSecond=50"]);

        Assert.Equal(3, options.Rooms.ClientTimeoutSeconds);
        Assert.Equal(50, options.Rooms.CallsPerSecond);
        Assert.Equal(2, options.Rooms.KeepAliveSeconds);
        Assert.Equal(40, options.Rooms.CallBurst);
    }
}
