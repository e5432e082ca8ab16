/*
 * Forwards the engine's 2D trigger callbacks to the matching event, after checking that the other
 * collider is still alive.
 */
using Versefold.Platform.Collision;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>The 2D trigger contacts of its object as events; a contact whose other collider is gone raises nothing.</summary>
public sealed class TriggerDetector2D : Component, ITriggerHandler2D
{
    /// <summary>
    /// The empty delegate stands in until someone subscribes, so the handlers below need no null
    /// check of their own.
    /// </summary>
    private Action<Collider2D> _onEnter = delegate { };
    private Action<Collider2D> _onExit = delegate { };
    private Action<Collider2D> _onStay = delegate { };

    public event Action<Collider2D> OnEnter { add => HandlerList.Add(ref _onEnter, value); remove => HandlerList.Remove(ref _onEnter, value); }

    public event Action<Collider2D> OnExit { add => HandlerList.Add(ref _onExit, value); remove => HandlerList.Remove(ref _onExit, value); }

    public event Action<Collider2D> OnStay { add => HandlerList.Add(ref _onStay, value); remove => HandlerList.Remove(ref _onStay, value); }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.IsAlive())
        {
            _onEnter.Call(other);
        }
    }

    public void OnTriggerStay2D(Collider2D other)
    {
        if (other.IsAlive())
        {
            _onStay.Call(other);
        }
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        // Enter and exit are not guaranteed to pair up: a collider destroyed before its exit is
        // delivered raises no OnExit, so a subscriber's list of contacts can keep dead entries.
        if (other.IsAlive())
        {
            _onExit.Call(other);
        }
    }
}
