using System.Runtime.CompilerServices;
using Versefold.Platform.Core;

namespace Versefold.App.Compose.Mora;

/// <summary>One mora counter per engine, opened on first use and kept while the engine lives.</summary>
public static class MoraCounters
{
    private static readonly ConditionalWeakTable<Engine, MoraCounter> Counters = new();

    /// <summary>The engine's counter; the first call loads MeCab (some 20 ms) or notes why it cannot.</summary>
    public static MoraCounter For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Counters.GetValue(engine, e =>
        {
            var counter = MoraCounter.Open();
            if (!counter.ReadsKanji)
            {
                e.Log.Warning("[Mora]MeCab is not used, counts of kanji are marked 約: " + counter.Failure);
            }

            return counter;
        });
    }
}
