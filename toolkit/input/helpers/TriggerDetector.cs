/*
 * Relays the engine's trigger callbacks to subscribers, passing the other collider on only while
 * it is alive.
 */
using Versefold.Platform.Collision;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Extensions;

namespace Versefold.Toolkit.Input;

/// <summary>The trigger contacts of its object as events; a contact whose other collider is gone raises nothing.</summary>
public sealed class TriggerDetector : Component, ITriggerHandler
{
    /// <summary>
    /// Starts as an empty delegate, so a contact before the first subscription finds a non-null
    /// handler.
    /// </summary>
    private Action<Collider> _onEnter = delegate { };
    private Action<Collider> _onExit = delegate { };
    private Action<Collider> _onStay = delegate { };

    public event Action<Collider> OnEnter { add => HandlerList.Add(ref _onEnter, value); remove => HandlerList.Remove(ref _onEnter, value); }

    public event Action<Collider> OnExit { add => HandlerList.Add(ref _onExit, value); remove => HandlerList.Remove(ref _onExit, value); }

    public event Action<Collider> OnStay { add => HandlerList.Add(ref _onStay, value); remove => HandlerList.Remove(ref _onStay, value); }

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsAlive())
        {
            _onEnter.Call(other);
        }
    }

    public void OnTriggerStay(Collider other)
    {
        if (other.IsAlive())
        {
            _onStay.Call(other);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        // A collider already destroyed when the exit arrives yields no OnExit, so subscribers that
        // count enters against exits must drop it by other means.
        if (other.IsAlive())
        {
            _onExit.Call(other);
        }
    }
}
