namespace Versefold.Platform.Ads;

/// <summary>One banner of a fixed size at a fixed anchor, drawn over the game's UI.</summary>
public interface IBannerAd
{
    /// <summary>The unit the banner was created for.</summary>
    string UnitId { get; }

    AdSize Size { get; }

    AdPosition Position { get; }

    /// <summary>True once an ad has arrived for the banner.</summary>
    bool IsLoaded { get; }

    /// <summary>True while the banner is drawn: shown and loaded.</summary>
    bool IsVisible { get; }

    /// <summary>True after <see cref="Destroy"/>; every other call then does nothing.</summary>
    bool IsDestroyed { get; }

    /// <summary>Asks for an ad; it arrives after a short delay, or never when ads are switched off.</summary>
    void LoadAd(AdRequest request);

    /// <summary>Shows the banner (as soon as its ad has arrived).</summary>
    void Show();

    void Hide();

    /// <summary>Removes the banner for good.</summary>
    void Destroy();
}
