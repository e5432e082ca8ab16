namespace Versefold.Platform.Core;

/// <summary>Resources by path: assets registered in code and templates that build object trees.</summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly List<ResourceRequest> _pending = new();
    private readonly Engine _engine;

    internal ResourceStore(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Registers (or replaces) the asset at <paramref name="path"/>.</summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(asset);
        _assets[path] = asset;
    }

    /// <summary>Registers a template: a builder that makes a fresh object tree at each instantiation.</summary>
    public Template RegisterTemplate(string path, Func<SceneObject> build)
    {
        var template = new Template(path, build);
        Register(path, template);
        return template;
    }

    public bool Contains(string path) => path != null && _assets.ContainsKey(path);

    public void Unregister(string path) => _assets.Remove(path);

    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>; null when missing or of another type.</summary>
    public T? Load<T>(string path)
        where T : class => path != null && _assets.TryGetValue(path, out var asset) ? asset as T : null;

    /// <summary>Starts an asynchronous load; it is done at the start of the next frame.</summary>
    public ResourceRequest LoadAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new ResourceRequest(path);
        _pending.Add(request);
        return request;
    }

    /// <summary>Builds a fresh copy of the template at <paramref name="path"/>; null when there is none.</summary>
    public SceneObject? Instantiate(string path)
    {
        var template = Load<Template>(path);
        return template == null ? null : _engine.Instantiate(template);
    }

    internal void CompletePending()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var request in batch)
        {
            _assets.TryGetValue(request.Path, out var asset);
            try
            {
                request.Complete(asset);
            }
            catch (Exception e)
            {
                _engine.ReportException(e, $"Completion of the load of '{request.Path}'");
            }
        }
    }
}
