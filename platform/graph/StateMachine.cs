using Versefold.Platform.Core;

namespace Versefold.Platform.Graph;

/// <summary>
/// Runs a <see cref="StateMachineGraph"/> in a scene: starts it at the component's first frame,
/// performs the moves asked for "later in the frame" at its late update, and stops it when destroyed.
/// </summary>
/// <remarks>
/// A move asked for after this component's late update (by a later late update) waits for the
/// next frame's update, so it is never lost.
/// </remarks>
public sealed class StateMachine : Component
{
    public StateMachineGraph Graph { get; } = new();

    /// <summary>Sends a trigger message to the current state's behaviours.</summary>
    public void SendTrigger(string message) => Graph.SendTrigger(message);

    protected override void Start() => Graph.Start();

    protected override void Update() => Graph.ApplyPendingTransition();

    protected override void LateUpdate() => Graph.ApplyPendingTransition();

    protected override void OnDestroy() => Graph.Stop();
}
