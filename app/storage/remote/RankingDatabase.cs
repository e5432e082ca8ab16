using Versefold.Platform.Core;
using Versefold.Platform.Online;

namespace Versefold.App.Storage.Remote;

/// <summary>
/// Each game's own client of the ranking server: the one its engine was given, else one made on first use at
/// the address of that game's settings. Two games in one process never share it.
/// </summary>
internal static class RankingDatabase
{
    public static TreeDatabase Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Find<TreeDatabase>() is { } own)
        {
            return own;
        }

        var address = ServerAddress.Resolve(engine.Settings);
        if (address.Problem is not null)
        {
            engine.Log.Error("[RemoteDB]" + address.Problem);
        }

        return TreeDatabase.ConfigureFor(engine, address.Uri);
    }
}
