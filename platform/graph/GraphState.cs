namespace Versefold.Platform.Graph;

/// <summary>A state of a <see cref="StateMachineGraph"/> with its behaviours, told in the order they were added.</summary>
public sealed class GraphState
{
    private readonly List<StateBehaviour> _behaviours = new();

    internal GraphState(StateMachineGraph graph, string name)
    {
        Graph = graph;
        Name = name;
    }

    public string Name { get; }

    public StateMachineGraph Graph { get; }

    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    /// <summary>True while this is the graph's current state.</summary>
    public bool IsCurrent => ReferenceEquals(Graph.CurrentState, this);

    /// <summary>Adds a behaviour and returns it, so set-up code can keep configuring it.</summary>
    public T AddBehaviour<T>(T behaviour)
        where T : StateBehaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (behaviour.State != null)
        {
            throw new InvalidOperationException("The behaviour already sits on a state.");
        }

        behaviour.State = this;
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>()
        where T : StateBehaviour
    {
        foreach (var b in _behaviours)
        {
            if (b is T t)
            {
                return t;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}
