namespace Versefold.Platform.Ads;

/// <summary>The ad network as the game sees it: initialisation, banners and interstitials.</summary>
public interface IAdClient
{
    /// <summary>Starts the client for the app with the identifier <paramref name="appId"/>.</summary>
    void Initialize(string appId);

    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string unitId);
}
