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

    internal SceneObject Build() =>
        _build() ?? throw new InvalidOperationException($"The template '{Path}' built no object.");

    public override string ToString() => Path;
}
