using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Singletons;

/// <summary>
/// A component service reached through <see cref="I"/>. <typeparamref name="P1"/> chooses its lifetime
/// (scene-bound or kept across scene changes), <typeparamref name="P2"/> how a missing instance is made
/// (found or created, or copied from the template stored under the type's name).
/// </summary>
public abstract class Singleton<T, P1, P2> : Component
    where T : Singleton<T, P1, P2>, new()
    where P1 : SingletonPolicy
    where P2 : LoadInstancePolicy
{
    private static T? instance;

    /// <summary>Sets the lifetime from the policy.</summary>
    protected Singleton()
    {
        IsDontDestoryOnLoad = typeof(P1) == typeof(SingletonDontDestroyPolicy);
    }

    /// <summary>True when the instance is kept across scene changes once registered.</summary>
    public bool IsDontDestoryOnLoad { get; }

    /// <summary>The instance; found or created on first use, never empty on return.</summary>
    public static T I
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance!;
            }

            if (typeof(P2) == typeof(LoadByNameIfNull))
            {
                instance = LoadFromTemplate();
                return instance;
            }

            instance = Engine.RequireCurrent().FindFirstObjectOfType<T>();
            if (instance.IsAlive())
            {
                return instance!;
            }

            instance = CreateOnEmptyObject();
            return instance;
        }
    }

    /// <summary>True when a live instance is registered; no side effects.</summary>
    public static bool IsInstance => instance.IsAlive();

    /// <summary>Called after a successful registration at creation.</summary>
    protected virtual void OnAwaked()
    {
    }

    /// <summary>Called first at destruction.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The creation handler: registers this component unless another one is registered.</summary>
    protected override void Awake()
    {
        if (CheckInstance())
        {
            OnAwaked();
        }
    }

    /// <summary>The destruction handler: unregisters this component if it is the instance.</summary>
    protected override void OnDestroy()
    {
        OnDestroyed();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private bool CheckInstance()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
            if (IsDontDestoryOnLoad)
            {
                Engine.RequireCurrent().Scenes.Keep(SceneObject);
            }

            return true;
        }

        if (!ReferenceEquals(instance, this))
        {
            // Only the component goes; its object and the object's other components stay.
            Engine.RequireCurrent().Destroy(this);
            return false;
        }

        return true;
    }

    private static T CreateOnEmptyObject()
    {
        var sceneObject = new SceneObject(typeof(T).Name);
        sceneObject.Transform.LocalPosition = Vector3.Zero;
        sceneObject.Transform.LocalRotation = Quaternion.Identity;
        sceneObject.Transform.LocalScale = Vector3.One;
        var component = sceneObject.AddComponent<T>();

        // Inside a creation batch (a scene builder) the creation handler would wait; it runs before the store.
        sceneObject.Engine.AwakeNow(component);
        return component;
    }

    private static T LoadFromTemplate()
    {
        var path = typeof(T).Name;
        var template = Engine.RequireCurrent().Resources.Load<Template>(path);
        if (template is not null)
        {
            var copy = Engine.RequireCurrent().Instantiate(template);
            var component = copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>(includeInactive: true);
            if (component is not null)
            {
                return component;
            }

            Log.Error($"[Singleton]template has no {path}: {path}");
        }
        else
        {
            Log.Error($"[Singleton]template missing: {path}");
        }

        // A missing template still gives a working, if bare, service rather than none.
        return CreateOnEmptyObject();
    }
}
