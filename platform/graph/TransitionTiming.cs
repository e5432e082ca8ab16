namespace Versefold.Platform.Graph;

/// <summary>When a move along a link takes place.</summary>
public enum TransitionTiming
{
    /// <summary>Inside the call that asks for it: the current state ends and the next begins before the call returns.</summary>
    Immediate,

    /// <summary>
    /// At the graph's late step of the same frame. The first request of a frame wins; later ones in
    /// that frame are dropped, since they come from a state that is already on its way out.
    /// </summary>
    LaterInFrame,
}
