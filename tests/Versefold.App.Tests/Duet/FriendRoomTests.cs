/*
 * Plays a stranger, two friends and a third player against one server in a single sequence whose
 * order matters. The stranger must be waiting before the friends come, and the friends' room must
 * hold two before the third types the word. OpenFriendRoom takes a game from boot to the question
 * for the word, and Send then gives the word.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>A friend's room through the real hub: the same word (in any width or kana) meets, a stranger never does, a third is told it is full.</summary>
public sealed class FriendRoomTests
{
    [Fact]
    public async Task Two_who_type_the_same_word_meet_while_a_stranger_waits_and_a_third_is_told_the_room_is_full()
    {
        await using var server = await RankingServer.StartAsync();
        // A bare device is enough here: it connects without a word and counts its matches.
        using var stranger = new SyncDevice(server.Host.Address, "通りすがり");
        using var first = new DuetGame(server.Host.Address, "芭蕉");
        using var second = new DuetGame(server.Host.Address, "曾良");
        using var third = new DuetGame(server.Host.Address, "其角");
        stranger.Connect();
        stranger.RunUntil(() => stranger.Client.InRoom, "the stranger waiting");

        OpenFriendRoom(first);
        Assert.Equal(MatchingWindow.AskWordText, first.Host.ReadLabel(DuetScene.DescriptionName));
        first.Host.RunSeconds(0.5f);
        // Half a second of frames without a room shows that nothing is joined before a word is
        // sent.
        Assert.False(first.Client.InRoom);
        first.Send("ゆきみ");
        first.RunUntil(() => first.Client.InRoom, "the word's room");
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, MatchingWindow.WaitWordFormat, "ゆきみ"), first.Host.ReadLabel(DuetScene.DescriptionName));

        // The same word in half-width katakana.
        OpenFriendRoom(second);
        second.Send("ﾕｷﾐ");
        var all = new[] { first, second };
        // If the two spellings led to different rooms, both friends would wait alone and this
        // would run out.
        DuetGame.RunUntil(all, () => first.Window.State >= MatchingUIState.Matched && second.Window.State >= MatchingUIState.Matched, "the friends' match");
        Assert.Equal(("曾良", "芭蕉"), (first.Sync.PartnerName, second.Sync.PartnerName));
        Assert.True(first.Sync.IsMasterClient);

        OpenFriendRoom(third);
        third.Send("ゆきみ");
        third.RunUntil(() => third.DialogShown, "the room-full dialog");
        Assert.Equal(MatchingWindow.FriendRoomFullMessage, third.Dialog);
        // The refused player stays in the matching state behind the dialog.
        Assert.Equal(MatchingUIState.Matching, third.Window.State);

        // The stranger's frames have not run since it joined, so a match reported to it by mistake
        // would only be counted now.
        stranger.Host.RunSeconds(0.5f);
        Assert.Equal(0, stranger.Matches);
        Assert.Equal(1, stranger.Client.CurrentRoom!.PlayerCount);
    }

    private static void OpenFriendRoom(DuetGame game)
    {
        game.Shell.BootToTitle();
        game.Host.Click(FriendTitleButton.Name);
        game.Host.RunUntil(() => game.ActiveScene == DuetScene.Name, 120);
        game.Host.RunSeconds(0.6f);
    }
}
