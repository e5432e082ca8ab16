/*
 * Records the engine's calls on a component, so that tests can compare their exact order across
 * several objects. Tests share one Journal among probes and can hook into Awake and Update through
 * callbacks.
 */
using Versefold.Platform.Core;

namespace Versefold.Platform.Tests.Engine;

/// <summary>Writes each lifecycle call into a shared journal as "name:Call".</summary>
public sealed class LifecycleProbe : Component
{
    /// <summary>
    /// Must be replaced before Awake runs, or the first entries go to this private list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public Action<LifecycleProbe>? OnUpdate { get; set; }

    public Action<LifecycleProbe>? OnAwake { get; set; }

    public int Updates { get; private set; }

    protected override void Awake()
    {
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void Update()
    {
        // Counting and writing come before the callback, so an Update that throws still leaves its
        // trace.
        Updates++;
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    private void Write(string call) => Journal.Add($"{Name}:{call}");
}
