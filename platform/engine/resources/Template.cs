namespace Versefold.Platform.Core;

/// <summary>A stored object tree, as a builder: each instantiation builds a fresh copy.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string path, Func<SceneObject> build)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The resource path the template is registered under.</summary>
    public string Path { get; }

    /// <summary>Builds a copy in <paramref name="engine"/>: objects the builder creates go to that engine.</summary>
    internal SceneObject Build(Engine engine) =>
        engine.RunAsCurrent(_build) ?? throw new InvalidOperationException($"The template '{Path}' built no object.");

    public override string ToString() => Path;
}
