using Versefold.App.Compose;
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Shell;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>Two games side by side in one process play the duet through the real server and the real room client.</summary>
public sealed class DuetSceneTests
{
    private const float StepSeconds = 1f / 60f;

    [Fact]
    public async Task Two_players_write_one_poem_line_by_line_both_keep_it_and_the_master_posts_it_once()
    {
        await using var server = await RankingServer.StartAsync();
        using var master = new DuetGame(server.Host.Address, "芭蕉");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.OpenDuet();
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        partner.Host.RunSeconds(0.6f);

        Assert.True(master.Sync.IsMasterClient);
        Assert.False(partner.Sync.IsMasterClient);
        Assert.Equal(("曾良", "芭蕉"), (master.Sync.PartnerName, partner.Sync.PartnerName));
        Assert.Equal(MatchingWindow.WriteFirst, master.Host.ReadLabel(DuetScene.DescriptionName));
        Assert.Equal(MatchingWindow.WaitFirst, partner.Host.ReadLabel(DuetScene.DescriptionName));
        Assert.False(partner.Host.IsShown(DuetScene.SendButtonName));

        master.Send("古池や");
        Assert.Equal(MatchingUIState.InputSecond, master.Window.State);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the first line reaching the partner");
        partner.Host.RunSeconds(0.6f);
        Assert.Equal("「古池や\n \u3000\u3000\u3000\u3000\u3000\u3000」", partner.Host.ReadLabel(DuetScene.ContentName));

        partner.Send("蛙飛び込む");
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputLast, "the middle line reaching the master");
        master.Host.RunSeconds(0.6f);
        master.Send("水の音");
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.Complete, "the last line reaching the partner");

        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), master.Words());
        Assert.Equal(("古池や", "蛙飛び込む", "水の音"), partner.Words());
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", "曾良"), Poem(Assert.Single(master.StoredPoems())));
        Assert.Equal(("古池や", "蛙飛び込む", "水の音", "芭蕉"), Poem(Assert.Single(partner.StoredPoems())));

        var duet = await PostedDuetsAsync(server, both);
        var record = Assert.Single(duet.Children);
        Assert.Equal(("芭蕉", "曾良", "古池や<br>蛙飛び込む<br>水の音"), (record.Child("author1").Value, record.Child("author2").Value, record.Child("lyric").Value));
    }

    /// <summary>The duet table once a post has arrived (the games run meanwhile), then a little longer so a second post would be seen.</summary>
    private static async Task<Versefold.Platform.Online.DataSnapshot> PostedDuetsAsync(RankingServer server, DuetGame[] games)
    {
        var table = server.Database.GetReference("ranking/duet").OrderByChild("date").LimitToLast(100);
        var deadline = DateTime.UtcNow + DuetGame.Patience;
        while ((await table.GetValueAsync()).ChildrenCount == 0 && DateTime.UtcNow < deadline)
        {
            foreach (var game in games)
            {
                game.Host.RunFrames(3);
            }

            await Task.Delay(20);
        }

        foreach (var game in games)
        {
            game.Host.RunSeconds(0.5f);
        }

        return await table.GetValueAsync();
    }

    private static (string, string, string, string) Poem(LyricEntity e) => (e.First5, e.Middle7, e.Last5, e.PartnerName);
}
