/*
 * Plays one whole duet between two headless games on a shared test server and stops at each state
 * to collect layout problems from both screens. The local Check function runs both games for a
 * moment and adds what their hosts report to one list, which is asserted empty only at the end.
 * The moves between the checks follow the order the duet imposes: the master opens first, then the
 * lines go master, partner, master. The mora count is asserted on the way, since it belongs to the
 * writing side only.
 */
using Versefold.App.Duet;
using Versefold.App.Scenes.Duet;
using Versefold.App.Tests.Storage;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Duet;

/// <summary>Every state of the duet on both devices, at a tall, a wide and a large window: no control and no text out of place, the count shown.</summary>
public sealed class DuetLayoutTests
{
    private const string Count = DuetScene.CountRowName + "/MoraCount";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    [InlineData(1920, 1080)]
    public async Task Every_duet_state_is_laid_out_with_its_texts_inside_and_the_count_in_view(int width, int height)
    {
        await using var server = await RankingServer.StartAsync();
        // The 32-character name against one of two characters stretches the texts that show a
        // player's name, because each screen names the other player.
        using var master = new DuetGame(server.Host.Address, "かわばたやすなりかわばたやすなりかわばたやすなりかわばたやすなり");
        using var partner = new DuetGame(server.Host.Address, "曾良");
        var both = new[] { master, partner };
        var problems = new List<string>();
        foreach (var game in both)
        {
            // The size is set before either game opens the duet, so every state is checked at the
            // size of the test case.
            game.Host.Renderer.ScreenWidth = width;
            game.Host.Renderer.ScreenHeight = height;
        }

        // Problems are gathered instead of asserted at once, so one run reports all states, each
        // entry marked with its device and state.
        void Check(string state)
        {
            foreach (var game in both)
            {
                game.Host.RunSeconds(1.1f);
            }

            problems.AddRange(master.Host.Problems().Select(p => $"master, {state}: {p}"));
            problems.AddRange(partner.Host.Problems().Select(p => $"partner, {state}: {p}"));
        }

        // The steps of DuetGame.Meet are written out here because the matching state must be
        // checked before the partner comes.
        master.OpenDuet();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        Check("matching");
        Assert.False(master.Host.IsShown(Count));
        partner.OpenDuet();
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.Matched && partner.Window.State == MatchingUIState.Matched, "the match");
        Check("matched");
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.RoleDescription && partner.Window.State == MatchingUIState.RoleDescription, "the roles");
        Check("roles");
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputFirst && partner.Window.State == MatchingUIState.InputFirst, "the first turn");
        master.Host.RunSeconds(0.6f);
        master.Host.TypeInto(DuetScene.InputName, "古池や");
        Check("first line typed");
        Assert.True(master.Host.IsShown(Count));
        // 古池や is read ふるいけや, so three written characters count as five morae.
        Assert.Equal("5 / 5", master.Host.ReadLabel(Count));
        Assert.False(partner.Host.IsShown(Count));

        master.Host.Click(DuetScene.ReturnButtonName);
        Check("asking before leaving");
        // Staying must keep the typed line: it is sent below without being typed again.
        master.Host.Click(DuetScene.StayButtonName);
        master.Host.RunSeconds(0.6f);

        master.Host.Click(DuetScene.SendButtonName);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.InputSecond, "the first line at the partner");
        partner.Host.RunSeconds(0.6f);
        partner.Host.TypeInto(DuetScene.InputName, "蛙飛び込む");
        Check("middle line typed");
        DuetGame.RunUntil(both, () => master.Host.IsShown(DuetScene.PresenceName), "the partner-writing note");
        Check("the partner writing");
        Assert.True(partner.Host.IsShown(Count));
        // 蛙飛び込む is read かわずとびこむ, seven morae from five characters.
        Assert.Equal("7 / 7", partner.Host.ReadLabel(Count));

        partner.Host.Click(DuetScene.SendButtonName);
        DuetGame.RunUntil(both, () => master.Window.State == MatchingUIState.InputLast, "the middle line at the master");
        master.Host.RunSeconds(0.6f);
        master.Host.TypeInto(DuetScene.InputName, "水の音");
        Check("last line typed");
        Assert.Equal("5 / 5", master.Host.ReadLabel(Count));

        master.Host.Click(DuetScene.SendButtonName);
        DuetGame.RunUntil(both, () => partner.Window.State == MatchingUIState.Complete, "the poem");
        foreach (var game in both)
        {
            // The poem is uncovered over time after Complete, so the last check waits for that to
            // run.
            game.Host.RunSeconds(7);
        }

        Check("the poem shown");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
