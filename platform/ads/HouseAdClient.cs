using Versefold.Platform.Core;

namespace Versefold.Platform.Ads;

/// <summary>
/// The ad client of the desktop game: banners and interstitials with our own tips, drawn over the UI
/// by its engine. Ads arrive <see cref="LoadDelaySeconds"/> after a request; none arrive while
/// the settings hold <see cref="EnabledKey"/> = 0.
/// </summary>
public sealed class HouseAdClient : IAdClient
{
    /// <summary>Settings key (int) that switches the house ads off when 0.</summary>
    public const string EnabledKey = "AdsEnabled";

    private readonly Engine _engine;
    private int _nextTip;

    public HouseAdClient(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
    }

    /// <summary>The identifier given to <see cref="Initialize"/>; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>Seconds of real time between a request and the ad's arrival.</summary>
    public float LoadDelaySeconds { get; set; } = 0.5f;

    /// <summary>The engine the ads are drawn in.</summary>
    public Engine Engine => _engine;

    /// <summary>Whether ads may arrive, read from the engine's settings at each request.</summary>
    public bool IsEnabled() => _engine.Settings.GetInt(EnabledKey, 1) != 0;

    /// <inheritdoc />
    public void Initialize(string appId)
    {
        AppId = appId;
        var state = IsEnabled() ? "on" : "off";
        _engine.Log.Info($"[Ads]house ads {state}, app {appId}");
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
