using System.Numerics;
using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// A vertical scroll view over a long list that keeps only the visible cells alive. It asks its
/// <see cref="DataSource"/> for the count, each cell's size and the cell of an index; cells that
/// scroll out of sight go back to the pool of the template they were built from, and
/// <see cref="DequeueCell{T}"/> hands them out again before building new ones.
/// </summary>
public sealed class RecyclingListView : ScrollView
{
    private readonly CellOffsets _offsets = new();
    private readonly Dictionary<Template, Stack<RecyclingListCell>> _pools = new();
    private readonly Dictionary<int, RecyclingListCell> _visible = new();
    private readonly List<int> _scratch = new();
    private IRecyclingListDataSource? _dataSource;
    private int _shownFirst;
    private int _shownCount;
    private int _count;
    private int _columns = 1;

    /// <summary>Space between cells, in layout units.</summary>
    public float Spacing { get; set; }

    /// <summary>Extra distance above and below the viewport in which cells are kept, in layout units.</summary>
    public float Margin { get; set; } = 0;

    public IRecyclingListDataSource? DataSource
    {
        get => _dataSource;
        set => _dataSource = value;
    }

    /// <summary>The cells shown now, by data index.</summary>
    public IReadOnlyDictionary<int, RecyclingListCell> VisibleCells => _visible;

    /// <summary>How many cells were built since creation (the rest were reused).</summary>
    public int CellsBuilt { get; private set; }

    public int NumberOfCells => _count;

    /// <summary>
    /// Cells side by side in a row, each a column's share of the width (1 by default); a row is as tall as its
    /// tallest cell. Changing it lays the cells out again and keeps the place in the list.
    /// </summary>
    public int Columns
    {
        get => _columns;
        set
        {
            var columns = Math.Max(1, value);
            if (columns == _columns)
            {
                return;
            }

            _columns = columns;
            if (Content != null && _dataSource != null)
            {
                var at = VerticalNormalizedPosition;
                ReloadData(at);
            }
        }
    }

    /// <summary>Asks the data source again for everything and shows the list from its start.</summary>
    public void ReloadData(float verticalNormalizedPosition = 0)
    {
        RecycleAll();
        var source = _dataSource;
        var count = source?.GetNumberOfCells(this) ?? 0;
        _count = Math.Max(0, count);
        var columns = _columns;
        var rows = (_count + columns - 1) / columns;
        _offsets.Rebuild(rows, row => RowSize(source!, row), Spacing);
        var content = EnsureContent();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, _offsets.TotalSize);
        content.AnchoredPosition = Vector2.Zero;
        VerticalNormalizedPosition = verticalNormalizedPosition;
        RefreshCells();
    }

    /// <summary>A cell of <paramref name="prototype"/>: a pooled one if any, else a fresh copy.</summary>
    public T DequeueCell<T>(Template prototype)
        where T : RecyclingListCell
    {
        ArgumentNullException.ThrowIfNull(prototype);
        RecyclingListCell? cell = null;
        if (_pools.TryGetValue(prototype, out var pool))
        {
            while (pool.Count > 0 && cell == null)
            {
                var pooled = pool.Pop();
                cell = pooled.IsAlive() ? pooled : null;
            }

            // Active again before the data source fills it, so it can find its children.
            cell?.SceneObject.SetActive(true);
        }

        if (cell == null)
        {
            var obj = SceneObject.Engine.Instantiate(prototype, EnsureContent(), false);
            cell = obj.GetComponent<RecyclingListCell>()
                ?? throw new InvalidOperationException($"The template '{prototype.Path}' has no {nameof(RecyclingListCell)} on its root.");
            cell.Prototype = prototype;
            CellsBuilt++;
        }

        if (cell is not T typed)
        {
            throw new InvalidOperationException($"The template '{prototype.Path}' builds a {cell.GetType().Name}, not a {typeof(T).Name}.");
        }

        return typed;
    }

    /// <summary>Builds and shows the cells that have come into view and pools those that left it.</summary>
    public void RefreshCells()
    {
        var content = Content;
        var source = _dataSource;
        if (content == null || source == null)
        {
            return;
        }

        var top = ScrollOffset.Y - Margin;
        var bottom = ScrollOffset.Y + ViewportSize.Y + Margin;
        var (firstRow, rowCount) = _offsets.Visible(Math.Max(0, top), bottom);
        var first = firstRow * _columns;
        var count = Math.Max(0, Math.Min(_count, (firstRow + rowCount) * _columns) - first);
        if (first == _shownFirst && count == _shownCount && _visible.Count == count)
        {
            return;
        }

        _scratch.Clear();
        foreach (var index in _visible.Keys)
        {
            if (index < first || index >= first + count)
            {
                _scratch.Add(index);
            }
        }

        foreach (var index in _scratch)
        {
            Recycle(index);
        }

        for (var i = first; i < first + count; i++)
        {
            if (_visible.ContainsKey(i))
            {
                continue;
            }

            var cell = source.GetCell(this, i, i - first);
            Place(cell, i, i - first);
        }

        _shownFirst = first;
        _shownCount = count;
    }

    protected override void OnScrolled() => RefreshCells();

    protected override void LateUpdate()
    {
        base.LateUpdate();

        // The viewport may have changed size (a resized window); cheap when nothing changed.
        RefreshCells();
    }

    protected override void OnDestroy() => _pools.Clear();

    private void Place(RecyclingListCell cell, int dataIndex, int cellIndex)
    {
        var content = EnsureContent();
        if (!ReferenceEquals(cell.Transform.Parent, content))
        {
            cell.Transform.SetParent(content, false);
        }

        cell.DataIndex = dataIndex;
        cell.CellIndex = cellIndex;
        if (cell.SceneObject.UIRect is { } rect)
        {
            var row = dataIndex / _columns;
            var column = dataIndex % _columns;
            rect.AnchorMin = new Vector2((float)column / _columns, 1);
            rect.AnchorMax = new Vector2((float)(column + 1) / _columns, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(0, _dataSource?.GetCellSize(this, dataIndex) ?? _offsets.SizeOf(row, Spacing));
            rect.AnchoredPosition = new Vector2(0, -_offsets.StartOf(row));
        }

        cell.SceneObject.SetActive(true);
        _visible[dataIndex] = cell;
    }

    private float RowSize(IRecyclingListDataSource source, int row)
    {
        var size = 0f;
        for (var i = row * _columns; i < Math.Min(_count, (row + 1) * _columns); i++)
        {
            size = Math.Max(size, source.GetCellSize(this, i));
        }

        return size;
    }

    private void Recycle(int dataIndex)
    {
        if (!_visible.Remove(dataIndex, out var cell) || !cell.IsAlive())
        {
            return;
        }

        cell.DataIndex = -1;
        cell.SceneObject.SetActive(false);
        cell.OnRecycled();
        if (cell.Prototype != null)
        {
            if (!_pools.TryGetValue(cell.Prototype, out var pool))
            {
                pool = new Stack<RecyclingListCell>();
                _pools[cell.Prototype] = pool;
            }

            pool.Push(cell);
        }
    }

    private void RecycleAll()
    {
        _scratch.Clear();
        _scratch.AddRange(_visible.Keys);
        foreach (var index in _scratch)
        {
            Recycle(index);
        }

        _shownFirst = 0;
        _shownCount = 0;
    }

    private UIRect EnsureContent()
    {
        if (Content != null)
        {
            return Content;
        }

        var obj = SceneObject.CreateUI(SceneObject.Engine, "Content");
        obj.Transform.SetParent(Transform, false);
        Content = obj.UIRect!;
        return Content;
    }
}
