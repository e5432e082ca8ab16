/*
 * Plays child tweens and callbacks from one list of items, each with a fixed start time. The
 * runner steps the sequence like any other tween, but Goto is overridden: it turns the time into a
 * loop and a position, closes loops that were passed, and lets Evaluate drive the children. Adopt
 * sets a child's Parent, which makes the runner leave it alone. Evaluate compares the new position
 * with _previous to see what was crossed, so both Goto and Evaluate depend on _previous and _loop
 * being carried from step to step.
 */
namespace Versefold.Platform.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline: <see cref="Append"/> after what is there,
/// <see cref="Join"/> alongside the last appended, callbacks and intervals in between.
/// A sequence starts when it is built (its first frame is the one it was created in).
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Kept in the order of the calls, not sorted by start; items due in the same step run in this
    /// order.
    /// </summary>
    private readonly List<Item> _items = new();
    private float _end;
    /// <summary>
    /// Where Join places its tween. Append and AppendInterval move it; Insert, Join and
    /// AppendCallback leave it.
    /// </summary>
    private float _lastStart;
    private float _previous;
    private int _loop;

    internal Sequence()
        : base(0f, null)
    {
    }

    /// <summary>Seconds of one loop: the end of the last item.</summary>
    public override float Duration => _end;

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        // Adopting comes first, so a rejected tween leaves the timeline unchanged.
        Adopt(tween);
        _lastStart = _end;
        AddTween(tween, _end);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the last appended item, so both play together.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        AddTween(tween, _lastStart);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        Adopt(tween);
        AddTween(tween, Math.Max(0f, time));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // Takes no time: after a 2 second interval the callback sits at 2, which is also the end,
        // and fires as the loop closes.
        _items.Add(new Item { Start = _end, Callback = callback });
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Called when a child's loop count changes. The end can only grow, and the starts of items
    /// already added stay put.
    /// </summary>
    internal void Recompute()
    {
        foreach (var item in _items)
        {
            if (item.Tween != null)
            {
                _end = Math.Max(_end, item.Start + Length(item.Tween));
            }
        }
    }

    internal override void Goto(float time)
    {
        var d = _end;
        // Avoids dividing by zero, and still fires callbacks in a sequence that has no length.
        if (d <= 0f)
        {
            Evaluate(0f);
            return;
        }

        int loop;
        float local;
        // At exactly the full time the division would give a loop too many: 3 loops of 2 seconds
        // at time 6 would give index 3, while the last is 2.
        if (time >= FullDuration)
        {
            loop = Loops - 1;
            local = d;
        }
        else
        {
            loop = (int)(time / d);
            local = time - (loop * d);
        }

        // A long step may pass several loops. With 2 second Yoyo loops, going from loop 0 to time
        // 5 evaluates 2, then 0, then 1, so no callback or end value is missed.
        while (_loop < loop)
        {
            // Close the loop that ended, then begin the next from its start.
            Evaluate(IsBackward(_loop) ? 0f : d);
            _loop++;
            _previous = IsBackward(_loop) ? d : 0f;
            // Callbacks are rearmed for forward loops only; in a backward loop they stay marked as
            // fired.
            if (!IsBackward(_loop))
            {
                foreach (var item in _items)
                {
                    item.Fired = false;
                }
            }
        }

        Evaluate(IsBackward(loop) ? d - local : local);
    }

    private protected override void OnBegin()
    {
    }

    /// <summary>
    /// Goto is overridden and does not call this; children apply their own eased values.
    /// </summary>
    private protected override void Apply(float eased)
    {
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items)
        {
            item.Tween?.Kill();
        }
    }

    /// <summary>
    /// An endless child counts as one loop, which keeps the end of the timeline finite.
    /// </summary>
    private static float Length(Tween tween) => tween.Loops < 0 ? tween.Duration : tween.FullDuration;

    /// <summary>
    /// The index starts at 0, so loops 1, 3, 5 run backward.
    /// </summary>
    private bool IsBackward(int loop) => LoopType == LoopType.Yoyo && (loop % 2) == 1;

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent != null)
        {
            throw new InvalidOperationException("A tween can be in one sequence only.");
        }

        // Must run before the new item is added, or the first tween would not be recognised as the
        // first.
        if (!HasTweens())
        {
            // A sequence runs where its first tween's target lives.
            MoveTo(tween.Runner);
        }

        tween.Parent = this;
    }

    private bool HasTweens()
    {
        foreach (var item in _items)
        {
            if (item.Tween != null)
            {
                return true;
            }
        }

        return false;
    }

    private void AddTween(Tween tween, float start)
    {
        // The child's Goto knows nothing of its delay, so it is added here, once. A 1 second tween
        // with a 0.5 delay appended at 2 runs from 2.5 to 3.5.
        start += tween.Delay;
        _items.Add(new Item { Start = start, Tween = tween });
        _end = Math.Max(_end, start + Length(tween));
    }

    private void Evaluate(float at)
    {
        // An unchanged position counts as forward, so a callback at 0 fires on the first
        // evaluation.
        var forward = at >= _previous;
        foreach (var item in _items)
        {
            // A callback or a child's completion may have killed this sequence during the walk.
            if (!IsActive && !IsComplete)
            {
                return;
            }

            if (item.Callback != null)
            {
                if (forward && !item.Fired && at >= item.Start)
                {
                    // Set before the call, so a callback that completes this sequence through Kill
                    // is not run again.
                    item.Fired = true;
                    try
                    {
                        item.Callback();
                    }
                    catch (Exception e)
                    {
                        Runner.Engine.ReportException(e, "Sequence callback");
                    }
                }

                continue;
            }

            var child = item.Tween!;
            if (!child.IsActive && !child.IsComplete)
            {
                continue;
            }

            var end = item.Start + Length(child);
            if (at >= item.Start)
            {
                // Past its end a child is shown once more at its final value, then left alone so
                // it does not overwrite later tweens. The Begun test lets a zero-length child at 0
                // play.
                if (at < end || _previous < end || !child.Begun)
                {
                    child.EnsureBegun();
                    child.Goto(Math.Min(at - item.Start, Length(child)));
                }

                if (at >= end && child.IsActive && child.Loops >= 0)
                {
                    child.Finish();
                }
            }
            else if (_previous >= item.Start && child.Begun)
            {
                // Moving backward over the start, as from 1.2 to 0.9 with a start of 1, puts the
                // start value back once.
                child.Goto(0f);
            }
        }

        _previous = at;
    }

    /// <summary>
    /// Holds either a tween or a callback; Evaluate relies on one of them being set.
    /// </summary>
    private sealed class Item
    {
        public float Start { get; init; }

        public Tween? Tween { get; init; }

        public Action? Callback { get; init; }

        public bool Fired { get; set; }
    }
}
