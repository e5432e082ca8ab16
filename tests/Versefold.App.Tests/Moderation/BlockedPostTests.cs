/*
 * Sends a solo poem to a ranking server started for the test, with the offending words in either
 * the name or the poem. The player must see the refusal, the ranking must stay empty and the local
 * copy must remain.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Moderation;

public sealed class BlockedPostTests : IDisposable
{
    private readonly SoloGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("ｷﾁｶﾞｲ", "古池や")] // the name
    [InlineData("芭蕉", "チ ン コ")] // the poem
    public async Task A_post_the_ranking_refuses_for_its_words_says_so_in_Japanese_and_is_not_stored(string name, string first)
    {
        await using var server = await RankingServer.StartAsync(_game.Engine);
        _game.Host.Engine.Settings.SetString(GlobalParam.PlayerNameKey, name);
        _game.OpenSolo();
        _game.Compose(first, "蛙飛び込む", "水の音");

        _game.Host.Click(ResultViewBuilder.RankingButtonName);
        // The answer comes from outside the frame loop, so each frame is followed by a 5 ms pause.
        // After 1000 frames, at least five seconds, the test fails instead of hanging.
        for (var frame = 0; !GlobalDialog.I.IsShown; frame++)
        {
            Assert.True(frame < 1000, "no dialog after the refused post");
            _game.Host.RunFrame();
            Thread.Sleep(5);
        }

        Assert.Equal(SoloLyricManager.BlockedWordMessage, GlobalDialog.I._content!.Text);
        var table = await server.Database.GetReference("ranking/solo").OrderByChild("date").LimitToLast(10).GetValueAsync();
        Assert.Empty(table.Children);
        Assert.Single(_game.StoredPoems()); // kept on this machine all the same
    }
}
