/*
 * Runs one full game and one bare room client against a real local server to check the count of
 * other waiting players. The game first waits alone and must show no count; then the stranger
 * connects, opens a room of its own, and the game must show 1. The stranger is no DuetGame, so its
 * frames are advanced inside the conditions given to RunUntil.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.Online.Rooms;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>The waiting screen tells how many others look for a partner now, from the hub.</summary>
public sealed class DuetAroundTests
{
    [Fact]
    public async Task The_waiting_screen_shows_how_many_others_of_its_version_wait_now()
    {
        await using var server = await RankingServer.StartAsync();
        using var game = new DuetGame(server.Host.Address, "芭蕉");
        game.OpenDuet();
        game.RunUntil(() => game.Client.InRoom, "the room");
        // Waits half a second longer than the ask interval, so the hidden label is not just a
        // matter of looking too early.
        game.Host.RunSeconds(MatchingWindow.AroundAskSeconds + 0.5f);
        Assert.False(game.Host.IsShown(DuetScene.AroundName));

        // A stranger of the same version waits in a room of its own.
        using var stranger = new HeadlessHost();
        // The address is stored before the client is obtained and connected, so the stranger
        // reaches this test's server.
        stranger.Engine.Settings.SetString(ServerAddress.SettingsKey, server.Host.Address.ToString());
        var client = RoomClients.Of(stranger.Engine);
        client.NickName = "曾良";
        Assert.True(client.Connect(LyricSync.GameVersion));
        DuetGame.RunUntil([game], () =>
        {
            // Without this call the stranger's engine would stand still and its connection would
            // not be seen to progress.
            stranger.RunFrame();
            return client.InLobby;
        }, "the stranger's lobby");
        // Room for two with only one inside, so the stranger is still waiting for a partner.
        Assert.True(client.CreateRoom("stranger", new RoomOptions { MaxPlayers = 2 }));
        DuetGame.RunUntil([game], () =>
        {
            stranger.RunFrame();
            return client.InRoom;
        }, "the stranger's room");

        // Lets another ask interval pass, since the count shown may date from before the stranger
        // came.
        game.Host.RunSeconds(MatchingWindow.AroundAskSeconds);
        DuetGame.RunUntil([game], () => game.Host.IsShown(DuetScene.AroundName), "the count of those waiting");
        // Two players are waiting, but the game leaves itself out, so the number is 1.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MatchingWindow.AroundFormat, 1), game.Host.ReadLabel(DuetScene.AroundName));
        Assert.Empty(game.Host.Problems());
        // The count is only information: the game is still looking and has not been paired with
        // the stranger.
        Assert.Equal(MatchingUIState.Matching, game.Window.State);
    }
}
