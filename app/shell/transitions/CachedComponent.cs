using Versefold.Platform.Core;
using Versefold.Platform.UI;

namespace Kx.UI;

/// <summary>A component base that looks its transform and UI rectangle up once and keeps them.</summary>
public abstract class CachedComponent : Component
{
    private Transform? _transform;
    private UIRect? _rectTransform;

    /// <summary>The object's transform, looked up again when the cache is empty or holds a destroyed one.</summary>
    public Transform TransformCached
    {
        get
        {
            if (!_transform.IsAlive())
            {
                _transform = Transform;
            }

            return _transform!;
        }
    }

    /// <summary>The object's UI rectangle, or null when the object has none.</summary>
    public UIRect? RectTransformCached
    {
        get
        {
            if (!_rectTransform.IsAlive())
            {
                _rectTransform = SceneObject.UIRect;
            }

            return _rectTransform;
        }
    }

    protected override void OnDestroy()
    {
        _transform = null;
        _rectTransform = null;
    }
}
