namespace Versefold.Platform.Core;

/// <summary>
/// A thing in a scene: a name, an active flag, a layer, a transform (or UI rectangle), children
/// and components. Created in the active scene of the running engine.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private int _layer;

    /// <summary>A plain object in the active scene of <see cref="Engine.Current"/> (for app code inside a frame).</summary>
    public SceneObject(string name)
        : this(Engine.RequireCurrent(), name, new Transform())
    {
    }

    /// <summary>A plain object in the active scene of <paramref name="engine"/>.</summary>
    public SceneObject(Engine engine, string name)
        : this(engine, name, new Transform())
    {
    }

    /// <summary>An object with the given kind of transform (the UI makes its rectangles this way).</summary>
    internal SceneObject(Engine engine, string name, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Name = name ?? string.Empty;
        Transform = transform;
        Transform.Attach(this);
        Scene = Engine.Scenes.ActiveScene;
        ActiveSelfFlag = true;
        ActiveInHierarchyFlag = true;
        Engine.RegisterObject(this);
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public Scene Scene { get; internal set; }

    public bool ActiveSelf => ActiveSelfFlag;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag;

    /// <summary>Layer index, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerTable.Count);
            _layer = value;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    internal bool ActiveSelfFlag { get; private set; }

    internal bool ActiveInHierarchyFlag { get; set; }

    internal bool Destroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>Shows or hides this object and, through the hierarchy, everything below it.</summary>
    public void SetActive(bool active)
    {
        if (Destroyed || ActiveSelfFlag == active)
        {
            return;
        }

        ActiveSelfFlag = active;
        Engine.RefreshActiveInHierarchy(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        if (Destroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        var component = new T();
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && c is T found)
            {
                return found;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, depth first, parents before children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found.ToArray();
    }

    public override string ToString() => Name;

    internal void OnParentChanged()
    {
        var parent = Parent;
        if (parent != null)
        {
            Engine.Scenes.MoveTree(this, parent.Scene);
        }

        Engine.RefreshActiveInHierarchy(this);
    }

    private void CollectOwn<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.Destroyed && c is T found)
            {
                into.Add(found);
            }
        }
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return;
        }

        CollectOwn(into);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }
}
