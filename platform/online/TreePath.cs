namespace Versefold.Platform.Online;

/// <summary>A path in the tree: its keys from the root, checked once when built.</summary>
internal sealed class TreePath
{
    // Characters that cannot appear in a key: they mean something in paths or queries.
    private static readonly char[] s_forbidden = ['.', '#', '$', '[', ']'];

    public static readonly TreePath Root = new([]);

    private TreePath(string[] segments)
    {
        Segments = segments;
    }

    public IReadOnlyList<string> Segments { get; }

    public bool IsRoot => Segments.Count == 0;

    /// <summary>The last key, or null for the root.</summary>
    public string? Key => IsRoot ? null : Segments[^1];

    public TreePath? Parent => IsRoot ? null : new TreePath(Segments.Take(Segments.Count - 1).ToArray());

    /// <summary>Parses a path whose keys are separated by "/"; empty keys (doubled or outer slashes) are dropped.</summary>
    public static TreePath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Root.Child(path);
    }

    public TreePath Child(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var added = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var key in added)
        {
            CheckKey(key);
        }
        return added.Length == 0 ? this : new TreePath([.. Segments, .. added]);
    }

    /// <summary>Appends a key the server gave; it is only shown and compared, never sent back unchecked.</summary>
    public TreePath AppendUnchecked(string key) => new([.. Segments, key]);

    /// <summary>True when <paramref name="other"/> is this path or lies below it.</summary>
    public bool Contains(TreePath other) =>
        other.Segments.Count >= Segments.Count && Segments.SequenceEqual(other.Segments.Take(Segments.Count), StringComparer.Ordinal);

    /// <summary>Throws when <paramref name="key"/> cannot be one key of the tree.</summary>
    public static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw new ArgumentException("A key of the tree cannot be empty.", nameof(key));
        }
        if (key.IndexOfAny(s_forbidden) >= 0 || key.Contains('/') || key.Any(char.IsControl))
        {
            throw new ArgumentException($"Invalid key \"{key}\": keys cannot contain '/', '.', '#', '$', '[', ']' or control characters.", nameof(key));
        }
        if (System.Text.Encoding.UTF8.GetByteCount(key) > 768)
        {
            throw new ArgumentException("A key of the tree is at most 768 bytes long.", nameof(key));
        }
    }

    /// <summary>The path relative to the database, keys percent-encoded, for the URL.</summary>
    public string ToUrlPath() => string.Join('/', Segments.Select(Uri.EscapeDataString));

    public override string ToString() => "/" + string.Join('/', Segments);
}
