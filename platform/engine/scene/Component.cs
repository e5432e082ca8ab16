using System.Collections;

namespace Versefold.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in order: <see cref="Awake"/> (at once
/// when added to an active object, else when the object first becomes active), <see cref="OnEnable"/>,
/// <see cref="Start"/> (before the first update), <see cref="Update"/> and <see cref="LateUpdate"/>
/// once a frame, <see cref="OnDisable"/>, and <see cref="OnDestroy"/> at the end of the frame in
/// which destruction was asked for. An exception in a callback is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Whether this component gets its per-frame calls (while its object is active too).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject != null && !Destroyed)
            {
                _sceneObject.Engine.RefreshEnabled(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledState;

    internal bool HasObject => _sceneObject != null;

    internal bool Awoken { get; set; }

    internal bool AwakeQueued { get; set; }

    /// <summary>OnEnable was called and OnDisable not since.</summary>
    internal bool EnabledState { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool Destroyed { get; set; }

    internal bool DestroyRequested { get; set; }

    internal List<Routine>? Routines { get; set; }

    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a routine on this component; its first step runs at once, inside this call.
    /// Null when this component is destroyed or its object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return _sceneObject?.Engine.Routines.Start(this, routine, null);
    }

    /// <summary>
    /// Starts the routine registered under <paramref name="name"/> for this component's class in
    /// <see cref="RoutineTable"/>; null when none is registered for that name and argument.
    /// </summary>
    public Routine? StartRoutine(string name, object? arg = null)
    {
        if (_sceneObject == null || !this.IsAlive() || !SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        var iterator = RoutineTable.Create(this, name, arg);
        return iterator == null ? null : _sceneObject.Engine.Routines.Start(this, iterator, name);
    }

    /// <summary>Stops the runs of <paramref name="routine"/> on this component; the iterator keeps its place.</summary>
    public void StopRoutine(IEnumerator routine) => _sceneObject?.Engine.Routines.Stop(this, routine);

    /// <summary>Stops the routines started on this component by <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => _sceneObject?.Engine.Routines.Stop(this, name);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            _sceneObject?.Engine.Routines.Stop(this, routine);
        }
    }

    public void StopAllRoutines() => _sceneObject?.Engine.Routines.StopAll(this);

    /// <summary>Destroys <paramref name="sceneObject"/> at the end of the frame.</summary>
    protected void Destroy(SceneObject? sceneObject) => SceneObject.Engine.Destroy(sceneObject);

    /// <summary>Destroys <paramref name="component"/> at the end of the frame.</summary>
    protected void Destroy(Component? component) => SceneObject.Engine.Destroy(component);

    /// <summary>Builds a fresh copy of <paramref name="template"/>.</summary>
    protected SceneObject Instantiate(Template template) => SceneObject.Engine.Instantiate(template);

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";

    internal void Attach(SceneObject sceneObject) => _sceneObject = sceneObject;

    internal void RunAwake() => Guard(nameof(Awake), static c => c.Awake());

    internal void RunOnEnable() => Guard(nameof(OnEnable), static c => c.OnEnable());

    internal void RunStart() => Guard(nameof(Start), static c => c.Start());

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Report(e, nameof(Update));
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Report(e, nameof(LateUpdate));
        }
    }

    internal void RunOnDisable() => Guard(nameof(OnDisable), static c => c.OnDisable());

    internal void RunOnDestroy() => Guard(nameof(OnDestroy), static c => c.OnDestroy());

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    private void Guard(string callback, Action<Component> call)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            Report(e, callback);
        }
    }

    /// <summary>Logs a callback failure of this component the way the engine logs its own callbacks.</summary>
    internal void Report(Exception e, string callback) =>
        _sceneObject?.Engine.ReportException(e, $"{GetType().Name}.{callback} on '{_sceneObject.Name}'");
}
