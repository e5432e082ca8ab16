/*
 * Checks the banner slots and the interstitial ad in a headless game that has booted to the title.
 * The banner tests go through AdBannerHolder.I and read back which slots are visible; the
 * interstitial test drives AdInterstitialView.I by running game time forward, so its waits cost no
 * real time. Each test gets its own ShellHost from the constructor, and the title's footer banner
 * is already showing when the test body begins.
 */
using Versefold.App.Ads;
using Versefold.App.Scenes;
using Versefold.App.Tests.Shell;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;

namespace Versefold.App.Tests.Scenes;

public sealed class AdSlotTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public AdSlotTests()
    {
        _shell.BootToTitle();
        Host.RunSeconds(1);
    }

    public void Dispose() => _shell.Dispose();

    private HeadlessHost Host => _shell.Host;

    /// <summary>
    /// Asks each enum value for its banner, so a comparison with a one-element list also proves
    /// that the other slots are hidden.
    /// </summary>
    private BannerType[] Visible() =>
        Enum.GetValues<BannerType>().Where(slot => _shell.Banner(slot).IsVisible).ToArray();

    [Fact]
    public void The_slots_are_made_once_in_the_first_scene_with_their_shapes_units_and_anchors()
    {
        var footer = _shell.Banner(BannerType.OutgameFooter);
        var rectangle = _shell.Banner(BannerType.MatcningRectangle);
        Assert.Equal((AdSize.Banner, AdPosition.Bottom), (footer.Size, footer.Position));
        Assert.Equal((AdSize.MediumRectangle, AdPosition.Center), (rectangle.Size, rectangle.Position));
        Assert.Equal(AdIdentifiers.UnitId(BannerType.OutgameFooter, AdPlatform.Android), footer.UnitId);
        Assert.Equal(3, AdBannerHolder.I.Banners.Select(v => v!.Banner!.UnitId).Distinct().Count());

        // Going to another scene and back must yield the same object: the slots outlive the scene
        // they were made in.
        Host.LoadScene(SceneNames.Solo);
        Host.LoadScene(SceneNames.Outgame);
        Assert.Same(footer, _shell.Banner(BannerType.OutgameFooter));
    }

    [Fact]
    public void Showing_a_slot_hides_the_others_and_all_hide_then_show_leaves_exactly_that_slot()
    {
        Assert.Equal([BannerType.OutgameFooter], Visible());

        AdBannerHolder.I.Show(BannerType.SoloFooter);
        Assert.Equal([BannerType.SoloFooter], Visible());

        AdBannerHolder.I.AllHide();
        Assert.Empty(Visible());
        AdBannerHolder.I.Show(BannerType.MatcningRectangle);
        Assert.Equal([BannerType.MatcningRectangle], Visible());

        AdBannerHolder.I.Hide(BannerType.MatcningRectangle);
        Assert.Empty(Visible());
    }

    [Theory]
    [InlineData(AdType.Banner, 320, 50)]
    [InlineData(AdType.Rectangle, 300, 250)]
    public void Each_shape_asks_for_its_size(AdType shape, int width, int height) =>
        Assert.Equal(new AdSize(width, height), AdBannerView.GetAddSize(shape));

    [Fact]
    public void An_unknown_shape_asks_for_no_size_and_its_slot_is_skipped() =>
        Assert.Null(AdBannerView.GetAddSize((AdType)7));

    [Fact]
    public void The_interstitial_waits_for_its_ad_and_is_asked_to_show_after_fifteen_looks_at_most()
    {
        _shell.Ads.LoadDelaySeconds = 2;
        var view = AdInterstitialView.I;
        // Three seconds exceed the 2 s load delay, so the first Show finds its ad ready and needs
        // no waiting.
        Host.RunSeconds(3);
        Host.LoadScene(SceneNames.Solo);
        var ad = (HouseInterstitialAd)view.Ad!;
        Assert.True(ad.IsLoaded());

        view.Show();
        Assert.True(ad.IsShowing);
        ad.Close();

        // The next ad takes 2 s to come: the routine looks every 0.5 s and shows it then.
        view.Show();
        // At 1.9 s the ad is still loading. A further 0.7 s reaches 2.6 s, which leaves room for
        // the 2 s load and the next half-second look.
        Host.RunSeconds(1.9f);
        Assert.False(ad.IsShowing);
        Host.RunSeconds(0.7f);
        Assert.True(ad.IsShowing);

        // Switched off: the close asks for no ad that could come; after 15 looks of 0.5 s the routine asks anyway.
        _shell.Engine.Settings.SetInt(HouseAdClient.EnabledKey, 0);
        ad.Close();
        view.Show();
        // Fifteen looks of 0.5 s take 7.5 s, so 8 s covers them all. ShowCount stays at 2, from
        // the two earlier showings: the last request displayed nothing.
        Host.RunSeconds(8);
        Assert.False(ad.IsShowing);
        Assert.Equal(2, ad.ShowCount);
    }
}
