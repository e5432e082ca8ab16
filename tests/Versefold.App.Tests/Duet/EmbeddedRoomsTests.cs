/*
 * Starts the server a game runs in its own process and lets two devices meet through it, which
 * shows that the duet rooms share the ranking's base address.
 */
using Versefold.App.Shell;
using Versefold.App.Tests.Shell;

namespace Versefold.App.Tests.Duet;

public sealed class EmbeddedRoomsTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versefold-embedded-rooms-").FullName;

    /// <summary>
    /// EmbeddedServer is static, so one left running by another test is stopped before this one
    /// starts its own.
    /// </summary>
    public Task InitializeAsync() => EmbeddedServer.StopAsync();

    public async Task DisposeAsync()
    {
        // The server goes first, because it was given the folder that is deleted next.
        await EmbeddedServer.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task The_server_a_game_starts_for_itself_serves_the_duet_rooms_at_the_ranking_address()
    {
        var address = HealthResponder.ClosedAddress();
        await EmbeddedServer.StartAsync(address, _folder, null, CancellationToken.None);
        Assert.Equal(address, EmbeddedServer.Address);
        using var first = new SyncDevice(address, "a");
        using var second = new SyncDevice(address, "b");

        first.Connect();
        first.RunUntil(() => first.Client.InRoom, "the first room");
        second.Connect();
        SyncDevice.RunUntil([first, second], () => first.Matches == 1 && second.Matches == 1, "the match");

        Assert.Equal(new Uri(address, "rooms"), first.Client.HubUri);
        Assert.Equal("b", first.Sync.PartnerName);
    }
}
