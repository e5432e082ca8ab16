using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;

namespace Versefold.Platform.UI;

/// <summary>
/// The frame's keys: Tab and Shift+Tab move the focus (and bring a list's cell into view), Esc goes to
/// the cancel handlers, a focused field takes the other keys and then the committed text and the input
/// method's composition, Enter or Space presses a focused button, and the arrows, PageUp, PageDown, Home
/// and End go to an <see cref="IMoveHandler"/>.
/// </summary>
internal sealed class KeyRouter
{
    private readonly Engine _engine;
    private readonly KeyboardFocus _focus;
    private readonly ControlsInReach _reach;
    private readonly CancelRouter _cancel = new();

    public KeyRouter(Engine engine, KeyboardFocus focus, ControlsInReach reach)
    {
        _engine = engine;
        _focus = focus;
        _reach = reach;
    }

    public void Process(InputState input)
    {
        var keys = input.KeysPressed;
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            if (key == KeyCode.Tab)
            {
                var next = Next(_focus.Control, input.Shift);
                _focus.Set(next);
                if (next != null)
                {
                    ScrollIntoView(next);
                }

                continue;
            }

            if (key == KeyCode.Escape)
            {
                if (!_cancel.Cancel(_engine))
                {
                    _focus.Set((TextField?)null);
                }

                continue;
            }

            var field = _focus.Field;
            if (field != null)
            {
                field.ProcessKey(key, input);
                continue;
            }

            if ((key == KeyCode.Enter || key == KeyCode.Space) && !input.Control && _focus.Control is Button button)
            {
                button.Press();
                continue;
            }

            if (IsMoveKey(key))
            {
                Move(key);
            }
        }

        var focused = _focus.Field;
        if (focused != null)
        {
            var texts = input.CommittedText;
            for (var t = 0; t < texts.Count; t++)
            {
                focused.ProcessCommittedText(texts[t]);
            }

            focused.UpdateComposition(input.Composition, input.CompositionCursor);
        }
    }

    /// <summary>Brings <paramref name="control"/> into its list's view, when it sits in one.</summary>
    public static void ScrollIntoView(Selectable control)
    {
        if (HandlerLookup.FindHandler<ScrollView>(control.SceneObject.Parent) is { } list
            && control.SceneObject.GetComponent<Graphic>() is { WasLaidOut: true } graphic)
        {
            list.ScrollIntoView(graphic.Geometry.AxisAlignedBounds());
        }
    }

    private static bool IsMoveKey(KeyCode key) =>
        key is KeyCode.Up or KeyCode.Down or KeyCode.Left or KeyCode.Right or KeyCode.PageUp or KeyCode.PageDown or KeyCode.Home or KeyCode.End;

    private Selectable? Next(Selectable? from, bool backwards)
    {
        var controls = _reach.Collect(_engine);
        if (controls.Count == 0)
        {
            return from;
        }

        var i = -1;
        for (var c = 0; c < controls.Count && from != null; c++)
        {
            if (ReferenceEquals(controls[c], from))
            {
                i = c;
                break;
            }
        }

        var next = i < 0 ? (backwards ? controls.Count - 1 : 0) : (i + (backwards ? -1 : 1) + controls.Count) % controls.Count;
        return controls[next];
    }

    private void Move(KeyCode key)
    {
        // The focused control and its parents first (a slider, then the list it sits in).
        for (var obj = _focus.Control?.SceneObject; obj != null; obj = obj.Parent)
        {
            if (Ask(obj, key))
            {
                return;
            }
        }

        // Otherwise the handlers within reach, topmost first.
        var controls = _reach.Collect(_engine);
        for (var c = controls.Count - 1; c >= 0; c--)
        {
            for (var obj = controls[c].SceneObject.Parent; obj != null; obj = obj.Parent)
            {
                if (Ask(obj, key))
                {
                    return;
                }
            }
        }
    }

    private static bool Ask(SceneObject obj, KeyCode key)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMoveHandler handler && components[i].IsActiveAndEnabled && handler.OnMove(key))
            {
                return true;
            }
        }

        return false;
    }
}
