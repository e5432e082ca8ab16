namespace Versefold.Platform.Graph;

/// <summary>A link from a behaviour to a state of the same graph, with its timing.</summary>
public sealed class StateLink
{
    public StateLink()
    {
    }

    public StateLink(GraphState? target, TransitionTiming timing = TransitionTiming.Immediate)
    {
        Target = target;
        Timing = timing;
    }

    /// <summary>Where the move goes; null means the link leads nowhere and moving along it does nothing.</summary>
    public GraphState? Target { get; set; }

    public TransitionTiming Timing { get; set; }
}
