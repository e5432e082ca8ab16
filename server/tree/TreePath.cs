namespace Versefold.Server.Tree;

/// <summary>A path in the tree, as segments between slashes.</summary>
public sealed class TreePath
{
    private TreePath(IReadOnlyList<string> segments) => Segments = segments;

    /// <summary>The segments, the root being none.</summary>
    public IReadOnlyList<string> Segments { get; }

    /// <summary>The path written with slashes.</summary>
    public override string ToString() => string.Join('/', Segments);

    /// <summary>
    /// Parses a slash-separated path; leading and trailing slashes are ignored, empty segments and
    /// the characters . $ # [ ] and control characters are refused.
    /// </summary>
    public static bool TryParse(string text, out TreePath path, out TreeError? error)
    {
        path = new TreePath([]);
        error = null;
        var trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            return true;
        }

        var segments = trimmed.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0)
            {
                error = TreeError.Invalid($"path '{text}' has an empty segment");
                return false;
            }

            if (segment.Length > 768 || segment.Any(c => c is '.' or '$' or '#' or '[' or ']' || char.IsControl(c)))
            {
                error = TreeError.Invalid($"path segment '{Shorten(segment)}' is not a valid key");
                return false;
            }
        }

        path = new TreePath(segments);
        return true;
    }

    /// <summary>This path followed by a relative one.</summary>
    public TreePath Append(TreePath relative) => new([.. Segments, .. relative.Segments]);

    /// <summary>True when this path equals the other or lies above it.</summary>
    public bool IsSameOrAncestorOf(TreePath other)
    {
        if (Segments.Count > other.Segments.Count)
        {
            return false;
        }

        for (var i = 0; i < Segments.Count; i++)
        {
            if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
