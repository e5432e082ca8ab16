namespace Versefold.Platform.Online;

/// <summary>A path in one tree database: navigation, writes and reads.</summary>
/// <remarks>Writes and reads return tasks that complete on worker threads; a failed one carries a <see cref="DatabaseException"/>.</remarks>
public sealed class DatabaseReference
{
    internal DatabaseReference(TreeDatabase database, TreePath path)
    {
        Database = database;
        Path = path;
    }

    /// <summary>The database this reference points into.</summary>
    public TreeDatabase Database { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Key;

    /// <summary>The reference one level up; null for the root.</summary>
    public DatabaseReference? Parent => Path.Parent is { } parent ? new DatabaseReference(Database, parent) : null;

    /// <summary>The root of the database.</summary>
    public DatabaseReference Root => new(Database, TreePath.Root);

    internal TreePath Path { get; }

    /// <summary>The reference at a relative path below this one; the path may contain "/".</summary>
    /// <exception cref="ArgumentException">A key of the path is empty or holds a character keys cannot hold.</exception>
    public DatabaseReference Child(string relativePath) => new(Database, Path.Child(relativePath));

    internal DatabaseReference ChildOfKey(string key) => new(Database, Path.AppendUnchecked(key));

    /// <summary>A child with a new key, made here without a write; keys of later calls sort after it.</summary>
    public DatabaseReference Push() => new(Database, Path.AppendUnchecked(Database.Keys.Next()));

    /// <summary>Replaces the value at this path; null removes it.</summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        Database.WriteAsync(HttpMethod.Put, Path, () => TreeJson.Serialize(value), cancellationToken);

    /// <summary>Removes the value at this path.</summary>
    public Task RemoveValueAsync(CancellationToken cancellationToken = default) => SetValueAsync(null, cancellationToken);

    /// <summary>
    /// Writes every entry of <paramref name="update"/> (relative path to value) at once, or none of them.
    /// A map value replaces the whole subtree at its path; null removes it.
    /// </summary>
    public Task UpdateChildrenAsync(IEnumerable<KeyValuePair<string, object?>> update, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(update);
        return Database.WriteAsync(new HttpMethod("PATCH"), Path, () => TreeJson.SerializeUpdate(CheckUpdate(update)), cancellationToken);
    }

    /// <summary>Reads the value at this path once; children come in key order.</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default) =>
        Database.ReadAsync(this, string.Empty, ChildOrder.ByKey, cancellationToken);

    /// <summary>A query of the children ordered by the value of the child at <paramref name="path"/>.</summary>
    public DatabaseQuery OrderByChild(string path) => AsQuery().OrderByChild(path);

    /// <summary>A query of the first <paramref name="count"/> children by key.</summary>
    public DatabaseQuery LimitToFirst(int count) => AsQuery().LimitToFirst(count);

    /// <summary>A query of the last <paramref name="count"/> children by key.</summary>
    public DatabaseQuery LimitToLast(int count) => AsQuery().LimitToLast(count);

    /// <summary>The address of this path on the server.</summary>
    public override string ToString() => Database.UrlOf(Path).AbsoluteUri;

    private DatabaseQuery AsQuery() => new(this, null, null, null);

    private static List<KeyValuePair<TreePath, object?>> CheckUpdate(IEnumerable<KeyValuePair<string, object?>> update)
    {
        var entries = update.Select(pair => new KeyValuePair<TreePath, object?>(CheckRelative(pair.Key), pair.Value)).ToList();
        for (var i = 0; i < entries.Count; i++)
        {
            for (var j = 0; j < entries.Count; j++)
            {
                if (i != j && entries[i].Key.Contains(entries[j].Key))
                {
                    throw new ArgumentException($"The paths {entries[j].Key} and {entries[i].Key} of one update overlap.");
                }
            }
        }
        return entries;
    }

    private static TreePath CheckRelative(string relativePath)
    {
        var path = TreePath.Parse(relativePath);
        if (path.IsRoot)
        {
            throw new ArgumentException("A path of an update cannot be empty.");
        }
        return path;
    }
}
