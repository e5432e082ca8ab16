using System.Collections.Concurrent;
using Versefold.Platform.Core.Input;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Core;

/// <summary>
/// One game: its objects, clock, scenes, resources, settings, log and services. <see cref="Step"/>
/// runs a whole frame: input, main-thread queue, pending starts, trigger contacts, Update, routines,
/// tweens, LateUpdate, draw, then the end of the frame (captures, destructions, scene load).
/// Each engine is its own world: several can run side by side in one process.
/// </summary>
public sealed class Engine
{
    [ThreadStatic]
    private static Engine? t_working;

    private static readonly AsyncLocal<Engine?> s_entered = new();

    private readonly ObjectRegistry _objects = new();
    private readonly LifecycleScheduler _lifecycle;
    private readonly DestructionQueue _destructions;
    private readonly DrawCollectorList _collectors;
    private readonly CaptureQueue _captures;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly List<IFrameStep> _beforeUpdate = new();
    private readonly List<IFrameStep> _afterRoutines = new();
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
        _lifecycle = new LifecycleScheduler(this);
        _destructions = new DestructionQueue(this, _lifecycle);
        _collectors = new DrawCollectorList(this);
        _captures = new CaptureQueue(this);
    }

    /// <summary>
    /// A convenience for app code: the engine whose frame is running on this thread, else the one this
    /// flow of work entered last (a host enters its engine; setting this property enters one).
    /// Platform code takes its engine from the objects it works on instead.
    /// </summary>
    public static Engine? Current
    {
        get => t_working ?? s_entered.Value;
        set => s_entered.Value = value;
    }

    /// <summary>The engine whose frame (or template build) is running on this thread, if any.</summary>
    internal static Engine? AtWork => t_working;

    /// <summary>Raised for every exception caught in a callback, after it was logged.</summary>
    public event Action<Exception>? ExceptionCaught;

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    /// <summary>The builders of this game's scenes, by name.</summary>
    public SceneCatalog SceneCatalog { get; } = new();

    public ResourceStore Resources { get; }

    public SettingsStore Settings { get; }

    public EngineLog Log { get; }

    public InputState Input { get; } = new();

    public LayerTable Layers { get; }

    public DataPaths Paths { get; }

    public RoutineRunner Routines { get; }

    /// <summary>This game's services: tweens, physics, the UI's event system, the clipboard, the online and ad clients.</summary>
    public EngineServices Services { get; } = new();

    public IRenderBackend? RenderBackend { get; set; }

    public IInputSource? InputSource { get; set; }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host (60 on desktop).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int ScreenWidth => RenderBackend?.ScreenWidth ?? _screenWidth;

    public int ScreenHeight => RenderBackend?.ScreenHeight ?? _screenHeight;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal IReadOnlyList<SceneObject> AllObjects => _objects.All;

    /// <summary>The engine <see cref="Current"/> names, or a clear error when there is none.</summary>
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

        var outer = t_working;
        t_working = this;
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            Input.BeginFrame();
            InputSource?.Poll(Input);
            DrainMainThreadQueue();
            Resources.CompletePending();
            _lifecycle.StartPending();
            RunSteps(_beforeUpdate);
            _lifecycle.RunUpdates();
            Routines.Step();
            RunSteps(_afterRoutines);
            _lifecycle.RunLateUpdates();
            Draw();
            EndOfFrame();
        }
        finally
        {
            InFrame = false;
            t_working = outer;
        }
    }

    /// <summary>Asks for a PNG of this frame, written at the end of the frame.</summary>
    public void RequestCapture(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        _captures.Request(pngPath);
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread at the start of the next frame; safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainThreadQueue.Enqueue(action);
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy(SceneObject? sceneObject) => _destructions.Request(sceneObject);

    /// <summary>Destroys the component at the end of the frame; its object stays.</summary>
    public void Destroy(Component? component) => _destructions.Request(component);

    /// <summary>Builds a fresh copy of <paramref name="template"/> in the active scene.</summary>
    public SceneObject Instantiate(Template template) => Instantiate(template, null);

    /// <summary>Builds a fresh copy of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        using (BatchCreation())
        {
            var copy = template.Build(this);
            if (parent != null)
            {
                copy.Transform.SetParent(parent, worldPositionStays);
            }

            return copy;
        }
    }

    /// <summary>
    /// Inside the scope, components added to active objects are awoken only when the scope ends,
    /// all together in order: builders can add components and set their fields first.
    /// Ending a scope twice is harmless.
    /// </summary>
    public CreationBatch BatchCreation()
    {
        return new CreationBatch(this, _lifecycle.BeginBatch());
    }

    /// <summary>
    /// Runs <paramref name="component"/>'s pending Awake (and OnEnable) now, inside a creation batch;
    /// for code that must see a component created before the batch ends (a service accessor).
    /// </summary>
    public void AwakeNow(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _lifecycle.AwakeNow(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindFirstObjectOfType<T>()
        where T : class => _objects.FindFirstOfType<T>();

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => _objects.FindAllOfType<T>(includeInactive);

    /// <summary>The first live object called <paramref name="name"/>, active ones only.</summary>
    public SceneObject? FindObject(string name) => _objects.FindByName(name);

    public void AddDrawCollector(IDrawCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        _collectors.Add(collector);
    }

    public void RemoveDrawCollector(IDrawCollector collector) => _collectors.Remove(collector);

    /// <summary>Hooks a module (tweens, physics) into every frame at <paramref name="stage"/>, after those added before.</summary>
    public void AddFrameStep(FrameStage stage, IFrameStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var list = stage == FrameStage.BeforeUpdate ? _beforeUpdate : _afterRoutines;
        if (!list.Contains(step))
        {
            list.Add(step);
        }
    }

    /// <summary>Destroys every object now (kept ones too), drops routines and tweens, and writes the settings.</summary>
    public void Shutdown()
    {
        // OnDestroy handlers written against the ambient engine see this one.
        RunAsCurrent(() =>
        {
            _destructions.DestroyAll(_objects);
            CompactLists();
            return true;
        });
        Routines.Clear();
        foreach (var step in _beforeUpdate.Concat(_afterRoutines))
        {
            step.Reset();
        }

        _captures.Clear();
        while (_mainThreadQueue.TryDequeue(out _))
        {
        }

        Settings.SaveIfDirty();
    }

    /// <summary>Runs <paramref name="build"/> with this engine as <see cref="Current"/> on this thread, so builders written with the ambient constructors build here.</summary>
    internal T RunAsCurrent<T>(Func<T> build)
    {
        var outer = t_working;
        t_working = this;
        try
        {
            return build();
        }
        finally
        {
            t_working = outer;
        }
    }

    internal void ReportException(Exception e, string where)
    {
        Log.Error($"{where}: {e}");
        ExceptionCaught?.Invoke(e);
    }

    internal void RegisterObject(SceneObject sceneObject) => _objects.Add(sceneObject);

    internal void OnComponentAdded(Component component) => _lifecycle.OnComponentAdded(component);

    internal void RefreshEnabled(Component component) => _lifecycle.RefreshEnabled(component);

    internal void RefreshActiveInHierarchy(SceneObject root) => _lifecycle.RefreshActiveInHierarchy(root);

    internal void EndBatch(CreationBatch batch) => _lifecycle.EndBatch(batch.Id);

    internal void DestroyAllExceptKept()
    {
        _destructions.DestroyAllExceptKept(_objects);
        CompactLists();
    }

    private static void RunSteps(List<IFrameStep> steps)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            steps[i].Run();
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
        if (RenderBackend is { } backend)
        {
            _collectors.Draw(backend);
        }
    }

    private void EndOfFrame()
    {
        _captures.WritePending();
        _destructions.ProcessPending();
        CompactLists();
        if (Scenes.PendingLoad != null)
        {
            Scenes.PerformPendingLoad();
            _destructions.ProcessPending();
            CompactLists();
        }

        Settings.SaveIfDirty();
    }

    private void CompactLists()
    {
        if (!_destructions.SomethingDestroyed)
        {
            return;
        }

        _destructions.SomethingDestroyed = false;
        _objects.RemoveDestroyed();
        _lifecycle.RemoveDestroyed();
    }
}
