using System.Runtime.CompilerServices;
using Versefold.Platform.Core;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// The room client of each engine, made on first use with the server address the ranking uses
/// (<c>VERSEFOLD_SERVER</c>, else the settings key "ServerAddress", else the embedded default).
/// </summary>
public static class RoomClients
{
    private static readonly ConditionalWeakTable<Engine, RoomClient> s_clients = new();

    /// <summary>The engine's client; every component of that engine shares it.</summary>
    public static RoomClient Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_clients.GetValue(engine, static e => new RoomClient(ServerAddress.Resolve(e.Settings).Uri, e));
    }
}
