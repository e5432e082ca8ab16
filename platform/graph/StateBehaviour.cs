namespace Versefold.Platform.Graph;

/// <summary>
/// Something that sits on a state and is told when the state begins, ends, and receives a trigger
/// message. A disabled behaviour is told nothing.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Whether this behaviour is told of its state's events.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The state this behaviour sits on; set when it is added.</summary>
    public GraphState State { get; internal set; } = null!;

    /// <summary>The graph of <see cref="State"/>.</summary>
    public StateMachineGraph Graph => State.Graph;

    /// <summary>Called when the state becomes the current one.</summary>
    public virtual void OnStateBegin()
    {
    }

    /// <summary>Called when the state stops being the current one.</summary>
    public virtual void OnStateEnd()
    {
    }

    /// <summary>Called for each trigger message that reaches the state while it is current.</summary>
    public virtual void OnTrigger(string message)
    {
    }

    /// <summary>Moves the graph along <paramref name="link"/>, by the link's timing.</summary>
    protected bool Transition(StateLink? link) => link != null && Graph.Transition(link);
}
