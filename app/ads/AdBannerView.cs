using Versefold.Platform.Ads;
using Versefold.Platform.Core;

namespace Versefold.App.Ads;

/// <summary>One banner slot: creates and requests its banner as soon as it exists, shows and hides it on request.</summary>
public sealed class AdBannerView : Component
{
    // Set by the scene.
    internal string _androidUnitId = string.Empty;
    internal string _iOSUnitId = string.Empty;
    internal AdPosition _position = AdPosition.Bottom;
    internal AdType _adType = AdType.Banner;
    internal bool _autoShow;
    internal BannerType _bannerType;

    private IBannerAd? _bannerView;

    /// <summary>The slot this view serves.</summary>
    public BannerType BannerType => _bannerType;

    /// <summary>The banner, or null before creation, after release, or for a shape without a size.</summary>
    public IBannerAd? Banner => _bannerView;

    /// <summary>The size requested for a shape; null for an unknown shape.</summary>
    public static AdSize? GetAddSize(AdType type) => type switch
    {
        AdType.Banner => AdSize.Banner,
        AdType.Rectangle => AdSize.MediumRectangle,
        _ => null,
    };

    /// <summary>Shows the banner if it exists.</summary>
    public void Show() => _bannerView?.Show();

    /// <summary>Hides the banner if it exists.</summary>
    public void Hide() => _bannerView?.Hide();

    protected override void Awake()
    {
        if (GetAddSize(_adType) is not { } size)
        {
            Log.Warning($"[Ads]no size for {_adType}: {_bannerType} has no banner");
            return;
        }

        // The desktop build takes the Android units, as the phone build for Android does.
        _bannerView = MobileAds.For(SceneObject.Engine).CreateBanner(_androidUnitId, size, _position);
        _bannerView.LoadAd(new AdRequest());
        if (_autoShow)
        {
            _bannerView.Show();
        }
    }

    protected override void OnDestroy()
    {
        _bannerView?.Destroy();
        _bannerView = null;
    }
}
