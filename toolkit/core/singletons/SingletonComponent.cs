using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Toolkit.Core.Singletons;

/// <summary>
/// A self-creating component singleton with explicit <see cref="Release"/>. Its destruction alone does not
/// unregister it; it raises a flag that stops <see cref="Instance"/> from creating a new one.
/// </summary>
public abstract class SingletonComponent<T> : Component, SingletonInterface
    where T : SingletonComponent<T>, new()
{
    /// <summary>The instance of the engine at work, found or created on first use; empty while components of the type are being destroyed and none is left.</summary>
    /// <remarks>Each engine (each game) has its own: a second game in the process gets its own sound, touch and camera.</remarks>
    public static T? Instance
    {
        get
        {
            var engine = Engine.RequireCurrent();
            var slot = Slot(engine);
            if (slot.Instance.IsAlive())
            {
                return slot.Instance;
            }

            slot.Instance = engine.FindFirstObjectOfType<T>();
            if (!slot.Instance.IsAlive() && !slot.DestroyFlag)
            {
                var sceneObject = new SceneObject(engine, typeof(T).Name);
                sceneObject.Transform.LocalPosition = Vector3.Zero;
                sceneObject.Transform.LocalRotation = Quaternion.Identity;
                sceneObject.Transform.LocalScale = Vector3.One;
                var component = sceneObject.AddComponent<T>();
                engine.AwakeNow(component);
                slot.Instance = component;
            }

            return slot.Instance.IsAlive() ? slot.Instance : null;
        }
    }

    /// <summary>Whether this component is its engine's registered instance.</summary>
    protected bool IsRegistered => ReferenceEquals(Slot(SceneObject.Engine).Instance, this);

    /// <summary>Unregisters the instance and destroys this component and its object (at the end of the frame).</summary>
    public virtual void Release()
    {
        var engine = SceneObject.Engine;
        Slot(engine).Instance = null;
        if (SceneObject.IsAlive())
        {
            engine.Destroy(SceneObject);
        }

        engine.Destroy(this);
    }

    /// <summary>The creation handler: lowers the destruction flag and registers this component.</summary>
    protected override void Awake()
    {
        Slot(SceneObject.Engine).DestroyFlag = false;
        CheckInstance();
    }

    /// <summary>The destruction handler: raises the destruction flag; the registration stays.</summary>
    protected override void OnDestroy()
    {
        Slot(SceneObject.Engine).DestroyFlag = true;
    }

    /// <summary>Registers this component, or destroys it and its object when another one is registered.</summary>
    protected bool CheckInstance()
    {
        var engine = SceneObject.Engine;
        var slot = Slot(engine);
        if (!slot.Instance.IsAlive())
        {
            slot.Instance = (T)this;
            return true;
        }

        if (ReferenceEquals(slot.Instance, this))
        {
            return true;
        }

        if (SceneObject.IsAlive())
        {
            engine.Log.Info("CheckInstance " + SceneObject.Name);
            engine.Destroy(SceneObject);
        }

        engine.Destroy(this);
        return false;
    }

    private static SingletonComponentSlot<T> Slot(Engine engine) => engine.Services.GetOrAdd(static () => new SingletonComponentSlot<T>());
}
