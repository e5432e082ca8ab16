/*
 * Keeps the registered collectors and, once per frame, lets each add its commands to one shared
 * DrawList that the backend then renders. Add and Remove only change the registration list and
 * mark it dirty; Draw rebuilds the sorted array when needed and walks that. A collector added or
 * removed during Draw therefore takes effect at the next one.
 */
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.Core;

/// <summary>The draw collectors of one engine, kept in a stable order by <see cref="IDrawCollector.SortOrder"/>, and the frame's draw.</summary>
internal sealed class DrawCollectorList
{
    private readonly Engine _engine;
    private readonly List<IDrawCollector> _collectors = new();
    private readonly DrawList _drawList = new();
    private IDrawCollector[] _sorted = [];
    private RenderContext? _renderContext;
    private bool _dirty;

    public DrawCollectorList(Engine engine)
    {
        _engine = engine;
    }

    public void Add(IDrawCollector collector)
    {
        if (!_collectors.Contains(collector))
        {
            _collectors.Add(collector);
            _dirty = true;
        }
    }

    public void Remove(IDrawCollector collector)
    {
        if (_collectors.Remove(collector))
        {
            _dirty = true;
        }
    }

    /// <summary>Collects every collector's commands into one list and hands it to <paramref name="backend"/>.</summary>
    public void Draw(IRenderBackend backend)
    {
        // SortOrder may change without any notice to this class, so the cached order is checked
        // even when nothing was added or removed.
        if (_dirty || !IsSorted(_sorted))
        {
            // Stable: equal sort orders keep registration order.
            _sorted = _collectors.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
            _dirty = false;
        }

        _drawList.Clear();
        var context = _renderContext;
        // The context is reused between frames and replaced only when the screen size or the font
        // object differs.
        if (context == null || context.ScreenWidth != backend.ScreenWidth || context.ScreenHeight != backend.ScreenHeight || !ReferenceEquals(context.Fonts, backend.Fonts))
        {
            context = _renderContext = new RenderContext(backend.ScreenWidth, backend.ScreenHeight, backend.Fonts);
        }

        foreach (var collector in _sorted)
        {
            // Exceptions are caught per collector, so one failure doesn't stop the others or the
            // rendering.
            try
            {
                collector.Collect(_drawList, context);
            }
            catch (Exception e)
            {
                _engine.ReportException(e, $"Drawing {collector.GetType().Name}");
            }
        }

        try
        {
            backend.Render(_drawList);
        }
        catch (Exception e)
        {
            _engine.ReportException(e, "Rendering the frame");
        }
    }

    private static bool IsSorted(IDrawCollector[] collectors)
    {
        for (var i = 1; i < collectors.Length; i++)
        {
            // Equal neighbours count as sorted: 0, 0, 5 passes, while 0, 5, 3 forces a new sort.
            if (collectors[i - 1].SortOrder > collectors[i].SortOrder)
            {
                return false;
            }
        }

        return true;
    }
}
