namespace Versefold.Platform.Online;

/// <summary>A value read from the tree at one path, with its children in order.</summary>
public sealed class DataSnapshot
{
    private readonly object? _value;
    private readonly ChildOrder _order;
    private IReadOnlyList<DataSnapshot>? _children;

    internal DataSnapshot(DatabaseReference reference, object? value, ChildOrder order)
    {
        Reference = reference;
        _value = value;
        _order = order;
    }

    /// <summary>The reference this snapshot was read from.</summary>
    public DatabaseReference Reference { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Reference.Key;

    /// <summary>True when something is stored at the path.</summary>
    public bool Exists => _value is not null;

    /// <summary>True when the value is an object with children.</summary>
    public bool HasChildren => _value is IReadOnlyDictionary<string, object?>;

    /// <summary>The number of direct children.</summary>
    public int ChildrenCount => _value is IReadOnlyDictionary<string, object?> children ? children.Count : 0;

    /// <summary>
    /// The stored value: null, a <see cref="string"/>, a <see cref="long"/>, a <see cref="double"/>, a <see cref="bool"/>,
    /// or for an object a read-only map of keys to such values.
    /// </summary>
    public object? Value => _value;

    /// <summary>The direct children, in the order of the query that read them (by key when there was none).</summary>
    public IReadOnlyList<DataSnapshot> Children => _children ??= BuildChildren();

    /// <summary>The snapshot of a child path (which may contain "/"); an absent child gives a snapshot that does not exist.</summary>
    public DataSnapshot Child(string path)
    {
        var reference = Reference.Child(path);
        object? node = _value;
        foreach (var key in reference.Path.Segments.Skip(Reference.Path.Segments.Count))
        {
            node = node is IReadOnlyDictionary<string, object?> children && children.TryGetValue(key, out var child) ? child : null;
        }
        return new DataSnapshot(reference, node, ChildOrder.ByKey);
    }

    /// <summary>True when the child path holds a value.</summary>
    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text, or null when nothing is stored.</summary>
    public string? GetRawJsonValue() => _value is null ? null : System.Text.Encoding.UTF8.GetString(TreeJson.Serialize(_value));

    /// <inheritdoc />
    public override string ToString() => $"DataSnapshot {{ key = {Key ?? "(root)"}, value = {GetRawJsonValue() ?? "null"} }}";

    private IReadOnlyList<DataSnapshot> BuildChildren()
    {
        if (_value is not IReadOnlyDictionary<string, object?> children)
        {
            return [];
        }
        var ordered = children.ToList();
        ordered.Sort(_order);
        return ordered.Select(pair => new DataSnapshot(Reference.ChildOfKey(pair.Key), pair.Value, ChildOrder.ByKey)).ToList();
    }
}
