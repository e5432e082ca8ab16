namespace Versefold.Platform.Ads;

/// <summary>A full-window ad shown on request and closed by the player.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }

    /// <summary>Raised on the main thread when the player closes a shown ad.</summary>
    event Action? OnAdClosed;

    /// <summary>True while the ad is drawn over the game.</summary>
    bool IsShowing { get; }

    /// <summary>True after <see cref="Destroy"/>; every other call then does nothing.</summary>
    bool IsDestroyed { get; }

    /// <summary>Asks for an ad; it arrives after a short delay, or never when ads are switched off.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True when an ad has arrived and has not been shown yet.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad; does nothing when none has arrived. A shown ad is used up.</summary>
    void Show();

    void Destroy();
}
