using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// The fields, buttons and other focusable controls within the keyboard's reach, found in one walk of the
/// canvases from the top down: what a raycast-blocking graphic drawn above covers at the control's centre is
/// out of reach, and a graphic covering the whole window (a window's veil) ends the walk. Controls scrolled
/// out of a list's view are in reach when the list is. The order is drawing order, except inside a scroll
/// view, where the cells (which a recycling list reorders) go from the top of their content to its bottom.
/// </summary>
internal sealed class ControlsInReach
{
    private readonly List<Cover> _covers = new();
    private readonly List<Found> _found = new();
    private readonly Dictionary<ScrollView, int> _viewOrder = new();
    private readonly List<Selectable> _result = new();

    /// <summary>The controls in reach of <paramref name="engine"/>'s keyboard, in order.</summary>
    /// <summary>
    /// True when what is drawn above <paramref name="control"/> covers it (a raycast target over its centre, or
    /// one over the whole window); a control still fading in or scrolled out of its list's view is not covered.
    /// </summary>
    public bool IsCovered(Engine engine, Selectable control)
    {
        _covers.Clear();
        var windowBox = new RectF(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        var own = control.SceneObject;
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var entries = canvases[c].Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Kind != CanvasEntryKind.Graphic)
                {
                    continue;
                }

                if (ReferenceEquals(e.Graphic!.SceneObject, own))
                {
                    var list = HandlerLookup.FindHandler<ScrollView>(own.Parent);
                    return !e.Clipped && (list == null || e.Clip.Contains(e.Geometry.Center)) && IsUnderCover(e.Geometry.Center, own);
                }

                if (e.BlocksRaycasts && e.Graphic.RaycastTarget && !HandlerLookup.IsSelfOrAncestor(own, e.Graphic.SceneObject))
                {
                    if (!e.Clipped && Covers(e.Clip, windowBox) && Covers(e.Geometry.AxisAlignedBounds(), windowBox))
                    {
                        return true;
                    }

                    _covers.Add(new Cover(e, e.Graphic.SceneObject));
                }
            }
        }

        return false;
    }

    public IReadOnlyList<Selectable> Collect(Engine engine)
    {
        _covers.Clear();
        _found.Clear();
        _viewOrder.Clear();
        _result.Clear();
        var windowBox = new RectF(0, 0, engine.ScreenWidth, engine.ScreenHeight);
        var order = 0;
        var canvases = CanvasRegistry.For(engine).BottomToTop();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var entries = canvases[c].Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.Kind != CanvasEntryKind.Graphic)
                {
                    continue;
                }

                order--;
                var obj = e.Graphic!.SceneObject;
                if (obj.GetComponent<ScrollView>() is { } view)
                {
                    _viewOrder[view] = order;
                }

                if (e.BlocksRaycasts && e.Alpha > 0.01f && IsFocusable(obj.GetComponent<Selectable>()) is { } control
                    && !Contains(control) && InReach(e, control, out var list))
                {
                    var box = e.Geometry.AxisAlignedBounds();
                    _found.Add(new Found(control, order, list, box.Y, box.X));
                }

                if (e.BlocksRaycasts && e.Graphic.RaycastTarget)
                {
                    _covers.Add(new Cover(e, obj));
                    if (!e.Clipped && Covers(e.Clip, windowBox) && Covers(e.Geometry.AxisAlignedBounds(), windowBox))
                    {
                        return Ordered();
                    }
                }
            }
        }

        return Ordered();
    }

    private static bool Covers(RectF outer, RectF inner) =>
        outer.X <= inner.X + 1 && outer.Y <= inner.Y + 1 && outer.Right >= inner.Right - 1 && outer.Bottom >= inner.Bottom - 1;

    private static Selectable? IsFocusable(Selectable? control) =>
        control is (Button or TextField or IMoveHandler) && control.IsInteractable() ? control : null;

    private bool Contains(Selectable control)
    {
        for (var i = 0; i < _found.Count; i++)
        {
            if (ReferenceEquals(_found[i].Control, control))
            {
                return true;
            }
        }

        return false;
    }

    private bool InReach(CanvasEntry e, Selectable control, out ScrollView? list)
    {
        list = HandlerLookup.FindHandler<ScrollView>(control.SceneObject.Parent);
        var point = e.Geometry.Center;
        var owner = control.SceneObject;
        if (e.Clipped || (list != null && !e.Clip.Contains(point)))
        {
            // Out of the list's view: in reach when the list is, since focusing scrolls it into view.
            if (list?.SceneObject.GetComponent<Graphic>() is not { WasLaidOut: true } viewport)
            {
                return false;
            }

            point = viewport.Geometry.Center;
            owner = list.SceneObject;
        }

        return !IsUnderCover(point, owner);
    }

    private bool IsUnderCover(System.Numerics.Vector2 point, SceneObject owner)
    {
        for (var i = 0; i < _covers.Count; i++)
        {
            var cover = _covers[i];
            if (!HandlerLookup.IsSelfOrAncestor(owner, cover.Owner) && cover.Entry.Clip.Contains(point) && cover.Entry.Geometry.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    private IReadOnlyList<Selectable> Ordered()
    {
        // Inside a list, cells by their place; elsewhere by drawing order.
        _found.Sort((a, b) =>
        {
            var ka = a.List != null && _viewOrder.TryGetValue(a.List, out var va) ? va : a.Order;
            var kb = b.List != null && _viewOrder.TryGetValue(b.List, out var vb) ? vb : b.Order;
            if (ka != kb)
            {
                return ka.CompareTo(kb);
            }

            if (a.List != null && ReferenceEquals(a.List, b.List))
            {
                if (Math.Abs(a.Top - b.Top) > 0.5f)
                {
                    return a.Top.CompareTo(b.Top);
                }

                if (Math.Abs(a.Left - b.Left) > 0.5f)
                {
                    return a.Left.CompareTo(b.Left);
                }
            }

            return a.Order.CompareTo(b.Order);
        });
        for (var i = 0; i < _found.Count; i++)
        {
            _result.Add(_found[i].Control);
        }

        return _result;
    }

    private readonly record struct Cover(CanvasEntry Entry, SceneObject Owner);

    private readonly record struct Found(Selectable Control, int Order, ScrollView? List, float Top, float Left);
}
