using Versefold.Platform.Core;

namespace Versefold.Platform.Ads;

/// <summary>
/// A game's ad client: each engine has its own. On the desktop there is no ad network: the house
/// client shows our own tips. <see cref="Client"/> and <see cref="Initialize"/> are a convenience
/// for app code and tests, on the client of <see cref="Engine.Current"/>.
/// </summary>
public static class MobileAds
{
    /// <summary>The client every ad of <paramref name="engine"/> is created with.</summary>
    public static IAdClient For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd<IAdClient>(() => new HouseAdClient(engine));
    }

    public static void Set(Engine engine, IAdClient client)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(client);
        engine.Services.Set(client);
    }

    public static IAdClient Client
    {
        get => For(Engine.RequireCurrent());
        set => Set(Engine.RequireCurrent(), value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Starts the client for the app with the identifier <paramref name="appId"/>.</summary>
    public static void Initialize(string appId) => Client.Initialize(appId);
}
