using Versefold.Platform.Core;

namespace Versefold.Platform.Ads;

/// <summary>
/// The ad client of the desktop game: banners and interstitials with our own tips, drawn over the UI
/// by the running engine. Ads arrive <see cref="LoadDelaySeconds"/> after a request; none arrive while
/// the settings hold <see cref="EnabledKey"/> = 0.
/// </summary>
public sealed class HouseAdClient : IAdClient
{
    /// <summary>Settings key (int) that switches the house ads off when 0.</summary>
    public const string EnabledKey = "AdsEnabled";

    private int _nextTip;

    /// <summary>The identifier given to <see cref="Initialize"/>; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>Seconds of real time between a request and the ad's arrival.</summary>
    public float LoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>Whether ads may arrive, read from the running engine's settings at each request.</summary>
    public static bool IsEnabled()
    {
        var engine = Engine.Current;
        return engine == null || engine.Settings.GetInt(EnabledKey, 1) != 0;
    }

    /// <inheritdoc />
    public void Initialize(string appId)
    {
        AppId = appId;
        var state = IsEnabled() ? "on" : "off";
        Engine.Current?.Log.Info($"[Ads]house ads {state}, app {appId}");
    }

    /// <inheritdoc />
    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) =>
        new HouseBannerAd(this, unitId, size, position);

    /// <inheritdoc />
    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitialAd(this, unitId);

    internal string NextTip()
    {
        var tips = HouseAdContent.Tips;
        var tip = tips[_nextTip % tips.Count];
        _nextTip = (_nextTip + 1) % tips.Count;
        return tip;
    }
}
