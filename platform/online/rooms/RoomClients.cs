using Versefold.Platform.Core;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// The room client of each engine, held in its services and made on first use with the server address the ranking
/// uses (<c>VERSEFOLD_SERVER</c>, else the settings key "ServerAddress", else the embedded default).
/// </summary>
public static class RoomClients
{
    /// <summary>The engine's client; every component of that engine shares it.</summary>
    public static RoomClient Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() => new RoomClient(ServerAddress.Resolve(engine.Settings).Uri, engine));
    }
}
