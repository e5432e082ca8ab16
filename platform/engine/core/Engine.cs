using System.Collections.Concurrent;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;
using Versefold.Platform.Collision;
using Versefold.Platform.Tweening;

namespace Versefold.Platform.Core;

/// <summary>
/// One game: its objects, clock, scenes, resources, settings and log. <see cref="Step"/> runs a
/// whole frame: input, main-thread queue, pending starts, trigger contacts, Update, routines,
/// tweens, LateUpdate, draw, then the end of the frame (captures, destructions, scene load).
/// </summary>
public sealed class Engine
{
    private readonly List<SceneObject> _objects = new(256);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _lateUpdaters = new(64);
    private readonly List<Component> _awakeQueue = new();
    private readonly List<SceneObject> _pendingObjectDestroys = new();
    private readonly List<Component> _pendingComponentDestroys = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<string> _pendingCaptures = new();
    private readonly List<IDrawCollector> _collectors = new();
    private readonly DrawList _drawList = new();
    private IDrawCollector[] _sortedCollectors = [];
    private RenderContext? _renderContext;
    private bool _collectorsDirty;
    private int _batchDepth;
    private bool _somethingDestroyed;
    private int _screenWidth = 540;
    private int _screenHeight = 960;

    public Engine(DataPaths? paths = null, EngineLog? log = null)
    {
        Paths = paths ?? DataPaths.FromEnvironment();
        Log = log ?? new EngineLog(new ConsoleLogSink(), new RollingFileLogSink(Paths.LogFile));
        Time = new EngineTime();
        Scenes = new SceneManager(this);
        Resources = new ResourceStore(this);
        Settings = new SettingsStore(Paths.SettingsFile, Log);
        Layers = new LayerTable();
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The running engine, set by the host.</summary>
    public static Engine? Current { get; set; }

    /// <summary>Raised for every exception caught in a callback, after it was logged.</summary>
    public event Action<Exception>? ExceptionCaught;

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    public ResourceStore Resources { get; }

    public SettingsStore Settings { get; }

    public EngineLog Log { get; }

    public InputState Input { get; } = new();

    public LayerTable Layers { get; }

    public DataPaths Paths { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    public IRenderBackend? RenderBackend { get; set; }

    public IInputSource? InputSource { get; set; }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host (60 on desktop).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int ScreenWidth => RenderBackend?.ScreenWidth ?? _screenWidth;

    public int ScreenHeight => RenderBackend?.ScreenHeight ?? _screenHeight;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal IReadOnlyList<SceneObject> AllObjects => _objects;

    /// <summary>The running engine, or a clear error when none runs.</summary>
    public static Engine RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine is running: create a host (or set Engine.Current) first.");

    /// <summary>Screen size used when there is no render backend.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _screenWidth = width;
        _screenHeight = height;
    }

    /// <summary>Runs one whole frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Engine.Step was called from inside a frame.");
        }

        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame();
            InputSource?.Poll(Input);
            DrainMainThreadQueue();
            Resources.CompletePending();
            StartPending();
            Physics.Step();
            RunUpdates(_updaters, late: false);
            Routines.Step();
            Tweens.Step();
            RunUpdates(_lateUpdaters, late: true);
            Draw();
            EndOfFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Asks for a PNG of this frame, written at the end of the frame.</summary>
    public void RequestCapture(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _pendingCaptures.Add(pngPath);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainThreadQueue.Enqueue(action);
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject == null || sceneObject.Destroyed || sceneObject.DestroyRequested)
        {
            return;
        }

        sceneObject.DestroyRequested = true;
        _pendingObjectDestroys.Add(sceneObject);
    }

    /// <summary>Destroys the component at the end of the frame; its object stays.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.Destroyed || component.DestroyRequested)
        {
            return;
        }

        component.DestroyRequested = true;
        _pendingComponentDestroys.Add(component);
    }

    /// <summary>Builds a fresh copy of <paramref name="template"/> in the active scene.</summary>
    public SceneObject Instantiate(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BatchCreation())
        {
            return template.Build();
        }
    }

    /// <summary>Builds a fresh copy of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BatchCreation())
        {
            var copy = template.Build();
            copy.Transform.SetParent(parent, worldPositionStays);
            return copy;
        }
    }

    /// <summary>
    /// Inside the scope, components added to active objects are awoken only when the scope ends,
    /// all together in order: builders can add components and set their fields first.
    /// </summary>
    public CreationBatch BatchCreation()
    {
        _batchDepth++;
        return new CreationBatch(this);
    }

    /// <summary>
    /// Runs <paramref name="component"/>'s pending Awake (and OnEnable) now, inside a creation batch;
    /// for code that must see a component created before the batch ends (a service accessor).
    /// </summary>
    public void AwakeNow(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Awoken || component.Destroyed || !component.HasObject || !component.SceneObject.ActiveInHierarchyFlag)
        {
            return;
        }

        if (component.AwakeQueued)
        {
            component.AwakeQueued = false;
            _awakeQueue.Remove(component);
        }

        AwakeComponent(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindFirstObjectOfType<T>()
        where T : class
    {
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Destroyed || !o.ActiveInHierarchyFlag)
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        for (var i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Destroyed || (!includeInactive && !o.ActiveInHierarchyFlag))
            {
                continue;
            }

            foreach (var c in o.ComponentList)
            {
                if (!c.Destroyed && c is T t)
                {
                    found.Add(t);
                }
            }
        }

        return found.ToArray();
    }

    /// <summary>The first live object called <paramref name="name"/>, active ones only.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.Destroyed && o.ActiveInHierarchyFlag && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public void AddDrawCollector(IDrawCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        if (!_collectors.Contains(collector))
        {
            _collectors.Add(collector);
            _collectorsDirty = true;
        }
    }

    public void RemoveDrawCollector(IDrawCollector collector)
    {
        if (_collectors.Remove(collector))
        {
            _collectorsDirty = true;
        }
    }

    /// <summary>Destroys every object now (kept ones too), drops routines and tweens, and writes the settings.</summary>
    public void Shutdown()
    {
        var all = _objects.ToArray();
        foreach (var o in all)
        {
            if (o.Parent == null)
            {
                DestroyObjectNow(o);
            }
        }

        ProcessDestructions();
        CompactLists();
        Routines.Clear();
        Tweens.Clear();
        _pendingCaptures.Clear();
        while (_mainThreadQueue.TryDequeue(out _))
        {
        }

        Settings.SaveIfDirty();
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Error($"{where}: {e}");
        ExceptionCaught?.Invoke(e);
    }

    internal void RegisterObject(SceneObject sceneObject) => _objects.Add(sceneObject);

    internal void OnComponentAdded(Component component)
    {
        if (!component.SceneObject.ActiveInHierarchyFlag)
        {
            return;
        }

        if (_batchDepth > 0)
        {
            component.AwakeQueued = true;
            _awakeQueue.Add(component);
            return;
        }

        AwakeComponent(component);
    }

    internal void RefreshEnabled(Component component)
    {
        if (!component.Awoken)
        {
            return;
        }

        if (component.Enabled && component.SceneObject.ActiveInHierarchyFlag)
        {
            EnableComponent(component);
        }
        else
        {
            DisableComponent(component);
        }
    }

    internal void RefreshActiveInHierarchy(SceneObject root)
    {
        var parentActive = root.Parent?.ActiveInHierarchyFlag ?? true;
        UpdateHierarchy(root, parentActive);
    }

    internal void EndBatch()
    {
        if (--_batchDepth > 0)
        {
            return;
        }

        for (var i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            c.AwakeQueued = false;
            if (!c.Destroyed && c.SceneObject.ActiveInHierarchyFlag)
            {
                AwakeComponent(c);
            }
        }

        _awakeQueue.Clear();
    }

    internal void DestroyAllExceptKept()
    {
        // OnDestroy may create objects in the scene being left; sweep until none are left.
        for (var round = 0; round < 8; round++)
        {
            var doomed = false;
            var all = _objects.ToArray();
            foreach (var o in all)
            {
                if (!o.Destroyed && o.Parent == null && !o.Scene.IsKeptScene)
                {
                    DestroyObjectNow(o);
                    doomed = true;
                }
            }

            ProcessDestructions();
            if (!doomed)
            {
                break;
            }
        }

        CompactLists();
    }

    private void UpdateHierarchy(SceneObject o, bool parentActive)
    {
        var now = parentActive && o.ActiveSelfFlag && !o.Destroyed;
        if (now == o.ActiveInHierarchyFlag)
        {
            return;
        }

        o.ActiveInHierarchyFlag = now;
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed)
            {
                continue;
            }

            if (now)
            {
                if (!c.Awoken)
                {
                    if (_batchDepth > 0)
                    {
                        if (!c.AwakeQueued)
                        {
                            c.AwakeQueued = true;
                            _awakeQueue.Add(c);
                        }
                    }
                    else
                    {
                        AwakeComponent(c);
                    }
                }
                else if (c.Enabled)
                {
                    EnableComponent(c);
                }
            }
            else
            {
                DisableComponent(c);
                Routines.StopAll(c);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            UpdateHierarchy(children[i].SceneObject, now);
        }
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken || c.Destroyed)
        {
            return;
        }

        c.Awoken = true;
        var (update, late) = ComponentTypeInfo.Of(c.GetType());
        c.RunAwake();
        if (update)
        {
            _updaters.Add(c);
        }

        if (late)
        {
            _lateUpdaters.Add(c);
        }

        if (!c.Destroyed && c.Enabled && c.SceneObject.ActiveInHierarchyFlag)
        {
            EnableComponent(c);
        }
    }

    private void EnableComponent(Component c)
    {
        if (c.EnabledState || c.Destroyed)
        {
            return;
        }

        c.EnabledState = true;
        c.RunOnEnable();
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledState)
        {
            return;
        }

        c.EnabledState = false;
        c.RunOnDisable();
    }

    private void StartPending()
    {
        // Starts may add components; those started in the same pass are started too, in order.
        for (var round = 0; round < 16 && _pendingStart.Count > 0; round++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Destroyed || c.Started)
                {
                    continue;
                }

                if (!c.EnabledState)
                {
                    // Started when it is next enabled.
                    continue;
                }

                c.Started = true;
                c.RunStart();
            }
        }
    }

    private static void RunUpdates(List<Component> list, bool late)
    {
        // Components awoken during the loop are appended; they have not started, so they are skipped.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.EnabledState || c.Destroyed)
            {
                continue;
            }

            if (late)
            {
                c.RunLateUpdate();
            }
            else
            {
                c.RunUpdate();
            }
        }
    }

    private void DrainMainThreadQueue()
    {
        var count = _mainThreadQueue.Count;
        for (var i = 0; i < count && _mainThreadQueue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportException(e, "Main-thread action");
            }
        }
    }

    private void Draw()
    {
        var backend = RenderBackend;
        if (backend == null)
        {
            return;
        }

        if (_collectorsDirty)
        {
            // Stable: equal sort orders keep registration order.
            _sortedCollectors = _collectors.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
            _collectorsDirty = false;
        }
        else if (!IsSorted(_sortedCollectors))
        {
            _collectorsDirty = true;
            Draw();
            return;
        }

        _drawList.Clear();
        var context = _renderContext;
        if (context == null || context.ScreenWidth != backend.ScreenWidth || context.ScreenHeight != backend.ScreenHeight || !ReferenceEquals(context.Fonts, backend.Fonts))
        {
            context = _renderContext = new RenderContext(backend.ScreenWidth, backend.ScreenHeight, backend.Fonts);
        }

        foreach (var collector in _sortedCollectors)
        {
            try
            {
                collector.Collect(_drawList, context);
            }
            catch (Exception e)
            {
                ReportException(e, $"Drawing {collector.GetType().Name}");
            }
        }

        try
        {
            backend.Render(_drawList);
        }
        catch (Exception e)
        {
            ReportException(e, "Rendering the frame");
        }
    }

    private static bool IsSorted(IDrawCollector[] collectors)
    {
        for (var i = 1; i < collectors.Length; i++)
        {
            if (collectors[i - 1].SortOrder > collectors[i].SortOrder)
            {
                return false;
            }
        }

        return true;
    }

    private void EndOfFrame()
    {
        if (_pendingCaptures.Count > 0)
        {
            var captures = _pendingCaptures.ToArray();
            _pendingCaptures.Clear();
            foreach (var path in captures)
            {
                if (RenderBackend == null)
                {
                    Log.Error($"Screen capture to {path} failed: there is no renderer.");
                    continue;
                }

                try
                {
                    RenderBackend.Capture(path);
                }
                catch (Exception e)
                {
                    ReportException(e, $"Screen capture to {path}");
                }
            }
        }

        ProcessDestructions();
        CompactLists();
        if (Scenes.PendingLoad != null)
        {
            Scenes.PerformPendingLoad();
            ProcessDestructions();
            CompactLists();
        }

        Settings.SaveIfDirty();
    }

    private void ProcessDestructions()
    {
        for (var round = 0; round < 64 && (_pendingComponentDestroys.Count > 0 || _pendingObjectDestroys.Count > 0); round++)
        {
            var components = _pendingComponentDestroys.ToArray();
            _pendingComponentDestroys.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c, removeFromObject: true);
            }

            var objects = _pendingObjectDestroys.ToArray();
            _pendingObjectDestroys.Clear();
            foreach (var o in objects)
            {
                DestroyObjectNow(o);
            }
        }
    }

    private void DestroyObjectNow(SceneObject o)
    {
        if (o.Destroyed)
        {
            return;
        }

        DestroyTree(o);
        o.Transform.DetachFromParent();
    }

    private void DestroyTree(SceneObject o)
    {
        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentNow(components[i], removeFromObject: false);
        }

        var children = o.Transform.Children.ToArray();
        foreach (var child in children)
        {
            if (!child.SceneObject.Destroyed)
            {
                DestroyTree(child.SceneObject);
            }
        }

        o.Destroyed = true;
        o.ActiveInHierarchyFlag = false;
        _somethingDestroyed = true;
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (c.Destroyed)
        {
            return;
        }

        DisableComponent(c);
        Routines.StopAll(c);
        if (c.Awoken)
        {
            c.RunOnDestroy();
        }

        c.Destroyed = true;
        _somethingDestroyed = true;
        if (removeFromObject)
        {
            c.SceneObject.ComponentList.Remove(c);
        }
    }

    private void CompactLists()
    {
        if (!_somethingDestroyed)
        {
            return;
        }

        _somethingDestroyed = false;
        _objects.RemoveAll(static o => o.Destroyed);
        _updaters.RemoveAll(static c => c.Destroyed);
        _lateUpdaters.RemoveAll(static c => c.Destroyed);
        _pendingStart.RemoveAll(static c => c.Destroyed);
    }
}
