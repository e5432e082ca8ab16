using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Singletons;

/// <summary>
/// A component service reached through <see cref="I"/>. <typeparamref name="P1"/> chooses its lifetime
/// (scene-bound or kept across scene changes), <typeparamref name="P2"/> how a missing instance is made
/// (found or created, or copied from the template stored under the type's name). Each engine has its
/// own instance: <see cref="I"/> answers for the engine at work (<see cref="Engine.Current"/>).
/// </summary>
public abstract class Singleton<T, P1, P2> : Component
    where T : Singleton<T, P1, P2>, new()
    where P1 : SingletonPolicy
    where P2 : LoadInstancePolicy
{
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
            var engine = Engine.RequireCurrent();
            var slot = Slot(engine);
            if (slot.Instance.IsAlive())
            {
                return slot.Instance!;
            }

            if (typeof(P2) == typeof(LoadByNameIfNull))
            {
                slot.Instance = LoadFromTemplate(engine);
                return slot.Instance;
            }

            slot.Instance = engine.FindFirstObjectOfType<T>();
            if (slot.Instance.IsAlive())
            {
                return slot.Instance!;
            }

            slot.Instance = CreateOnEmptyObject(engine);
            return slot.Instance;
        }
    }

    /// <summary>True when a live instance is registered in the engine at work; no side effects.</summary>
    public static bool IsInstance => Engine.Current is { } engine && engine.Services.Find<SingletonSlot<T>>()?.Instance.IsAlive() == true;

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
        var slot = Slot(SceneObject.Engine);
        if (ReferenceEquals(slot.Instance, this))
        {
            slot.Instance = null;
        }
    }

    private static SingletonSlot<T> Slot(Engine engine) => engine.Services.GetOrAdd(static () => new SingletonSlot<T>());

    private bool CheckInstance()
    {
        var engine = SceneObject.Engine;
        var slot = Slot(engine);
        if (!slot.Instance.IsAlive())
        {
            slot.Instance = (T)this;
            if (IsDontDestoryOnLoad)
            {
                engine.Scenes.Keep(SceneObject);
            }

            return true;
        }

        if (!ReferenceEquals(slot.Instance, this))
        {
            // Only the component goes; its object and the object's other components stay.
            engine.Destroy(this);
            return false;
        }

        return true;
    }

    private static T CreateOnEmptyObject(Engine engine)
    {
        var sceneObject = new SceneObject(engine, typeof(T).Name);
        sceneObject.Transform.LocalPosition = Vector3.Zero;
        sceneObject.Transform.LocalRotation = Quaternion.Identity;
        sceneObject.Transform.LocalScale = Vector3.One;
        var component = sceneObject.AddComponent<T>();

        // Inside a creation batch (a scene builder) the creation handler would wait; it runs before the store.
        sceneObject.Engine.AwakeNow(component);
        return component;
    }

    private static T LoadFromTemplate(Engine engine)
    {
        var path = typeof(T).Name;
        var template = engine.Resources.Load<Template>(path);
        if (template is not null)
        {
            var copy = engine.Instantiate(template);
            var component = copy.GetComponent<T>() ?? copy.GetComponentInChildren<T>(includeInactive: true);
            if (component is not null)
            {
                return component;
            }

            engine.Log.Error($"[Singleton]template has no {path}: {path}");
        }
        else
        {
            engine.Log.Error($"[Singleton]template missing: {path}");
        }

        // A missing template still gives a working, if bare, service rather than none.
        return CreateOnEmptyObject(engine);
    }
}
