using Versefold.Platform.Core;

namespace Versefold.Toolkit.Input;

/// <summary>A detector component beside the touch manager; it reports to the manager of its own object.</summary>
public abstract class GestureDetector : Component, GestureDetectorInterface
{
    private TouchManager? _manager;

    /// <summary>The manager on this object, else the service.</summary>
    protected TouchManager Manager
    {
        get
        {
            if (!_manager.IsAlive())
            {
                _manager = SceneObject.GetComponent<TouchManager>() ?? TouchManager.I;
            }

            return _manager!;
        }
    }

    public abstract void Enqueue(List<CustomInput> inputs);
}
