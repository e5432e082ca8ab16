using Versefold.App.Compose;
using Versefold.Platform.Core;

namespace Versefold.LyricList;

/// <summary>
/// The tab the ranking opens on: the table of the poem this game posted last, once, so the player finds it;
/// otherwise the ranking's own first tab. One per engine.
/// </summary>
public sealed class RankingStart
{
    private LyricMode? _posted;

    public static RankingStart For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new RankingStart());
    }

    /// <summary>Notes that a poem went into <paramref name="mode"/>'s table.</summary>
    public void Posted(LyricMode mode) => _posted = mode;

    /// <summary>The tab to open on now: the posted poem's table (forgotten afterwards) or <paramref name="otherwise"/>.</summary>
    public LyricMode Take(LyricMode otherwise)
    {
        var mode = _posted ?? otherwise;
        _posted = null;
        return mode;
    }
}
