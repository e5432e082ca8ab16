using Versefold.Platform.Core;

namespace Versefold.Platform.UI;

/// <summary>
/// Gives Esc to the <see cref="ICancelHandler"/>s of what is drawn, from the topmost down until one takes
/// it. A handler's place is that of the first graphic of its object's tree, so a question drawn over its
/// screen is asked before the screen's way back. Only the drawn trees are looked at.
/// </summary>
internal sealed class CancelRouter
{
    private readonly List<(ICancelHandler Handler, int Place, int Seen)> _handlers = new();
    private readonly HashSet<Component> _seen = new();

    public bool Cancel(Engine engine)
    {
        _handlers.Clear();
        _seen.Clear();
        var place = 0;
        foreach (var canvas in CanvasRegistry.For(engine).BottomToTop())
        {
            var entries = canvas.Entries;
            for (var i = 0; i < entries.Count; i++)
            {
                if (entries[i].Graphic is not { } graphic)
                {
                    continue;
                }

                place++;
                for (var obj = graphic.SceneObject; obj != null; obj = obj.Parent)
                {
                    var components = obj.Components;
                    for (var c = 0; c < components.Count; c++)
                    {
                        if (components[c] is ICancelHandler handler && components[c].IsActiveAndEnabled && _seen.Add(components[c]))
                        {
                            _handlers.Add((handler, place, _handlers.Count));
                        }
                    }
                }
            }
        }

        // The first graphic decides the place; on one place, the object before its parents.
        _handlers.Sort((a, b) => a.Place != b.Place ? b.Place.CompareTo(a.Place) : a.Seen.CompareTo(b.Seen));
        foreach (var (handler, _, _) in _handlers)
        {
            if (handler.OnCancel())
            {
                return true;
            }
        }

        return false;
    }
}
