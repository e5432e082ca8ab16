using Versefold.Platform.Core;

namespace Versefold.Platform.Tweening;

/// <summary>
/// A change over time, in scaled time by default. A tween starts when it is created: it takes its
/// start value at the tween step of that frame and advances from the next frame on. It dies with its
/// target object, and never cancels another tween on the same property.
/// Yield it from a routine to wait until it completes or is killed.
/// </summary>
public abstract class Tween : IWaitInstruction
{
    private readonly object? _target;
    private Action? _onComplete;
    private float _elapsed;
    private int _loops = 1;

    private protected Tween(float duration, object? target)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _target = target;
        // A tween runs in its target's engine; one without a target in the engine at work.
        Runner = TweenRunner.For(EngineOf(target) ?? Engine.RequireCurrent());
        CreatedFrame = Runner.Engine.Time.FrameCount;
        Runner.Add(this);
    }

    /// <summary>Seconds of one loop.</summary>
    public virtual float Duration { get; private protected set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops, -1 for endless.</summary>
    public int Loops => _loops;

    public LoopType LoopType { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Advances in unscaled time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Playing or waiting to play: neither complete nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Ran to its end (not killed).</summary>
    public bool IsComplete { get; private set; }

    bool IWaitInstruction.KeepWaiting => IsActive;

    internal TweenRunner Runner { get; private set; }

    internal Sequence? Parent { get; set; }

    internal int CreatedFrame { get; private set; }

    internal bool Begun { get; private set; }

    /// <summary>All loops; infinity when endless.</summary>
    internal float FullDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: forever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        Parent?.Recompute();
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Adds an action called once when the tween completes (not when it is killed).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !float.IsInfinity(FullDuration))
        {
            EnsureBegun();
            Goto(FullDuration);
            Finish();
            return;
        }

        IsActive = false;
        OnKilled();
    }

    /// <summary>The engine a target object lives in, or null for no target (or one outside any scene).</summary>
    internal static Engine? EngineOf(object? target) => target switch
    {
        Component c when c.HasObject => c.SceneObject.Engine,
        SceneObject o => o.Engine,
        Transform t when t.HasObject => t.SceneObject.Engine,
        _ => null,
    };

    /// <summary>Moves a tween that has not begun to another engine's runner (a sequence follows its tweens).</summary>
    internal void MoveTo(TweenRunner runner)
    {
        if (ReferenceEquals(runner, Runner) || Begun)
        {
            return;
        }

        Runner.Remove(this);
        Runner = runner;
        CreatedFrame = runner.Engine.Time.FrameCount;
        runner.Add(this);
    }

    internal bool TargetAlive => _target switch
    {
        null => true,
        Component c => c.IsAlive(),
        SceneObject o => o.IsAlive(),
        Transform t => t.IsAlive(),
        _ => true,
    };

    internal void StepStandalone(float scaledDelta, float unscaledDelta, int frame)
    {
        if (!TargetAlive)
        {
            Kill();
            return;
        }

        if (frame == CreatedFrame)
        {
            if (Delay <= 0f)
            {
                EnsureBegun();
                if (FullDuration <= 0f)
                {
                    Goto(0f);
                    Finish();
                }
            }

            return;
        }

        _elapsed += IsUnscaled ? unscaledDelta : scaledDelta;
        if (_elapsed < Delay)
        {
            return;
        }

        var t = _elapsed - Delay;
        EnsureBegun();
        if (!IsActive)
        {
            return;
        }

        Goto(t);
        if (IsActive && t >= FullDuration)
        {
            Finish();
        }
    }

    internal void EnsureBegun()
    {
        if (Begun)
        {
            return;
        }

        Begun = true;
        try
        {
            OnBegin();
        }
        catch (Exception e)
        {
            Runner.Engine.ReportException(e, "Starting a tween");
            IsActive = false;
        }
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds into its loops.</summary>
    internal virtual void Goto(float time)
    {
        if (!TargetAlive)
        {
            Kill();
            return;
        }

        float p;
        if (Duration <= 0f)
        {
            p = 1f;
        }
        else
        {
            var full = FullDuration;
            var loop = 0;
            var local = time;
            if (time >= full)
            {
                loop = _loops - 1;
                local = Duration;
            }
            else if (time > Duration)
            {
                loop = (int)(time / Duration);
                local = time - (loop * Duration);
            }

            p = Math.Clamp(local / Duration, 0f, 1f);
            if (LoopType == LoopType.Yoyo && (loop % 2) == 1)
            {
                p = 1f - p;
            }
        }

        try
        {
            Apply(EaseCurves.Evaluate(Ease, p));
        }
        catch (Exception e)
        {
            Runner.Engine.ReportException(e, "Applying a tween");
            Kill();
        }
    }

    /// <summary>Marks the tween complete and calls its completion actions.</summary>
    internal void Finish()
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Runner.Engine.ReportException(e, "Tween completion");
        }
    }

    /// <summary>Takes the start value (called once, when the tween first plays).</summary>
    private protected abstract void OnBegin();

    /// <summary>Sets the property for eased progress <paramref name="eased"/>.</summary>
    private protected abstract void Apply(float eased);

    private protected virtual void OnKilled()
    {
    }
}
