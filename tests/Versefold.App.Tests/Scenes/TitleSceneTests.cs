/*
 * Plays the title scene headlessly: the hand-over from the boot scene, the sliding row of mode
 * buttons, the footer banner and the interstitial ad. Tests click by name and advance frames or
 * seconds, then read positions, alpha and visibility from the OutgameScene that is active at that
 * moment. Whether an interstitial is due depends on a static flag in UserDataHolder, which
 * ReturnToTitle sets between loading the solo scene and loading the title. The ad tests therefore
 * depend on the order of their returns.
 */
using Versefold.App.Ads;
using Versefold.App.Scenes;
using Versefold.App.Shell;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Core;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.App.Tests.Scenes;

public sealed class TitleSceneTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// Looked up on each use, because loading a scene puts a new controller in place of the old
    /// one.
    /// </summary>
    private OutgameScene Title => _shell.Engine.FindFirstObjectOfType<OutgameScene>()!;

    private float RowX => Title._lyricButtons!.LocalPosition.X;

    [Fact]
    public void The_first_scene_hands_over_to_the_title_which_fades_in()
    {
        Host.LoadScene(SceneNames.Boot);
        Assert.True(Host.IsShown("Title"));
        // Stops a tenth of a second short of the delay, so a hand-over that comes too early fails
        // on the next line.
        Host.RunSeconds(BootSceneBuilder.HandOverDelay - 0.1f);
        Assert.Equal(SceneNames.Boot, _shell.ActiveScene);

        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Outgame, 30);
        var group = Title._canvasGroup!;
        // Read in the frame the title becomes active, before the fade has moved. The alpha is
        // partial after 0.25 seconds and has to be full by 0.55.
        Assert.Equal(0, group.Alpha);

        Host.RunSeconds(0.25f);
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        Host.RunSeconds(0.3f);
        Assert.Equal(1, group.Alpha);
    }

    [Fact]
    public void The_arrows_slide_the_row_and_a_second_press_within_the_slide_is_ignored()
    {
        _shell.BootToTitle();
        Host.RunSeconds(0.6f);
        Assert.False(Host.IsShown("LeftButton"));

        Host.Click("RightButton");
        Assert.True(Title.IsTweening);
        Host.Click("RightButton");
        // The row moves left, so its X is negative on the way. Excluding both ends shows that the
        // slide is running and has not jumped to its goal.
        Assert.InRange(RowX, -699f, -1f);

        // One slide of 0.5 s from the first press: a second slide would still be under way here.
        Host.RunFrames(31 - 3);
        Assert.Equal(-Title.PosX, RowX);
        Assert.False(Title.IsTweening);
        // The arrows change after the slide has ended, so they get time of their own before they
        // are checked.
        Host.RunSeconds(0.4f);
        Assert.False(Host.IsShown("RightButton"));
        Assert.True(Host.IsShown("LeftButton"));

        // The second press did not start another slide from the far end.
        Host.RunSeconds(1);
        Assert.Equal(-Title.PosX, RowX);
        Assert.Equal(1, Host.FindUI<CanvasGroup>("LeftButton").Alpha);

        Host.Click("LeftButton");
        Host.RunSeconds(0.7f);
        Assert.Equal(0, RowX);
        Assert.True(Host.IsShown("RightButton"));
        Assert.False(Host.IsShown("LeftButton"));
    }

    [Fact]
    public void The_footer_banner_shows_on_the_title_and_hides_when_a_mode_button_is_pressed()
    {
        _shell.BootToTitle();
        var footer = _shell.Banner(BannerType.OutgameFooter);
        Host.RunUntil(() => footer.IsVisible, 120);
        Assert.NotEmpty(footer.Text);
        Assert.All(
            new[] { BannerType.SoloFooter, BannerType.MatcningRectangle },
            slot => Assert.False(_shell.Banner(slot).IsVisible));

        // The banner has to be gone right after the click, while the title is still active, and
        // not merely once the next scene has loaded.
        Host.Click("SoloButton");
        Assert.False(footer.IsVisible);
        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Solo, 60);

        // Back on the title, the same kept banner shows again.
        Host.RunSeconds(0.6f);
        Host.Click(PlaceholderSceneBuilder.BackButtonName);
        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Outgame, 60);
        Assert.True(footer.IsVisible);
        Assert.Same(footer, _shell.Banner(BannerType.OutgameFooter));
    }

    [Fact]
    public void An_empty_entry_among_the_mode_buttons_is_skipped()
    {
        const string gapped = "Test.TitleWithEmptyButton";
        Host.Engine.SceneCatalog.Register(gapped, scene =>
        {
            OutgameSceneBuilder.Build(scene);
            var controller = Engine.RequireCurrent().FindFirstObjectOfType<OutgameScene>()!;
            // The null goes in front, so code that stops or throws at an empty entry never reaches
            // the real buttons. The click on DuetButton then shows that a button behind the gap
            // still hides the banner.
            controller._buttons = [null, .. controller._buttons];
        });
        _shell.BootToTitle();
        Host.LoadScene(gapped);
        var footer = _shell.Banner(BannerType.OutgameFooter);
        Host.RunUntil(() => footer.IsVisible, 60);

        Host.Click("DuetButton");
        Assert.False(footer.IsVisible);
    }

    [Theory]
    [InlineData("SoloButton", SceneNames.Solo)]
    [InlineData("DuetButton", SceneNames.Duet)]
    [InlineData("RankingButton", SceneNames.Ranking)]
    [InlineData("OwnWorksButton", SceneNames.OwnWorks)]
    public void Each_mode_button_leads_to_its_screen_and_that_screen_leads_back(string button, string scene)
    {
        _shell.BootToTitle();
        Host.RunSeconds(0.6f);
        // The last two buttons sit on the row's second page.
        if (OutgameSceneBuilder.Modes.ToList().FindIndex(m => m.Name == button) >= 2)
        {
            Host.Click("RightButton");
            Host.RunSeconds(0.6f);
        }

        Host.Click(button);
        Host.RunUntil(() => _shell.ActiveScene == scene, 60);
        Host.RunSeconds(0.6f);
        Host.Click(PlaceholderSceneBuilder.BackButtonName);
        Host.RunUntil(() => _shell.ActiveScene == SceneNames.Outgame, 60);
        // The round trip finished no poem, so it must not bring up an ad.
        Assert.Equal(0, _shell.Interstitial.ShowCount);
    }

    [Fact]
    public void The_interstitial_shows_after_the_first_finished_poem_then_after_every_third_and_never_otherwise()
    {
        _shell.BootToTitle();
        // Eight seconds leave a loaded ad ample time to appear, which gives the count of zero its
        // meaning.
        Host.RunSeconds(8);
        Assert.Equal(0, _shell.Interstitial.ShowCount);

        ReturnToTitle(finishedPoem: true);
        Host.RunUntil(() => _shell.Interstitial.IsShowing, 60);
        // The title clears the flag as it handles the return, so one finished poem cannot count
        // twice.
        Assert.False(UserDataHolder.ReturedFromIngame);
        Assert.Equal(1, _shell.Interstitial.ShowCount);
        Assert.NotEmpty(_shell.Interstitial.Text);

        // The close button of the ad, through the event system; the next ad is requested at once.
        Host.Click("Panel/" + Versefold.Platform.Ads.HouseInterstitialAd.CloseButtonName);
        Assert.False(_shell.Interstitial.IsShowing);
        // Waits for the next ad to load. Otherwise the checks that none shows could pass just
        // because none was ready.
        Host.RunUntil(() => _shell.Interstitial.IsLoaded(), 60);

        ReturnToTitle(finishedPoem: false);
        Host.RunSeconds(8);
        Assert.Equal(1, _shell.Interstitial.ShowCount);

        // The second and third finished poems go straight to the title; the fourth shows the page again.
        for (var poem = 2; poem <= HintPageSchedule.Every; poem++)
        {
            ReturnToTitle(finishedPoem: true);
            Host.RunSeconds(8);
            Assert.False(UserDataHolder.ReturedFromIngame);
            Assert.Equal(1, _shell.Interstitial.ShowCount);
        }

        ReturnToTitle(finishedPoem: true);
        Host.RunUntil(() => _shell.Interstitial.IsShowing, 60);
        Assert.Equal(2, _shell.Interstitial.ShowCount);
    }

    private void ReturnToTitle(bool finishedPoem)
    {
        Host.LoadScene(SceneNames.Solo);
        // Set after the solo scene has loaded and before the title does, so the title finds this
        // value when it starts.
        UserDataHolder.ReturedFromIngame = finishedPoem;
        Host.LoadScene(SceneNames.Outgame);
    }
}
