using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>The enabled canvases of one engine, in the order they were enabled.</summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _dirty;

    public static CanvasRegistry For(Engine engine) => engine.Services.GetOrAdd(static () => new CanvasRegistry());

    public void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _dirty = true;
        }
    }

    public void Remove(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _dirty = true;
        }
    }

    /// <summary>Canvases from the bottom (drawn first) to the top; equal orders keep enabling order.</summary>
    public IReadOnlyList<Canvas> BottomToTop()
    {
        if (_dirty || NeedsSort())
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);

            // A stable sort: List.Sort is not, so order by (SortOrder, enabling index).
            for (var i = 1; i < _sorted.Count; i++)
            {
                var c = _sorted[i];
                var j = i - 1;
                while (j >= 0 && _sorted[j].SortOrder > c.SortOrder)
                {
                    _sorted[j + 1] = _sorted[j];
                    j--;
                }

                _sorted[j + 1] = c;
            }

            _dirty = false;
        }

        return _sorted;
    }

    private bool NeedsSort()
    {
        for (var i = 1; i < _sorted.Count; i++)
        {
            if (_sorted[i - 1].SortOrder > _sorted[i].SortOrder)
            {
                return true;
            }
        }

        return false;
    }
}
