using System.Globalization;
using System.Text.Json;

namespace Versefold.Platform.Online;

/// <summary>An ordered and limited one-shot read of the children of a reference. Immutable: each call returns a new query.</summary>
public sealed class DatabaseQuery
{
    private readonly string? _orderByChild;
    private readonly int? _limitToFirst;
    private readonly int? _limitToLast;

    internal DatabaseQuery(DatabaseReference reference, string? orderByChild, int? limitToFirst, int? limitToLast)
    {
        Reference = reference;
        _orderByChild = orderByChild;
        _limitToFirst = limitToFirst;
        _limitToLast = limitToLast;
    }

    /// <summary>The reference whose children are read.</summary>
    public DatabaseReference Reference { get; }

    /// <summary>Orders the children by the value of the child at <paramref name="path"/>, then by key.</summary>
    public DatabaseQuery OrderByChild(string path)
    {
        if (_orderByChild is not null)
        {
            throw new InvalidOperationException("A query is ordered once.");
        }
        var checkedPath = TreePath.Parse(path);
        if (checkedPath.IsRoot)
        {
            throw new ArgumentException("The ordering child needs a name.", nameof(path));
        }
        return new DatabaseQuery(Reference, string.Join('/', checkedPath.Segments), _limitToFirst, _limitToLast);
    }

    /// <summary>Keeps the first <paramref name="count"/> children of the order.</summary>
    public DatabaseQuery LimitToFirst(int count)
    {
        CheckLimit(count);
        return new DatabaseQuery(Reference, _orderByChild, count, null);
    }

    /// <summary>Keeps the last <paramref name="count"/> children of the order (the largest values).</summary>
    public DatabaseQuery LimitToLast(int count)
    {
        CheckLimit(count);
        return new DatabaseQuery(Reference, _orderByChild, null, count);
    }

    /// <summary>Reads once. The snapshot's children come in ascending order; the task completes on a worker thread.</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var order = _orderByChild is null ? ChildOrder.ByKey : ChildOrder.ByChild(_orderByChild);
        return Reference.Database.ReadAsync(Reference, QueryString(), order, cancellationToken);
    }

    /// <inheritdoc />
    public override string ToString() => Reference + QueryString();

    internal string QueryString()
    {
        var parts = new List<string>();
        if (_orderByChild is not null)
        {
            parts.Add("orderBy=" + Uri.EscapeDataString(JsonSerializer.Serialize(_orderByChild)));
        }
        if (_limitToFirst is { } first)
        {
            parts.Add("limitToFirst=" + first.ToString(CultureInfo.InvariantCulture));
        }
        if (_limitToLast is { } last)
        {
            parts.Add("limitToLast=" + last.ToString(CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? string.Empty : "?" + string.Join('&', parts);
    }

    private void CheckLimit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        if (_limitToFirst is not null || _limitToLast is not null)
        {
            throw new InvalidOperationException("A query is limited once.");
        }
    }
}
