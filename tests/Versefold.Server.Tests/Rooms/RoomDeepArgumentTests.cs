/*
 * Sends a Call carrying nested arrays of a chosen depth and checks that the server relays it up to
 * RoomLimits.MaxJsonDepth and answers with an error beyond it. Two raw clients share one room, so
 * the partner's Called event shows what got through.
 */
using Versefold.Server.Rooms;
using Versefold.Server.Tests.Support;

namespace Versefold.Server.Tests.Rooms;

public sealed class RoomDeepArgumentTests
{
    [Theory]
    [InlineData(RoomLimits.MaxJsonDepth - 2, true)] // with the message object and its arguments array: the limit
    [InlineData(RoomLimits.MaxJsonDepth - 1, false)]
    [InlineData(63, false)]
    [InlineData(5000, false)]
    public async Task Arguments_nested_past_the_limit_are_refused_and_the_connection_stays(int depth, bool relayed)
    {
        await using var server = await TestServer.StartAsync();
        using var a = await RawHubClient.ConnectAsync(server.Host.Address);
        using var b = await RawHubClient.ConnectAsync(server.Host.Address);
        await a.InvokeAsync("1", "JoinLobby", "a", "1.0.0");
        await a.InvokeAsync("2", "CreateRoom", "deep", 2, true);
        await a.NextEventAsync(RoomEvents.JoinedRoom);
        await b.InvokeAsync("1", "JoinLobby", "b", "1.0.0");
        await b.InvokeAsync("2", "JoinRoom", "deep");
        await b.NextEventAsync(RoomEvents.JoinedRoom);

        // A depth of 3 gives [[[]]], valid JSON that holds nothing but its nesting.
        var nested = new string('[', depth) + new string(']', depth);
        await a.SendAsync($$"""{"type":1,"invocationId":"3","target":"Call","arguments":[1,"deep",{{nested}}]}""");
        // Type 3 is the hub protocol's completion message, here the answer to invocation 3.
        var completion = await a.NextOfTypeAsync(3, "3");

        if (relayed)
        {
            Assert.False(completion.TryGetProperty("error", out _));
            Assert.Equal(nested, (await b.NextEventAsync(RoomEvents.Called)).GetProperty("arguments").GetRawText());
            return;
        }

        Assert.Equal(
            $"Failed to invoke 'Call' due to an error on the server. InvalidDataException: Arguments are nested deeper than {RoomLimits.MaxJsonDepth} levels.",
            completion.GetProperty("error").GetString());
        // Nothing reached the partner, and the caller goes on.
        await a.InvokeAsync("4", "Call", 1, "after", Array.Empty<object>());
        // Events are read in order: had the refused call been relayed, its method "deep" would be
        // read here instead.
        Assert.Equal("after", (await b.NextEventAsync(RoomEvents.Called)).GetProperty("method").GetString());
    }
}
