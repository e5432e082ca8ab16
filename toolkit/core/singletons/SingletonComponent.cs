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
#pragma warning disable CA2211 // The per-type registry is shared with subclasses by design.
    /// <summary>The registered instance; empty at start.</summary>
    protected static T? instance;
#pragma warning restore CA2211

    private static bool destroyFlag;

    // The engine in which the flag was raised: a new engine (a new game, or a new test host) starts lowered.
    private static Engine? destroyFlagEngine;

    /// <summary>The instance, found or created on first use; empty while components of the type are being destroyed and none is left.</summary>
    public static T? Instance
    {
        get
        {
            if (instance.IsAlive())
            {
                return instance;
            }

            instance = Engine.RequireCurrent().FindFirstObjectOfType<T>();
            if (!instance.IsAlive() && !IsDestroyFlagRaised)
            {
                var sceneObject = new SceneObject(typeof(T).Name);
                sceneObject.Transform.LocalPosition = Vector3.Zero;
                sceneObject.Transform.LocalRotation = Quaternion.Identity;
                sceneObject.Transform.LocalScale = Vector3.One;
                var component = sceneObject.AddComponent<T>();
                sceneObject.Engine.AwakeNow(component);
                instance = component;
            }

            return instance.IsAlive() ? instance : null;
        }
    }

    private static bool IsDestroyFlagRaised => destroyFlag && ReferenceEquals(destroyFlagEngine, Engine.Current);

    /// <summary>Unregisters the instance and destroys this component and its object (at the end of the frame).</summary>
    public virtual void Release()
    {
        instance = null;
        if (SceneObject.IsAlive())
        {
            Engine.RequireCurrent().Destroy(SceneObject);
        }

        Engine.RequireCurrent().Destroy(this);
    }

    /// <summary>Forgets the registration and the destruction flag; for tests that start from nothing.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        destroyFlag = false;
        destroyFlagEngine = null;
    }

    /// <summary>The creation handler: lowers the destruction flag and registers this component.</summary>
    protected override void Awake()
    {
        destroyFlag = false;
        CheckInstance();
    }

    /// <summary>The destruction handler: raises the destruction flag; the registration stays.</summary>
    protected override void OnDestroy()
    {
        destroyFlag = true;
        destroyFlagEngine = SceneObject.Engine;
    }

    /// <summary>Registers this component, or destroys it and its object when another one is registered.</summary>
    protected bool CheckInstance()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
            return true;
        }

        if (ReferenceEquals(Instance, this))
        {
            return true;
        }

        if (SceneObject.IsAlive())
        {
            Log.Info("CheckInstance " + SceneObject.Name);
            Engine.RequireCurrent().Destroy(SceneObject);
        }

        Engine.RequireCurrent().Destroy(this);
        return false;
    }
}
