using Versefold.Platform.Core;

namespace Versefold.Platform.Online.Rooms;

/// <summary>
/// The end of remote calls on a scene object. Every device builds the object with the same <see cref="ViewId"/>;
/// a call sent through one device's view reaches the view of that id on the other devices of the room, which runs
/// the handler registered under the call's method name, on the main thread.
/// </summary>
public sealed class NetworkedView : Component
{
    private readonly Dictionary<string, Action<RoomCallArguments>> _methods = new(StringComparer.Ordinal);
    private RoomClient? _registeredWith;
    private int _viewId;

    /// <summary>The view's identity, the same on every device; set in the scene.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value)
            {
                return;
            }

            var client = _registeredWith;
            client?.UnregisterView(this);
            _viewId = value;
            client?.RegisterView(this);
        }
    }

    /// <summary>Makes <paramref name="method"/> callable from other devices; a second registration replaces the first.</summary>
    public void RegisterMethod(string method, Action<RoomCallArguments> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(handler);
        _methods[method] = handler;
    }

    /// <summary>
    /// Sends the call to the other players of the room (never to this device, never kept for later joiners).
    /// False when the client is not in a room; a refusal by the service comes back as <see cref="IRoomCallbacks.OnOperationRefused"/>.
    /// </summary>
    public bool Call(string method, params object?[] arguments) => RoomClients.Of(SceneObject.Engine).Call(ViewId, method, arguments);

    internal void Receive(string method, RoomCallArguments arguments, EngineLog log)
    {
        if (!_methods.TryGetValue(method, out var handler))
        {
            log.Warning($"[Rooms]view {ViewId} has no method {method}; call dropped");
            return;
        }

        try
        {
            handler(arguments);
        }
        catch (RoomCallArgumentException e)
        {
            // Another device sent what this one cannot read: drop the call, keep the game.
            log.Warning($"[Rooms]{method} on view {ViewId} dropped: {e.Message}");
        }
    }

    protected override void OnEnable()
    {
        _registeredWith = RoomClients.Of(SceneObject.Engine);
        _registeredWith.RegisterView(this);
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterView(this);
        _registeredWith = null;
    }
}
