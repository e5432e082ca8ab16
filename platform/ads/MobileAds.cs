namespace Versefold.Platform.Ads;

/// <summary>The game's ad client. On the desktop there is no ad network: the house client shows our own tips.</summary>
public static class MobileAds
{
    private static IAdClient s_client = new HouseAdClient();

    /// <summary>The client every ad is created with.</summary>
    public static IAdClient Client
    {
        get => s_client;
        set => s_client = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Starts the client for the app with the identifier <paramref name="appId"/>.</summary>
    public static void Initialize(string appId) => s_client.Initialize(appId);
}
