using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI.Testing;

/// <summary>
/// Checks a laid-out UI tree the way a player meets it: every control that can be pressed or typed
/// into must lie inside the window, and must not overlap another one (a control set wholly on a larger
/// one, both reachable, is allowed). A control under an open window
/// or dialog (its centre hits the veil, not a control) is out of reach on purpose and not counted;
/// one whose centre hits another control is covered by it, which is a fault. The ink of every text shown
/// must stay inside its own rectangle, inside what clips it and the window, and off any control it is not set on.
/// </summary>
public static class UILayoutCheck
{
    /// <summary>Pixels a control may stick out or overlap by (rounding of the scaled layout).</summary>
    private const float Tolerance = 1f;

    /// <summary>What is wrong with the window's controls now; empty when nothing is.</summary>
    public static IReadOnlyList<string> Problems(this HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        EventSystem.RefreshCanvases(host.Engine);
        var width = host.Engine.ScreenWidth;
        var height = host.Engine.ScreenHeight;
        var window = new RectF(0, 0, width, height);
        var problems = new List<string>();
        var reachable = new List<(Selectable Control, RectF Box)>();

        foreach (var control in Controls(host.Engine))
        {
            var graphic = control.SceneObject.GetComponent<Graphic>();
            if (graphic == null || !graphic.WasLaidOut || !graphic.RaycastTarget)
            {
                continue;
            }

            var box = graphic.Geometry.AxisAlignedBounds();
            var shown = graphic.Clip.Intersect(box);
            if (shown.Width <= 0 || shown.Height <= 0)
            {
                // Scrolled out of its list, or slid out of its row: not there to be pressed.
                continue;
            }

            // Inside a list or a row that clips, the part shown counts; anywhere else the whole control.
            var masked = graphic.Clip.Width < width - Tolerance || graphic.Clip.Height < height - Tolerance;
            if (!Inside(masked ? shown : box, window))
            {
                problems.Add($"{Name(control)} lies outside the {width}×{height} window at {Describe(box)}");
                continue;
            }

            var covered = Coverer(host.Engine, control, shown, out var coverer);
            if (covered && coverer == null)
            {
                // Under a veil: the open window or dialog has the pointer.
                continue;
            }

            if (coverer != null)
            {
                problems.Add($"{Name(control)} is covered by {Name(coverer)} in the {width}×{height} window");
                continue;
            }

            reachable.Add((control, shown));
        }

        for (var i = 0; i < reachable.Count; i++)
        {
            for (var j = i + 1; j < reachable.Count; j++)
            {
                var (a, boxA) = reachable[i];
                var (b, boxB) = reachable[j];
                if (IsAncestor(a.SceneObject, b.SceneObject) || IsAncestor(b.SceneObject, a.SceneObject))
                {
                    continue;
                }

                // A small control wholly on a larger one (a delete button on a card that opens) leaves both in
                // reach: each was hit at its own centre above. Only a partial overlap hides part of one.
                if (Inside(boxA, boxB) || Inside(boxB, boxA))
                {
                    continue;
                }

                var overlap = boxA.Intersect(boxB);
                if (overlap.Width > Tolerance && overlap.Height > Tolerance)
                {
                    problems.Add($"{Name(a)} overlaps {Name(b)} in the {width}×{height} window ({Describe(overlap)})");
                }
            }
        }

        problems.AddRange(TextProblems(host.Engine, window, reachable));
        return problems;
    }

    /// <summary>
    /// Texts whose ink runs past their rectangle, is cut by what clips them (a list scrolls its rows out on purpose:
    /// there only the rectangle counts), leaves the window, or lies partly on a control of its own canvas that it is
    /// not part of (a text wholly on a larger control, like the lines on a card that opens, is meant).
    /// </summary>
    private static IEnumerable<string> TextProblems(Engine engine, RectF window, List<(Selectable Control, RectF Box)> controls)
    {
        var fonts = engine.RenderBackend?.Fonts ?? FallbackFontMetrics.Instance;
        foreach (var label in engine.FindObjectsOfType<Label>())
        {
            if (!label.IsAlive() || !label.IsActiveAndEnabled || !label.WasLaidOut || label.DrawnAlpha <= 0.01f
                || label.Text.Length == 0 || label.Geometry.IsRotated)
            {
                continue;
            }

            var geometry = label.Geometry;
            label.UpdateLayout(fonts, geometry);
            if (label.Layout.Lines.Count == 0)
            {
                continue;
            }

            var ink = Ink(label);
            var box = geometry.Bounds;

            // Line boxes are taller than the glyphs: a quarter line of slack up and down.
            var slack = label.Layout.LineHeight / 4;
            var room = new RectF(box.X - Tolerance, box.Y - slack, box.Width + (2 * Tolerance), box.Height + (2 * slack));
            var name = $"the text '{Short(label.Text)}' of {Path(label.SceneObject)}";
            if (!Inside(ink, room))
            {
                yield return $"{name} runs past its rectangle in the {window.Width}×{window.Height} window (ink {Describe(ink)}, room {Describe(box)})";
                continue;
            }

            // A list, a sliding row or a cover hides part of what it holds on purpose; a field or the window hides nothing meant to be seen.
            var strict = StrictClip(label.SceneObject);
            var clip = label.Clip.Intersect(window);
            var shown = clip.Intersect(ink);
            if (shown.Width <= 0 || shown.Height <= 0)
            {
                if (strict)
                {
                    yield return $"{name} is cut away wholly in the {window.Width}×{window.Height} window (ink {Describe(ink)})";
                }

                continue;
            }

            if (strict && !Inside(ink, Grow(clip, slack)))
            {
                yield return $"{name} is cut by what clips it in the {window.Width}×{window.Height} window (ink {Describe(ink)}, clip {Describe(clip)})";
                continue;
            }

            foreach (var (control, controlBox) in controls)
            {
                if (!ReferenceEquals(control.SceneObject.GetComponent<Graphic>()?.LayoutCanvas, label.LayoutCanvas)
                    || IsAncestor(control.SceneObject, label.SceneObject) || ReferenceEquals(control.SceneObject, label.SceneObject)
                    || Inside(shown, controlBox))
                {
                    continue;
                }

                var overlap = shown.Intersect(controlBox);
                if (overlap.Width > Tolerance && overlap.Height > slack)
                {
                    yield return $"{name} runs onto {Name(control)} in the {window.Width}×{window.Height} window ({Describe(overlap)})";
                    break;
                }
            }
        }
    }

    private static RectF Ink(Label label)
    {
        var bounds = label.Geometry.Bounds;
        var layout = label.Layout;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (line.Width <= 0)
            {
                continue;
            }

            left = Math.Min(left, bounds.X + line.X);
            right = Math.Max(right, bounds.X + line.X + line.Width);
            top = Math.Min(top, bounds.Y + line.Y);
            bottom = Math.Max(bottom, bounds.Y + line.Y + layout.LineHeight);
        }

        return left > right ? new RectF(bounds.X, bounds.Y, 0, 0) : new RectF(left, top, right - left, bottom - top);
    }

    /// <summary>True when nothing but a text field (or only the window) clips the text: then all of its ink must show.</summary>
    private static bool StrictClip(SceneObject of)
    {
        for (var o = of.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<RectMask>() != null)
            {
                return o.GetComponent<TextField>() != null;
            }
        }

        return true;
    }

    private static RectF Grow(RectF r, float by) => new(r.X - Tolerance, r.Y - by, r.Width + (2 * Tolerance), r.Height + (2 * by));

    private static string Short(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 24 ? line : line[..24] + "…";
    }

    private static string Path(SceneObject o) => o.Parent == null ? $"'{o.Name}'" : $"'{o.Parent.Name}/{o.Name}'";

    /// <summary>
    /// Hits the control at its centre and around it: true with no coverer when something that is not a
    /// control (a veil) is on top anywhere; true with the coverer when another control is on top.
    /// </summary>
    private static bool Coverer(Engine engine, Selectable control, RectF shown, out Selectable? coverer)
    {
        coverer = null;
        ReadOnlySpan<(float X, float Y)> points = [(0.5f, 0.5f), (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f)];
        foreach (var (fx, fy) in points)
        {
            var hit = EventSystem.RaycastAll(engine, new Vector2(shown.X + (shown.Width * fx), shown.Y + (shown.Height * fy)));
            var owner = hit == null ? null : EventSystem.FindHandler<Selectable>(hit.SceneObject);
            if (owner == null)
            {
                coverer = null;
                return true;
            }

            if (!ReferenceEquals(owner, control) && !IsAncestor(control.SceneObject, owner.SceneObject))
            {
                if (OnVeilOver(owner, control, shown))
                {
                    coverer = null;
                    return true;
                }

                coverer = owner;
            }
        }

        return coverer != null;
    }

    /// <summary>True when <paramref name="top"/> sits on a veil (a hit area that is no control) spread over the whole of <paramref name="below"/>.</summary>
    private static bool OnVeilOver(Selectable top, Selectable below, RectF shown)
    {
        for (var o = top.SceneObject.Parent; o != null; o = o.Parent)
        {
            if (IsAncestor(o, below.SceneObject))
            {
                return false;
            }

            var graphic = o.GetComponent<Graphic>();
            if (graphic is { RaycastTarget: true, WasLaidOut: true } && o.GetComponent<Selectable>() == null
                && Inside(shown, graphic.Geometry.AxisAlignedBounds()))
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<Selectable> Controls(Engine engine)
    {
        foreach (var control in engine.FindObjectsOfType<Selectable>())
        {
            if (control.IsAlive() && control.IsActiveAndEnabled && control.IsInteractable())
            {
                yield return control;
            }
        }
    }

    private static bool Inside(RectF box, RectF area) =>
        box.X >= area.X - Tolerance && box.Y >= area.Y - Tolerance
        && box.Right <= area.Right + Tolerance && box.Bottom <= area.Bottom + Tolerance;

    private static bool IsAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of.Parent; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidate))
            {
                return true;
            }
        }

        return false;
    }

    private static string Name(Selectable control)
    {
        var path = control.SceneObject.Name;
        var parent = control.SceneObject.Parent;
        return parent == null ? $"'{path}'" : $"'{parent.Name}/{path}'";
    }

    private static string Describe(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
}
