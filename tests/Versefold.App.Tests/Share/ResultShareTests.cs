/*
 * Follows a share from the result screen of a solo game: the buttons hide, the frame is captured,
 * the picture goes to the share sheet and the buttons return. SoloGame supplies the game and a
 * recording sheet, while CaptureProbeBackend notes the texts drawn and can make captures fail. The
 * share runs over several frames, so tests click, check the state at once and then advance frames.
 * They also cover posting to the ranking around a share, a capture that never arrives and a sheet
 * that throws.
 */
using Versefold.App.Compose;
using Versefold.App.Scenes.Solo;
using Versefold.App.Tests.Solo;
using Versefold.App.Tests.Storage;
using Versefold.Platform.Core;
using Versefold.Platform.Share;
using Versefold.Platform.UI.Testing;
using LogLevel = Versefold.Platform.Core.LogLevel;

namespace Versefold.App.Tests.Share;

public sealed class ResultShareTests : IDisposable
{
    /// <summary>
    /// The first four bytes of a PNG file, enough to tell a real capture from the placeholder text
    /// some tests write.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G'];
    private static readonly string[] ButtonNames = [ResultViewBuilder.ReturnButtonName, ResultViewBuilder.ShareButtonName, ResultViewBuilder.RankingButtonName];

    private readonly SoloGame _game = new();
    private readonly CaptureProbeBackend _backend = new();

    public ResultShareTests()
    {
        // Put in place before a test opens the solo scene, so its captures go through the probe.
        _game.Engine.RenderBackend = _backend;
    }

    private HeadlessHost Host => _game.Host;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Without_a_store_link_set_the_share_carries_no_link_and_says_only_the_poem_was_copied()
    {
        _game.OpenSolo();
        _game.Compose();

        Host.Click(ResultViewBuilder.ShareButtonName);
        Host.RunUntil(() => _game.Sheet.Shares.Count == 1, 10);

        Assert.Equal(string.Empty, _game.Sheet.Shares[0].Link);
        Assert.Equal("ヨミツムで一句詠みました\n-----\n古池や\n蛙飛び込む\n水の音\n-----\n#ヨミツム\n", Versefold.Platform.Share.DesktopShareSheet.JoinTextAndLink(_game.Sheet.Shares[0].Text, _game.Sheet.Shares[0].Link));
        // The notice appears after the sheet has returned, so it gets two more frames.
        Host.RunFrames(2);
        Assert.StartsWith("句をコピーしました\n", Host.ReadLabel("ShareNotice"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_share_captures_the_poem_without_the_buttons_hands_it_on_and_brings_every_button_back()
    {
        Host.Engine.Settings.SetString(ShareSettings.StoreLinkKey, "https://example.test/s");
        _game.OpenSolo();
        _game.Compose();
        // An old file must not pass for the new capture, since the share waits for a file at this
        // path. The check after the click shows that it is deleted at once.
        File.WriteAllText(_game.ImagePath, "an old picture");

        Host.Click(ResultViewBuilder.ShareButtonName);

        Assert.False(File.Exists(_game.ImagePath));
        // Hidden before the capture is taken, so that the picture holds the poem alone.
        Assert.All(ButtonNames, name => Assert.False(Host.IsShown(name)));
        Host.RunUntil(() => _game.Sheet.Shares.Count == 1, 10);

        var share = _game.Sheet.Shares[0];
        Assert.Equal("ヨミツムで一句詠みました\n-----\n古池や\n蛙飛び込む\n水の音\n-----\n#ヨミツム\n", share.Text);
        Assert.Equal("https://example.test/s", share.Link);
        Assert.Equal(_game.ImagePath, share.ImagePath);
        Assert.Equal(PngSignature, share.Picture![..4]);

        var captured = Assert.Single(_backend.CapturedTexts);
        Assert.Contains("古", captured);
        // Looks at the texts drawn in the captured frame itself, which shows that the buttons were
        // hidden in time and not just at some point.
        Assert.DoesNotContain(captured, t => t is "もどる" or "シェア" or "ランキングへ投稿");

        Assert.All(ButtonNames, name => Assert.True(Host.IsShown(name)));
        Assert.True(_game.RankingButton.Interactable);
        Assert.Equal("句とリンクをコピーしました\n画像をピクチャのヨミツムに保存しました", Host.ReadLabel("ShareNotice"));
        // Fade-in, showing time and fade-out, with a tenth of a second to spare.
        Host.RunSeconds(ShareNotice.ShowSeconds + (2 * ShareNotice.FadeSeconds) + 0.1f);
        Assert.False(Host.IsShown("ShareNotice"));
    }

    [Fact]
    public async Task A_poem_shared_before_it_was_posted_can_still_be_posted_once()
    {
        await using var server = await RankingServer.StartAsync(_game.Engine);
        _game.OpenSolo();
        _game.Compose();

        Host.Click(ResultViewBuilder.ShareButtonName);
        Host.RunUntil(() => _game.Sheet.Shares.Count == 1, 10);
        Host.Click(ResultViewBuilder.RankingButtonName);
        // Posting switches the button off, and the second share must not undo that when it brings
        // the buttons back.
        Assert.False(_game.RankingButton.Interactable);

        // A second share deletes the first picture and brings the posted button back still off.
        var first = File.GetLastWriteTimeUtc(_game.ImagePath);
        Host.Click(ResultViewBuilder.ShareButtonName);
        Assert.False(File.Exists(_game.ImagePath));
        Host.RunUntil(() => _game.Sheet.Shares.Count == 2, 10);
        Assert.True(Host.IsShown(ResultViewBuilder.RankingButtonName));
        Assert.False(_game.RankingButton.Interactable);
        Assert.Equal(2, _backend.CapturedTexts.Count);
        // Two shares and one post leave a single ranking update in the log.
        Assert.Single(Host.Log.Messages(LogLevel.Info), m => m.StartsWith("updateRanking", StringComparison.Ordinal));
        // Equality is allowed, because both pictures may fall on the same file timestamp.
        Assert.True(File.GetLastWriteTimeUtc(_game.ImagePath) >= first);
    }

    [Fact]
    public void A_capture_that_never_arrives_lets_the_player_leave_after_300_frames_and_no_share_follows()
    {
        _game.OpenSolo();
        _game.Compose();
        _backend.Fail = true;

        Host.Click(ResultViewBuilder.ShareButtonName);
        // One frame short of the limit nothing has been given up yet: no warning and no way back.
        // The single frame after it changes both.
        Host.RunFrames(LyricResultView.ScreenshotFrameLimit - 1);
        Assert.False(Host.IsShown(ResultViewBuilder.ReturnButtonName));
        Assert.DoesNotContain(LyricResultView.ScreenshotTooLongWarning, Host.Log.Messages(LogLevel.Warning));

        Host.RunFrame();
        Assert.Single(Host.Log.Messages(LogLevel.Warning), LyricResultView.ScreenshotTooLongWarning);
        Assert.True(Host.IsShown(ResultViewBuilder.ReturnButtonName));
        // Just the way out is offered. Share and ranking stay hidden because the first share is
        // still waiting.
        Assert.False(Host.IsShown(ResultViewBuilder.ShareButtonName));
        Assert.False(Host.IsShown(ResultViewBuilder.RankingButtonName));
        Assert.True(_game.View.IsSharing);

        // The routine keeps waiting, without more warnings, until the view goes with its scene.
        Host.RunFrames(60);
        Assert.Single(Host.Log.Messages(LogLevel.Warning), LyricResultView.ScreenshotTooLongWarning);
        Host.Click(ResultViewBuilder.ReturnButtonName);
        _backend.Fail = false;
        // The awaited file turns up after the player has left. A routine that outlived its scene
        // would now share it.
        File.WriteAllText(_game.ImagePath, "written late");
        Host.RunFrames(10);
        Assert.Empty(_game.Sheet.Shares);
        Assert.Equal("Outgame", _game.Shell.ActiveScene);
    }

    [Fact]
    public void A_share_sheet_that_throws_is_logged_and_the_buttons_still_come_back()
    {
        // Replaces the sheet for the whole process, after the game was set up and before the scene
        // opens.
        PlatformShare.Sheet = new ThrowingShareSheet();
        _game.OpenSolo();
        _game.Compose();

        Host.Click(ResultViewBuilder.ShareButtonName);
        Host.RunFrames(3);

        Assert.Contains(Host.Log.Messages(LogLevel.Error), m => m.StartsWith("[VF]Share failed", StringComparison.Ordinal));
        Assert.All(ButtonNames, name => Assert.True(Host.IsShown(name)));
        // The notice reports what was copied and saved, so a failed share shows none.
        Assert.False(Host.IsShown("ShareNotice"));
    }

    private sealed class ThrowingShareSheet : IShareSheet
    {
        public ShareOutcome Share(string text, string link, string imagePath) => throw new InvalidOperationException("no sheet");
    }
}
