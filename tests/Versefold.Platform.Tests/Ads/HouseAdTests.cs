/*
 * Exercises the built-in banner and interstitial ads on a headless engine. Each test asks the
 * client for an ad, calls LoadAd and Show, and then runs frames, because loading takes a set delay
 * and completes only as the host advances. Results are read from the ad's own state, from the
 * drawn frame and from simulated clicks. xUnit makes a new instance per test, so host and client
 * are never shared between tests.
 */
using System.Numerics;
using Versefold.Platform.Ads;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.Ads;

public sealed class HouseAdTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HouseAdClient _client;

    public HouseAdTests() => _client = new HouseAdClient(_host.Engine);

    /// <summary>
    /// Tips with their line breaks taken out, the form in which a banner's text is compared.
    /// </summary>
    private static readonly string[] OneLineTips = HouseAdContent.Tips.Select(t => t.Replace("\n", string.Empty, StringComparison.Ordinal)).ToArray();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The banner is 320 × 50 points, hence 480 × 75 pixels, and the 4-point inset is 6 pixels.
    /// Centred x is (540 - 480) / 2 = 30 and right-aligned x is 540 - 480 = 60; bottom y is 960 -
    /// 75 - 6 = 879 and centre y is (960 - 75) / 2 = 442.5.
    /// </summary>
    public static TheoryData<AdPosition, float, float> Anchors => new()
    {
        // Expected top-left corner in window pixels of a 540 × 960 window (1.5 pixels a point), 4 points in
        // from the top or bottom edge so the frame shows whole.
        { AdPosition.Bottom, 30, 879 },
        { AdPosition.Top, 30, 6 },
        { AdPosition.TopLeft, 0, 6 },
        { AdPosition.BottomRight, 60, 879 },
        { AdPosition.Center, 30, 442.5f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void A_banner_has_the_requested_size_at_the_requested_anchor_once_loaded(AdPosition position, float x, float y)
    {
        var banner = (HouseBannerAd)_client.CreateBanner("unit", AdSize.Banner, position);
        banner.LoadAd(new AdRequest());
        banner.Show();
        // Show came before the ad had loaded: nothing is visible yet, but the request is
        // remembered, and the banner appears after the delay without a second call.
        Assert.False(banner.IsVisible);

        _host.RunSeconds(_client.LoadDelaySeconds + 0.05f);
        Assert.True(banner.IsVisible);
        Assert.Contains(banner.Text, OneLineTips);
        var frame = _host.FindUI<Image>("Frame").Geometry.Bounds;
        Assert.Equal(new RectF(x, y, 480, 75), frame);
    }

    [Fact]
    public void A_banner_draws_over_the_screen_and_takes_the_presses_in_its_area()
    {
        var pressed = 0;
        var screen = SceneObject.CreateUI("Screen");
        screen.AddComponent<CanvasScaler>();
        screen.AddComponent<Canvas>();
        var under = SceneObject.CreateUI("Under");
        under.Transform.SetParent(screen.Transform, false);
        under.UIRect!.Stretch();
        under.AddComponent<Image>().Color = DrawColor.Black;
        under.AddComponent<Button>().OnClick.AddListener(() => pressed++);

        var banner = _client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        banner.Show();
        _host.RunSeconds(1);

        var commands = _host.Renderer.LastFrame.Commands;
        var screenIndex = commands.ToList().FindIndex(c => c.Color == DrawColor.Black);
        var tipIndex = commands.ToList().FindIndex(c => c.Kind == DrawCommandKind.Text && OneLineTips.Contains(c.Text));
        // Later commands draw on top, so the black screen must come before the tip. A missing
        // command gives index -1, which falls outside the range and fails the test too.
        Assert.InRange(screenIndex, 0, tipIndex - 1);

        // Click positions count y up from the bottom edge, unlike the frame bounds above. The
        // banner covers 6 to 81 pixels from the bottom, so y = 30 hits it and y = 500 hits the
        // button beneath.
        _host.ClickAt(new Vector2(270, 30));
        Assert.Equal(0, pressed);
        _host.ClickAt(new Vector2(270, 500));
        Assert.Equal(1, pressed);

        banner.Hide();
        _host.RunFrame();
        _host.ClickAt(new Vector2(270, 30));
        // The same point as the first click now reaches the button, so a hidden banner no longer
        // takes presses.
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void Ads_switched_off_in_the_settings_never_arrive()
    {
        _host.Engine.Settings.SetInt(HouseAdClient.EnabledKey, 0);
        var banner = _client.CreateBanner("unit", AdSize.MediumRectangle, AdPosition.Center);
        var interstitial = _client.CreateInterstitial("unit");
        banner.LoadAd(new AdRequest());
        banner.Show();
        interstitial.LoadAd(new AdRequest());
        // Far longer than the one second in which the test above sees a banner load, so a late
        // arrival would show up.
        _host.RunSeconds(10);

        Assert.False(banner.IsLoaded);
        Assert.False(banner.IsVisible);
        Assert.False(interstitial.IsLoaded());
        interstitial.Show();
        Assert.False(interstitial.IsShowing);
        // Drawn text may be only a piece of a tip, so the tip is searched for the text. Empty
        // texts are skipped because every string contains the empty one.
        Assert.DoesNotContain(_host.Renderer.LastFrame.Texts(), t => t.Length > 0 && OneLineTips.Any(tip => tip.Contains(t, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_interstitial_loads_in_real_time_shows_once_and_raises_closed_from_its_button()
    {
        var ad = (HouseInterstitialAd)_client.CreateInterstitial("unit");
        var closed = 0;
        ad.OnAdClosed += () => closed++;

        ad.Show();
        Assert.False(ad.IsShowing);

        ad.LoadAd(new AdRequest());
        // With scaled time stopped, the ad can load only if its delay follows unscaled time.
        _host.Engine.Time.TimeScale = 0;
        _host.RunSeconds(_client.LoadDelaySeconds + 0.05f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.True(ad.IsShowing);
        // Showing uses up the loaded ad at once, while it is still on screen.
        Assert.False(ad.IsLoaded());
        _host.RunFrame();
        Assert.Contains(_host.Renderer.LastFrame.Texts(), t => t.Length > 0 && ad.Text.Contains(t, StringComparison.Ordinal));

        _host.Click("Panel/" + HouseInterstitialAd.CloseButtonName);
        Assert.False(ad.IsShowing);
        Assert.Equal(1, closed);

        // Used up: showing again needs a new ad.
        ad.Show();
        Assert.False(ad.IsShowing);
        // Only the one successful showing is counted; the calls before loading and after closing
        // leave the count alone.
        Assert.Equal(1, ad.ShowCount);
    }

    [Fact]
    public void A_destroyed_ad_is_gone_and_ignores_every_call()
    {
        var banner = _client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        var ad = _client.CreateInterstitial("unit");
        banner.Destroy();
        ad.Destroy();
        // Lets a frame pass after the destruction, before the calls that must have no effect and
        // the search for leftover objects.
        _host.RunFrame();

        banner.LoadAd(new AdRequest());
        banner.Show();
        ad.LoadAd(new AdRequest());
        ad.Show();
        _host.RunSeconds(1);

        Assert.True(banner.IsDestroyed);
        Assert.False(banner.IsVisible);
        Assert.False(ad.IsLoaded());
        Assert.Null(_host.TryFindUI("Frame"));
        Assert.Null(_host.TryFindUI("Panel"));
    }
}
