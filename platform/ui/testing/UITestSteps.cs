using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;

namespace Versefold.Platform.UI.Testing;

/// <summary>
/// Player-like steps for scene tests on a <see cref="HeadlessHost"/>: find an element, click it
/// through the real event system, type into a field, press keys, drag, scroll, read a label, wait.
/// Elements are found by name or by a path of names ("Window/Close"), matched from the end.
/// </summary>
public static class UITestSteps
{
    /// <summary>The first active UI object matching <paramref name="path"/>, topmost canvas first; throws when none.</summary>
    public static SceneObject FindUI(this HeadlessHost host, string path) =>
        host.TryFindUI(path) ?? throw new InvalidOperationException($"No active UI element '{path}'. Shown: {string.Join(", ", ShownNames(host))}");

    /// <summary>The component <typeparamref name="T"/> on the element, or the first one in its children.</summary>
    public static T FindUI<T>(this HeadlessHost host, string path)
        where T : class
    {
        var obj = host.FindUI(path);
        return obj.GetComponent<T>() ?? obj.GetComponentInChildren<T>()
            ?? throw new InvalidOperationException($"The UI element '{path}' has no {typeof(T).Name}.");
    }

    /// <summary>The first active UI object matching <paramref name="path"/>, or null.</summary>
    public static SceneObject? TryFindUI(this HeadlessHost host, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var canvases = CanvasRegistry.For(host.Engine).BottomToTop();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var found = Search(canvases[i].SceneObject, names);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Is the element there and active?</summary>
    public static bool IsShown(this HeadlessHost host, string path) => host.TryFindUI(path) != null;

    /// <summary>The centre of the element in input coordinates (window pixels, y upward).</summary>
    public static Vector2 PointerPositionOf(this HeadlessHost host, SceneObject element)
    {
        EventSystem.RefreshCanvases(host.Engine);
        var center = WindowCenter(host, element);
        return UIScreenSpace.WindowToPointer(center, host.Engine.ScreenHeight);
    }

    /// <summary>
    /// Moves the pointer over the element's centre, presses and releases it there through the event
    /// system, and runs the frames that takes. Throws if something else is on top at that point.
    /// </summary>
    public static void Click(this HeadlessHost host, string path)
    {
        var element = host.FindUI(path);
        host.ClickAt(host.PointerPositionOf(element), element, path);
    }

    /// <summary>Clicks at an input position (window pixels, y upward).</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 pointer) => host.ClickAt(pointer, null, null);

    /// <summary>
    /// Clicks the element, puts the caret at the end of its text, then commits <paramref name="text"/> as
    /// typed text; with <paramref name="confirm"/>, presses Enter.
    /// </summary>
    public static void TypeInto(this HeadlessHost host, string path, string text, bool confirm = false)
    {
        host.Click(path);
        var field = host.FindUI<TextField>(path);
        if (!field.IsFocused)
        {
            throw new InvalidOperationException($"The text field '{path}' did not take focus (is it interactable?).");
        }

        field.Caret = field.Text.Length;

        host.Input.TypeText(text);
        host.RunFrame();
        if (confirm)
        {
            host.PressKey(KeyCode.Enter);
        }
    }

    /// <summary>Presses and releases a key, with Ctrl and Shift as given, and runs the frames that takes.</summary>
    public static void PressKey(this HeadlessHost host, KeyCode key, bool control = false, bool shift = false)
    {
        host.Input.SetModifiers(control, shift);
        host.Input.PressKey(key);
        host.Input.Enqueue(s =>
        {
            s.Control = false;
            s.Shift = false;
        }, 1);
        host.RunQueued();
    }

    /// <summary>Presses over the element, moves the pointer by <paramref name="windowDelta"/> (pixels, y downward) in steps, and releases.</summary>
    public static void Drag(this HeadlessHost host, string path, Vector2 windowDelta, int steps = 10)
    {
        var start = host.PointerPositionOf(host.FindUI(path));
        var delta = new Vector2(windowDelta.X, -windowDelta.Y);
        host.Input.PointerDown(start);
        for (var i = 1; i <= steps; i++)
        {
            var at = start + (delta * i / steps);
            host.Input.Enqueue(s => s.PointerPosition = at, i);
        }

        host.Input.Enqueue(s =>
        {
            s.PointerHeld = false;
            s.PointerReleased = true;
        }, steps + 1);
        host.RunQueued();
    }

    /// <summary>Moves the pointer over the element and turns the wheel (positive scrolls up).</summary>
    public static void Scroll(this HeadlessHost host, string path, float notches)
    {
        var at = host.PointerPositionOf(host.FindUI(path));
        host.Input.MovePointer(at);
        host.Input.Enqueue(s => s.ScrollDelta += notches, 1);
        host.RunQueued();
    }

    /// <summary>The text of the element's label (or of the first label in its children).</summary>
    public static string ReadLabel(this HeadlessHost host, string path) => host.FindUI<Label>(path).Text;

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws after <paramref name="maxFrames"/>.</summary>
    public static int WaitUntil(this HeadlessHost host, Func<bool> condition, int maxFrames = 600) => host.RunUntil(condition, maxFrames);

    /// <summary>Runs frames until the element is shown.</summary>
    public static SceneObject WaitForUI(this HeadlessHost host, string path, int maxFrames = 600)
    {
        host.RunUntil(() => host.TryFindUI(path) != null, maxFrames);
        return host.FindUI(path);
    }

    private static void ClickAt(this HeadlessHost host, Vector2 pointer, SceneObject? expected, string? path)
    {
        if (expected != null)
        {
            var window = UIScreenSpace.PointerToWindow(pointer, host.Engine.ScreenHeight);
            var hit = EventSystem.RaycastAll(host.Engine, window)?.SceneObject;
            if (hit == null || !(IsSelfOrAncestor(expected, hit) || IsSelfOrAncestor(hit, expected)))
            {
                throw new InvalidOperationException($"Cannot click '{path}': at its centre the pointer hits {(hit == null ? "nothing" : $"'{hit.Name}'")}.");
            }
        }

        host.Input.MovePointer(pointer);
        host.Input.Enqueue(
            s =>
            {
                s.PointerPosition = pointer;
                s.PointerHeld = true;
                s.PointerPressed = true;
            },
            1);
        host.Input.Enqueue(
            s =>
            {
                s.PointerPosition = pointer;
                s.PointerHeld = false;
                s.PointerReleased = true;
            },
            2);
        host.RunQueued();
    }

    private static void RunQueued(this HeadlessHost host)
    {
        while (host.Input.QueuedFrames > 0)
        {
            host.RunFrame();
        }
    }

    private static Vector2 WindowCenter(HeadlessHost host, SceneObject element)
    {
        var graphic = element.GetComponent<Graphic>();
        if (graphic != null && graphic.WasLaidOut)
        {
            return graphic.Geometry.Center;
        }

        var rect = element.UIRect ?? throw new InvalidOperationException($"'{element.Name}' is not a UI element.");
        var canvas = FindCanvas(element) ?? throw new InvalidOperationException($"'{element.Name}' is not under a canvas.");
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        return new Vector2(c.X * canvas.ScaleFactor, host.Engine.ScreenHeight - (c.Y * canvas.ScaleFactor));
    }

    private static Canvas? FindCanvas(SceneObject element)
    {
        Canvas? found = null;
        for (var o = element; o != null; o = o.Parent)
        {
            found = o.GetComponent<Canvas>() ?? found;
        }

        return found;
    }

    private static SceneObject? Search(SceneObject obj, string[] names)
    {
        if (!obj.ActiveSelf)
        {
            return null;
        }

        if (Matches(obj, names))
        {
            return obj;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var found = Search(t.GetChild(i).SceneObject, names);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static bool Matches(SceneObject obj, string[] names)
    {
        SceneObject? o = obj;
        for (var i = names.Length - 1; i >= 0; i--)
        {
            if (o == null || o.Name != names[i])
            {
                return false;
            }

            o = o.Parent;
        }

        return true;
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, candidate))
            {
                return true;
            }
        }

        return false;
    }

    private static IEnumerable<string> ShownNames(HeadlessHost host)
    {
        var names = new List<string>();
        foreach (var canvas in CanvasRegistry.For(host.Engine).BottomToTop())
        {
            Collect(canvas.SceneObject, names);
        }

        return names.Take(40);
    }

    private static void Collect(SceneObject obj, List<string> names)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        names.Add(obj.Name);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            Collect(obj.Transform.GetChild(i).SceneObject, names);
        }
    }
}
