namespace Versefold.Platform.Graph;

/// <summary>
/// A state machine: states carrying behaviours, a current state, trigger messages sent to the current
/// state's behaviours, and moves along links that end the current state and begin the linked one.
/// Plain and engine-free: a <see cref="StateMachine"/> component drives one inside a scene.
/// </summary>
public sealed class StateMachineGraph
{
    private const int MaxChainedMoves = 32;

    private readonly List<GraphState> _states = new();
    private GraphState? _pending;
    private int _generation;
    private int _moveDepth;
    private int _ending;

    public IReadOnlyList<GraphState> States => _states;

    /// <summary>The state that begins at <see cref="Start"/>; the first state added unless set.</summary>
    public GraphState? StartState { get; set; }

    /// <summary>The current state; null before <see cref="Start"/> and after <see cref="Stop"/>.</summary>
    public GraphState? CurrentState { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>A move waiting for the late step of this frame, if any.</summary>
    public GraphState? PendingState => _pending;

    /// <summary>Told after every move: the state left (null at start) and the state begun.</summary>
    public Action<GraphState?, GraphState>? OnStateChanged { get; set; }

    public GraphState AddState(string name)
    {
        var state = new GraphState(this, name);
        _states.Add(state);
        StartState ??= state;
        return state;
    }

    /// <summary>The first state called <paramref name="name"/>, or null.</summary>
    public GraphState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Begins the start state; does nothing when already running or without states.</summary>
    public void Start()
    {
        if (IsRunning || StartState == null)
        {
            return;
        }

        IsRunning = true;
        MoveTo(StartState);
    }

    /// <summary>Ends the current state and forgets any pending move.</summary>
    public void Stop()
    {
        if (!IsRunning || _ending > 0)
        {
            return;
        }

        _pending = null;
        var current = CurrentState;
        _generation++;
        CurrentState = null;
        IsRunning = false;
        if (current != null)
        {
            _ending++;
            try
            {
                TellEnd(current);
            }
            finally
            {
                _ending--;
            }
        }
    }

    /// <summary>Sends a trigger message to the enabled behaviours of the current state, in order.</summary>
    /// <remarks>Once one of them has moved the graph on, the rest are not told.</remarks>
    public void SendTrigger(string message)
    {
        var state = CurrentState;
        if (!IsRunning || state == null)
        {
            return;
        }

        var generation = _generation;
        var behaviours = state.Behaviours;
        for (var i = 0; i < behaviours.Count && generation == _generation; i++)
        {
            if (behaviours[i].Enabled)
            {
                behaviours[i].OnTrigger(message);
            }
        }
    }

    /// <summary>Moves along <paramref name="link"/> by its timing; false when nothing was done or scheduled.</summary>
    /// <remarks>A move asked for while a state is ending is dropped: the graph is already moving.</remarks>
    public bool Transition(StateLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        var target = link.Target;
        if (!IsRunning || target == null || _ending > 0)
        {
            return false;
        }

        if (!ReferenceEquals(target.Graph, this))
        {
            throw new InvalidOperationException($"State '{target.Name}' belongs to another graph.");
        }

        if (link.Timing == TransitionTiming.LaterInFrame || _moveDepth >= MaxChainedMoves)
        {
            if (_pending != null)
            {
                return false;
            }

            _pending = target;
            return true;
        }

        MoveTo(target);
        return true;
    }

    /// <summary>Performs the move waiting for this frame's late step, if any.</summary>
    public void ApplyPendingTransition()
    {
        var target = _pending;
        if (target == null || !IsRunning)
        {
            return;
        }

        _pending = null;
        MoveTo(target);
    }

    private void MoveTo(GraphState next)
    {
        _moveDepth++;
        try
        {
            var previous = CurrentState;
            _generation++;
            var generation = _generation;
            if (previous != null)
            {
                _ending++;
                try
                {
                    TellEnd(previous);
                }
                finally
                {
                    _ending--;
                }
            }

            CurrentState = next;
            OnStateChanged?.Invoke(previous, next);
            var behaviours = next.Behaviours;
            for (var i = 0; i < behaviours.Count && generation == _generation; i++)
            {
                if (behaviours[i].Enabled)
                {
                    behaviours[i].OnStateBegin();
                }
            }
        }
        finally
        {
            _moveDepth--;
        }
    }

    private static void TellEnd(GraphState state)
    {
        var behaviours = state.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i].Enabled)
            {
                behaviours[i].OnStateEnd();
            }
        }
    }
}
