using Versefold.Platform.Core;
using Versefold.Platform.Core.Rendering;

namespace Versefold.Platform.UI;

/// <summary>
/// Which control has the keyboard: a text field (it takes the keys and the committed text) or another
/// control reached with Tab. The focus goes when its control dies, turns off, or is covered by what is
/// drawn above it (a window's veil, the next view).
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly Engine _engine;
    private readonly ControlsInReach _reach;
    private Selectable? _control;

    public KeyboardFocus(Engine engine, ControlsInReach reach)
    {
        _engine = engine;
        _reach = reach;
    }

    public TextField? Field { get; private set; }

    public Selectable? Control => Field ?? (_control.IsAlive() ? _control : null);

    public void Set(TextField? field)
    {
        if (ReferenceEquals(field, Field))
        {
            _control = null;
            return;
        }

        var old = Field;
        Field = field;
        _control = null;
        _engine.Input.TextInputArea = null;
        old?.OnFocusLost();
        field?.OnFocusGained();
    }

    public void Set(Selectable? control)
    {
        if (control is TextField field)
        {
            Set(field);
            return;
        }

        Set((TextField?)null);
        _control = control;
    }

    /// <summary>Lets go of a control that died, turned off or was covered.</summary>
    public void DropStale()
    {
        var field = Field;
        if (field != null && (!field.IsAlive() || !field.IsInteractable() || _reach.IsCovered(_engine, field)))
        {
            Set((TextField?)null);
        }

        if (_control != null && (!_control.IsAlive() || !_control.IsInteractable() || _reach.IsCovered(_engine, _control)))
        {
            _control = null;
        }
    }

    /// <summary>The ring of the focused control drawn by <paramref name="canvas"/>: its box, and the entry after which it draws.</summary>
    public FocusRing? RingIn(Canvas canvas)
    {
        var control = Control;
        if (control == null || !control.IsInteractable())
        {
            return null;
        }

        var graphic = control.SceneObject.GetComponent<Graphic>();
        if (graphic == null || !graphic.WasLaidOut || !ReferenceEquals(graphic.LayoutCanvas, canvas))
        {
            return null;
        }

        // After the control and what it holds, so whatever is drawn later covers the ring too.
        var entries = canvas.Entries;
        var at = -1;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Graphic is { } g && HandlerLookup.IsSelfOrAncestor(control.SceneObject, g.SceneObject))
            {
                if (at < 0 && entries[i].Clipped)
                {
                    return null;
                }

                at = i;
            }
            else if (at >= 0 && entries[i].Kind == CanvasEntryKind.Graphic)
            {
                break;
            }
        }

        if (at < 0)
        {
            return null;
        }

        // Clipped as a list's cell is, but never by a mask of the control's own.
        RectF? clip = null;
        if (HandlerLookup.FindHandler<ScrollView>(control.SceneObject.Parent)?.SceneObject.GetComponent<Graphic>() is { WasLaidOut: true } viewport)
        {
            clip = viewport.Clip.Intersect(viewport.Geometry.AxisAlignedBounds());
        }

        return new FocusRing(graphic.Geometry.AxisAlignedBounds(), at, clip);
    }
}
