using Versefold.Platform.Core;

namespace Versefold.App.Shell;

/// <summary>
/// When the title shows the full-window hint page on the way back from a finished poem: after the first poem of
/// a game and then after every third, not after each one. One per engine.
/// </summary>
public sealed class HintPageSchedule
{
    /// <summary>Poems between two hint pages.</summary>
    public const int Every = 3;

    private int _returns;

    public static HintPageSchedule For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static () => new HintPageSchedule());
    }

    /// <summary>Counts a return from a finished poem; true when this one shows the hint page.</summary>
    public bool OnReturn() => _returns++ % Every == 0;
}
