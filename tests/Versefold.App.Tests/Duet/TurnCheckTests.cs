using Versefold.App.Duet;
using Versefold.Platform.Core;
using Versefold.Platform.Online.Rooms;
using Versefold.Tests.Shared;

namespace Versefold.App.Tests.Duet;

/// <summary>The partner's turn messages are taken only as the next turn of the partner's own, with a sound line.</summary>
public sealed class TurnCheckTests
{
    public static TheoryData<int, string?, int, bool, bool> Turns => new()
    {
        // state, line, the turn waited for, whether the partner is the master, taken
        { 3, "古池や", 3, true, true },
        { 4, "蛙飛び込む", 4, false, true },
        { 5, "水の音", 5, true, true },
        { 5, "水の音", 3, true, false },
        { 3, "古池や", 4, true, false },
        { 4, "蛙飛び込む", 4, true, false },
        { 3, "古池や", 3, false, false },
        { 6, "x", 6, true, false },
        { 0, "x", 0, true, false },
        { 3, "", 3, true, false },
        { 3, null, 3, true, false },
        { 3, "\u3000 ", 3, true, false },
        { 3, "あいうえおかきくけこさし", 3, true, true },
        { 3, "あいうえおかきくけこさしす", 3, true, false },
        { 3, "𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷𠮷", 3, true, true },
        { 3, "古池\nや", 3, true, false },
        { 3, "古池\u0007や", 3, true, false },
        { 3, "古池\u2028や", 3, true, false },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_turn_is_taken_only_in_order_from_its_writer_with_a_line_that_fits(int state, string? line, int next, bool partnerIsMaster, bool taken)
    {
        Assert.Equal(taken, TurnCheck.Refusal(state, line, next, partnerIsMaster) is null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_changed_client_cannot_end_the_poem_early_or_write_out_of_turn_and_is_logged_once(bool hubChecksTurns)
    {
        // Without the hub's check (its turns off) this device's own check is the one that refuses.
        await using var server = await LoopbackServer.StartAsync("versefold-duet-", configure: o => o.Rooms.TurnSeconds = hubChecksTurns ? 120 : 0);
        using var master = new SyncDevice(server.Address, "芭蕉");
        using var partner = new SyncDevice(server.Address, "曾良");
        master.Connect();
        master.RunUntil(() => master.Client.InRoom, "the master's room");
        partner.Connect();
        SyncDevice.RunUntil([master, partner], () => master.Matches == 1 && partner.Matches == 1, "the match");

        // The partner's client sends the last turn at once, then the master's first, then a long line of its own turn.
        var view = partner.Holder.GetComponent<NetworkedView>()!;
        Assert.True(view.Call(LyricSync.NextStateMethod, 5, "乗っ取り"));
        Assert.True(view.Call(LyricSync.NextStateMethod, 3, "古池や"));
        master.Host.RunSeconds(0.5f);
        partner.Host.RunSeconds(0.5f);
        master.Host.RunSeconds(0.5f);
        Assert.Empty(master.Turns);

        // The poem goes on as it should.
        master.Sync.CallNextStateRpc(MatchingUIState.InputFirst, "古池や");
        SyncDevice.RunUntil([master, partner], () => partner.Turns.Count == 1, "the first line at the partner");
        Assert.True(view.Call(LyricSync.NextStateMethod, 4, "あいうえおかきくけこさしすせそ"));
        master.Host.RunSeconds(0.5f);
        partner.Host.RunSeconds(0.5f);
        Assert.Equal([(3, "古池や")], master.Turns);
        partner.Sync.CallNextStateRpc(MatchingUIState.InputSecond, "蛙飛び込む");
        SyncDevice.RunUntil([master, partner], () => master.Turns.Count == 2, "the middle line at the master");

        Assert.Equal([(3, "古池や"), (4, "蛙飛び込む")], master.Turns);
        var refusedHere = master.Host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[LyricSync]a turn message was refused", StringComparison.Ordinal));
        var refusedByHub = partner.Host.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("[LyricSync]the service refused", StringComparison.Ordinal));
        Assert.Equal(hubChecksTurns ? (0, 3) : (1, 0), (refusedHere, refusedByHub));
    }
}
