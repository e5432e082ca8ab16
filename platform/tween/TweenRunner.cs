/*
 * Keeps the list of an engine's tweens and advances them once a frame. For creates one runner per
 * engine and hooks it into the frame; the Tween constructor then adds each new tween by itself.
 * Step advances tweens that stand alone and drops those that ended or joined a sequence, as the
 * sequence drives its own children.
 */
using Versefold.Platform.Core;
namespace Versefold.Platform.Tweening;

/// <summary>Steps the running tweens of an engine once a frame, after the routines.</summary>
public sealed class TweenRunner : IFrameStep
{
    private readonly List<Tween> _tweens = new(64);

    private TweenRunner(Engine engine)
    {
        Engine = engine;
    }

    /// <summary>The tweens of <paramref name="engine"/>, hooked into its frame the first time they are asked for.</summary>
    public static TweenRunner For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(() =>
        {
            var runner = new TweenRunner(engine);
            engine.AddFrameStep(FrameStage.AfterRoutines, runner);
            return runner;
        });
    }

    /// <summary>Tweens playing on their own (not inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            // Counted afresh because the list may still hold ended or adopted tweens until the
            // next sweep.
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Parent == null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Engine Engine { get; }

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    void IFrameStep.Run() => Step();

    void IFrameStep.Reset() => Clear();

    internal void Step()
    {
        var time = Engine.Time;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var frame = time.FrameCount;
        // Completion actions may create tweens during the loop. Those land after this count and
        // wait for the next step, and the index loop tolerates the growth where a foreach would
        // throw.
        var count = _tweens.Count;
        var dead = 0;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsActive || tween.Parent != null)
            {
                dead++;
                continue;
            }

            tween.StepStandalone(scaled, unscaled, frame);
            // The step itself may have finished or killed the tween.
            if (!tween.IsActive)
            {
                dead++;
            }
        }

        if (dead > 0)
        {
            // Sweeping after the loop keeps the indexes valid while stepping.
            _tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
        }
    }

    internal void Clear()
    {
        // Works on a copy so that the list may change meanwhile. A plain Kill leaves values where
        // they are and runs no completion actions.
        foreach (var t in _tweens.ToArray())
        {
            t.Kill();
        }

        _tweens.Clear();
    }
}
