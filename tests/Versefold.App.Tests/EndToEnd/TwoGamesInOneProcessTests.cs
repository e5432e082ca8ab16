using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.App.Shell.Sound;
using Versefold.App.Storage;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Online;
using Versefold.Platform.UI.Testing;
using Versefold.Toolkit.Core.Routines;
using Versefold.Toolkit.Sound;

namespace Versefold.App.Tests.EndToEnd;

/// <summary>Two whole games side by side in one process, each with its own server: nothing of one reaches the other.</summary>
public sealed class TwoGamesInOneProcessTests
{
    [Fact]
    public async Task Each_game_posts_likes_sounds_and_times_in_its_own_world()
    {
        await using var firstServer = await RankingServer.StartAsync();
        await using var secondServer = await RankingServer.StartAsync();
        using var first = new SoloGame();
        using var second = new SoloGame();
        var games = new[] { first, second };
        // As a player would: each game's settings name its server, and its start-up takes it from there.
        first.Engine.Settings.SetString(ServerAddress.SettingsKey, firstServer.Host.Address.ToString());
        second.Engine.Settings.SetString(ServerAddress.SettingsKey, secondServer.Host.Address.ToString());
        var revealed = new bool[2];
        foreach (var game in games)
        {
            GameSounds.Install(game.Engine);
            game.Engine.Settings.SetInt(GameSounds.EnabledKey, 1);
            game.Boot();
        }

        // Both poems revealed, then posted, the games' frames interleaved.
        first.Type("古池や", "蛙飛び込む", "水の音");
        first.Send();
        second.Type("柿食へば", "鐘が鳴るなり", "法隆寺");
        second.Send();
        RunBoth(games, () => games.All(g => g.View._coverLast5!.AnchorMax == LyricResultView.CoverOpenAnchorMax), revealed);
        foreach (var game in games)
        {
            game.Host.Click(ResultViewBuilder.RankingButtonName);
        }

        RunBoth(games, () => games.All(g => g.View.IsPosted), revealed);
        Assert.Equal([true, true], revealed);
        Assert.NotSame(SoundOf(first), SoundOf(second));

        var firstRecord = Assert.Single(await TableAsync(firstServer));
        var secondRecord = Assert.Single(await TableAsync(secondServer));
        Assert.Equal("古池や<br>蛙飛び込む<br>水の音", firstRecord.Child("lyric").Value);
        Assert.Equal("柿食へば<br>鐘が鳴るなり<br>法隆寺", secondRecord.Child("lyric").Value);

        // Each likes its own server's poem: each count goes up once, on its own server.
        var liked = new List<(int Game, LikeOutcome Outcome)>();
        for (var i = 0; i < games.Length; i++)
        {
            var game = i;
            var record = i == 0 ? firstRecord : secondRecord;
            Engine.Current = games[i].Engine;
            RemoteDBConnector.I.UpdateLike(new FireRankingEntity { ColumnKey = record.Key!, Mode = LyricMode.Solo }, null, outcome => liked.Add((game, outcome)));
        }

        RunBoth(games, () => liked.Count == 2, revealed);
        Assert.Equal([(0, LikeOutcome.Counted), (1, LikeOutcome.Counted)], liked.OrderBy(l => l.Game));
        Assert.Equal(1L, (await firstServer.ReadAsync("solo", firstRecord.Key!)).Child("like").Value);
        Assert.Equal(1L, (await secondServer.ReadAsync("solo", secondRecord.Key!)).Child("like").Value);

        // Timers: stopping every routine of the second game leaves the first game's delayed call alone.
        var fired = new List<string>();
        Engine.Current = first.Engine;
        RoutineUtility.CallWaitForSeconds(0.2f, () => fired.Add("first"));
        Engine.Current = second.Engine;
        RoutineUtility.CallWaitForSeconds(0.2f, () => fired.Add("second"));
        RoutineUtility.StopRoutineAll();
        foreach (var game in games)
        {
            game.Host.RunSeconds(0.5f);
        }

        Assert.Equal(["first"], fired);
    }

    private static SoundManager SoundOf(SoloGame game) =>
        game.Engine.FindFirstObjectOfType<SoundManager>() ?? throw new InvalidOperationException("the game has no sound");

    // Frames of both games in turn, each pausing a little for the servers' answers, within a bound.
    private static void RunBoth(SoloGame[] games, Func<bool> done, bool[] revealed)
    {
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < 3000, "the games did not get there in time");
            for (var i = 0; i < games.Length; i++)
            {
                games[i].Host.RunFrame();
                var sound = games[i].Engine.FindFirstObjectOfType<SoundManager>();
                revealed[i] |= sound != null && sound.seList.Any(p => p.IsPlaying && p.Clip!.Name == GameSounds.Reveal);
            }

            Thread.Sleep(2);
        }
    }

    private static async Task<List<DataSnapshot>> TableAsync(RankingServer server) =>
        (await server.Database.GetReference("ranking/solo").OrderByChild("date").LimitToLast(10).GetValueAsync()).Children.ToList();
}
